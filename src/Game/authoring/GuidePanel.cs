using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using EngineSprites = Mainline.Engine.UI.UiSprites;

namespace Mainline.Game.Authoring;

/// <summary>
/// The guide's card at the bottom of the driving screen, between the throttle and the speedometer:
/// a round portrait, the name in amber, the line typing out, and the button at the right.
/// </summary>
public static class GuidePanel
{
    public const int SortingOrder = 15;

    public sealed class Built
    {
        public required Dilouge Player { get; init; }
        public required GameObject Screen { get; init; }
    }

    public static Built Build(AudioSource?[] stationAnnouncements)
    {
        var (player, screen) = Build<Dilouge>(stationAnnouncements);
        return new Built { Player = player, Screen = screen };
    }

    /// <summary>The card with a dialogue player of the given kind (the route guide, or a scene's own copy of her).</summary>
    public static (T Player, GameObject Screen) Build<T>(AudioSource?[] stationAnnouncements) where T : DialoguePlayer, new()
    {
        var canvas = UI.CreateCanvas("GuideCanvas", SortingOrder);
        var screen = UI.Create("DialogueScreen", canvas.Transform, new Vector2(270, 36), new Vector2(880, 300), new Vector2(0, 0), new Vector2(0, 0));
        screen.GameObject.AddComponent<DilougeController>();
        var shadow = UI.CreateStretched("Shadow", screen, -28);
        shadow.AnchoredPosition = new Vector2(0, -10);
        shadow.AddImage(MenuStyle.ShadowColor, EngineSprites.Shadow(MenuStyle.Radius, 28), ImageType.Sliced).RaycastTarget = false;
        var body = UI.CreateStretched("Body", screen);
        // Opaque: the card often stands over the view buttons, which would show through a see-through card.
        body.AddImage(MenuStyle.PanelColor.WithAlpha(1f), EngineSprites.RoundedRect(MenuStyle.Radius, 2, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 40)), ImageType.Sliced);

        var portrait = UI.Create("Portrait", body, new Vector2(24, 0), new Vector2(180, 180), new Vector2(0, 0.5f), new Vector2(0, 0.5f))
            .AddImage(Color.White, HudSprites.GuidePortrait());
        portrait.RaycastTarget = false;
        var name = UI.Create("Name", body, new Vector2(228, -22), new Vector2(420, 40), new Vector2(0, 1), new Vector2(0, 1))
            .AddText("", 30, MenuStyle.Amber, TextAnchor.MiddleLeft, bold: true);
        name.RaycastTarget = false;
        var line = UI.Create("Line", body, new Vector2(228, -66), new Vector2(628, 150), new Vector2(0, 1), new Vector2(0, 1))
            .AddText("", 26, MenuStyle.TextColor, TextAnchor.UpperLeft);
        line.RaycastTarget = false;
        var (next, nextText) = MenuStyle.PrimaryButton(body, "Next", DialoguePlayer.NextText, new Vector2(220, 72));
        var nextRt = (RectTransform)next.Transform;
        nextRt.AnchorMin = nextRt.AnchorMax = new Vector2(1, 0);
        nextRt.Pivot = new Vector2(1, 0);
        nextRt.AnchoredPosition = new Vector2(-24, 18);
        // Longer answers ("Start Engine") shrink onto the one line rather than wrap out of the button.
        nextText.FitOneLine(18);
        next.GameObject.SetActive(false);

        var voice = canvas.GameObject.AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.SpatialBlend = 0f;
        });
        screen.GameObject.SetActive(false);
        var player = canvas.GameObject.AddComponent<T>(d =>
        {
            d.dialogueScreen = screen.GameObject;
            d.stationAnnouncementSources = stationAnnouncements;
            d.characterIcon = portrait;
            d.characterAudio = voice;
            d.characterName = name;
            d.characterDialogue = line;
            d.next = next;
            d.nextButtonText = nextText;
        });
        return (player, screen.GameObject);
    }
}
