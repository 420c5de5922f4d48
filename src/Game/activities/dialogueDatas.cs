using Mainline.Engine;
using Mainline.Engine.UI;

#pragma warning disable CS8981 // the scene's records keep their lower-case names

/// <summary>One line of the guided dialogue, filled in the scene.</summary>
public sealed class dialogueDatas
{
    public string chraterName = "";
    public string chracterDilougeText = "";
    /// <summary>Label of the button; for a line that is not final, empty means "Next".</summary>
    public string onCloseButtonText = "";
    public Sprite? chracterIcon;
    public AudioClip? chracterDilouge;
    /// <summary>Pressing the button closes the dialogue panel.</summary>
    public bool isFinal;
    /// <summary>Scene-bound actions run when the button is pressed.</summary>
    public UiEvent onNextButtonClick = new();
}
