/*
 * Assembles the weather and time-of-day controls of the route screen and connects them. Build
 * creates the opener, the hidden panel with its cards and the hour button, then hands the finished
 * pieces to WeatherUi and RunHourChoice, which hold the behaviour. Labels, buttons, icons and
 * presets are parallel arrays, so one index means the same weather in each. Clicks run from a card
 * to WeatherUi.SelectWeather, and its Chosen event passes the choice on to the hour control.
 * Gallery shows the same controls on a canvas of their own.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Game.Authoring;

/// <summary>
/// The weather choice of the route screen: a button that names the chosen weather and opens a faded
/// panel with one card per weather preset (symbol and name); choosing one closes the panel.
/// </summary>
public static class WeatherPanel
{
    /// <summary>
    /// The handles a caller needs after Build; Selection is the panel's canvas group, whose object
    /// starts inactive.
    /// </summary>
    public sealed class Built
    {
        public required WeatherUi Ui { get; init; }
        public required Button OpenButton { get; init; }
        public required Button[] WeatherButtons { get; init; }
        public required CanvasGroup Selection { get; init; }
        public required RunHourChoice Hour { get; init; }
        public required Button HourButton { get; init; }
    }

    /// <summary>
    /// Build also uses this width to place the hour button, at 420 + 20 = 440 to the right of the
    /// opener's position, so widening the opener moves that button too.
    /// </summary>
    public static readonly Vector2 OpenerSize = new(420, 96);
    public static readonly Vector2 HourSize = new(380, 96);
    public const float Gap = 20f;

    /// <summary>
    /// Builds the choice: the opener under <paramref name="parent"/> at <paramref name="openerPosition"/> (from its
    /// bottom left) with the time-of-day button to its right, and the selection panel centred over
    /// <paramref name="overlayParent"/> (the parent when not given).
    /// </summary>
    public static Built Build(Transform parent, Vector2 openerPosition, Transform? overlayParent = null)
    {
        // One snapshot sets the order for everything below. It must hold at least one preset,
        // since entry 0 provides the starting name, icon and hour.
        var presets = WeatherPresets.All.ToArray();
        // Shared by the opener, the cards and the hour button; slicing lets the one small texture
        // fit all their sizes.
        var rounded = UiSprites.RoundedRect(16);

        var opener = UI.Create("WeatherChoice", parent, openerPosition, OpenerSize, Vector2.Zero, Vector2.Zero);
        var openerImage = opener.AddImage(MenuStyle.CardColor, rounded, ImageType.Sliced);
        var openButton = opener.GameObject.AddComponent<Button>(b => b.TargetGraphic = openerImage);
        var caption = UI.Create("Caption", opener, new Vector2(96, -14), new Vector2(310, 28), new Vector2(0, 1), new Vector2(0, 1));
        // Texts and icons on top of a button don't take pointer hits, so the button's own image
        // receives them.
        caption.AddText("WEATHER", 20, MenuStyle.SecondaryText, TextAnchor.UpperLeft, bold: true).RaycastTarget = false;
        var chosen = UI.Create("Selected", opener, new Vector2(96, 14), new Vector2(310, 40), new Vector2(0, 0), new Vector2(0, 0));
        var selectedText = chosen.AddText(presets[0].Name, 28, MenuStyle.TextColor, TextAnchor.LowerLeft, bold: true);
        selectedText.RaycastTarget = false;
        // Painted once at 96 pixels for the opener and passed to WeatherUi below; the cards paint
        // their own at the default 128.
        var icons = presets.Select(p => (Sprite?)UiSprites.WeatherIcon(p.weatherType, 96)).ToArray();
        var openerIcon = UI.Create("Icon", opener, new Vector2(48, 0), new Vector2(64, 64), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f))
            .AddImage(MenuStyle.Amber, icons[0]);
        openerIcon.RaycastTarget = false;

        var selection = MenuStyle.DimLayer(overlayParent ?? parent, "WeatherSelection");
        var group = selection.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        var body = MenuStyle.Panel(selection, "WeatherCard", new Vector2(1640, 520));
        var title = UI.Create("Title", body, new Vector2(0, -40), new Vector2(1200, 60), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        title.AddText("CHOOSE THE WEATHER", MenuStyle.HeadingSize, MenuStyle.TextColor, bold: true).RaycastTarget = false;
        var labels = new Text?[presets.Length];
        var buttons = new Button[presets.Length];
        const float cardW = 280, gap = 24;
        // Centres the row on the panel. With five presets the first card sits at -(4 * 304) / 2 =
        // -608 and the last at 608, and the row is 1496 wide inside the 1640 panel. Six would need
        // 1800, so the panel or the cards must change size first.
        float x0 = -(presets.Length - 1) * (cardW + gap) / 2f;
        for (int i = 0; i < presets.Length; i++)
        {
            var card = UI.Create("Weather" + i, body, new Vector2(x0 + i * (cardW + gap), -40), new Vector2(cardW, 300));
            var image = card.AddImage(MenuStyle.CardColor, rounded, ImageType.Sliced);
            buttons[i] = card.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
            UI.Create("Icon", card, new Vector2(0, 44), new Vector2(128, 128)).AddImage(MenuStyle.TextColor, UiSprites.WeatherIcon(presets[i].weatherType)).RaycastTarget = false;
            var label = UI.Create("Label", card, new Vector2(0, 34), new Vector2(cardW - 20, 80), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
            // Card 0 starts highlighted to agree with the opener, which already names preset 0.
            // WeatherUi gets the same two colours below.
            var text = label.AddText(presets[i].Name, 28, i == 0 ? MenuStyle.Amber : MenuStyle.TextColor, bold: true);
            text.RaycastTarget = false;
            labels[i] = text;
        }
        // The panel starts inactive as well as at zero alpha, so its cards can't be pressed before
        // it is opened.
        selection.GameObject.SetActive(false);

        // The time of day: one press steps on to the next, round again after night.
        var hourRt = UI.Create("HourChoice", parent, openerPosition + new Vector2(OpenerSize.X + Gap, 0), HourSize, Vector2.Zero, Vector2.Zero);
        var hourImage = hourRt.AddImage(MenuStyle.CardColor, rounded, ImageType.Sliced);
        var hourButton = hourRt.GameObject.AddComponent<Button>(b => b.TargetGraphic = hourImage);
        UI.Create("Caption", hourRt, new Vector2(96, -14), new Vector2(270, 28), new Vector2(0, 1), new Vector2(0, 1))
            .AddText("TIME OF DAY", 20, MenuStyle.SecondaryText, TextAnchor.UpperLeft, bold: true).RaycastTarget = false;
        // Created empty; RunHourChoice receives this text below and is given the first preset to
        // show.
        var hourText = UI.Create("Selected", hourRt, new Vector2(96, 14), new Vector2(270, 40), new Vector2(0, 0), new Vector2(0, 0))
            .AddText("", 26, MenuStyle.TextColor, TextAnchor.LowerLeft, bold: true);
        hourText.RaycastTarget = false;
        UI.Create("Icon", hourRt, new Vector2(48, 0), new Vector2(60, 60), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f))
            .AddImage(MenuStyle.Amber, UiSprites.ClockIcon(96)).RaycastTarget = false;
        var hour = hourRt.GameObject.AddComponent<RunHourChoice>(h => h.selectedText = hourText);
        hourButton.OnClick.AddListener(hour.Next);
        // Starts the hour control from the same preset that the opener and the highlighted card
        // show.
        hour.Show(presets[0]);

        // Added once all the arrays are filled, because the component takes them over as they are
        // here. Keep their order and length equal when adding a field per weather.
        var ui = opener.GameObject.AddComponent<WeatherUi>(w =>
        {
            w.weathers = labels;
            w.selectedWeatherTxt = selectedText;
            w.selectedWeatherIcon = openerIcon;
            w.weatherIcons = icons;
            w.weatherPresets = presets;
            w.weatherSelection = group;
            w.enableColor = MenuStyle.Amber;
            w.disableColor = MenuStyle.TextColor;
        });
        // Picking a weather also informs the hour control, so the two buttons are not independent.
        ui.Chosen += hour.WeatherChosen;
        openButton.OnClick.AddListener(() =>
        {
            // Opening comes before the focus call, as the cards belong to an object that is
            // inactive until then.
            ui.ToggleWeatherSelectionPannel(true);
            // From the keyboard the ring goes straight to the weather chosen now; closing gives it back to the opener.
            var nav = UiSystem.Current.Navigation;
            // The clamp sends an index outside the cards to the nearest one, so -1 would focus
            // card 0. Without active keyboard navigation the focus is left alone.
            if (nav.Active) nav.Focus(buttons[Math.Clamp(ui.previousIndex, 0, buttons.Length - 1)].GameObject);
        });
        for (int i = 0; i < buttons.Length; i++)
        {
            // A copy per pass is needed because the handlers share the loop variable; using i
            // directly, each card would select buttons.Length after the loop ends.
            int index = i;
            buttons[i].OnClick.AddListener(() => ui.SelectWeather(index));
        }
        return new Built { Ui = ui, OpenButton = openButton, WeatherButtons = buttons, Selection = group, Hour = hour, HourButton = hourButton };
    }

    /// <summary>A showroom of the weather choice over a menu-like backdrop, reachable with --scene.</summary>
    public static void Gallery(Scene scene)
    {
        _ = scene;
        var canvas = MenuStyle.Canvas("WeatherGallery", 0);
        // The qualified name selects the engine's UiSprites; the short name would mean the class
        // of this namespace.
        UI.CreateStretched("Backdrop", canvas.Transform).AddImage(Color.White, Engine.UI.UiSprites.Gradient(new Color32(22, 33, 58), new Color32(44, 78, 110)));
        // Without an overlay parent the panel goes onto this same canvas. The opener is at x = 96
        // and the hour button at 96 + 440 = 536.
        var built = Build(canvas.Transform, new Vector2(96, 96));
        // Open at once, so the showroom shows the choice.
        built.Ui.ToggleWeatherSelectionPannel(true);
    }
}
