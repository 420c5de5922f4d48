using Mainline.Engine;

/// <summary>The colours of the update notice, shared by both layouts.</summary>
[Serializable]
public sealed class AUSThemes
{
    // Opaque: the notice may stand over other popups, which must not show through it.
    public Color AUS_Background = MenuStyle.PanelColor.WithAlpha(1f);
    public Color AUS_DownloadSize = MenuStyle.Amber;
    public Color AUS_Description = MenuStyle.SecondaryText;
    public Color AUS_AppName = MenuStyle.TextColor;
    public Color AUS_UpdateButtonColor = MenuStyle.Amber;
    public Color AUS_UpdateTextColor = MenuStyle.DarkText;
    public Color AUS_CancleText = MenuStyle.SecondaryText;

    /// <summary>The game's own theme: navy panel, amber action.</summary>
    public static AUSThemes Mainline => new();
}
