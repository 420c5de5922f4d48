/*
 * Builds the settings menu in code and keeps its display tab in step with the stored settings. The
 * menu entry calls Build, which makes the headings, one page per tab and a SettingsController on
 * the panel, then hands each page builder that controller to wire buttons to and fill with images
 * and texts. The display tab works through DisplayChoices instead: its setters change
 * DisplaySettings.Current, store the value in PlayerPrefs and call Refresh, which redraws from the
 * live state. Images and texts travel as parallel arrays, so a choice's position in its array must
 * match the index its code lights.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using UiSprites = Mainline.Engine.UI.UiSprites;

/// <summary>
/// The settings screen: four tabs. Graphics (quality, shadows, frame rate, the suggestion for this
/// computer), Display (window or full screen, size, vertical sync, interface size), Sound (music and
/// effects) and Controls (every key and gamepad button of the driving and camera controls).
/// </summary>
public static class SettingsScreen
{
    public const string Key = "Settings";
    public static readonly string[] Tabs = { "Graphics", "Display", "Sound", "Controls" };
    public const float TabWidth = 260f;
    /// <summary>
    /// Choice places buttons 270 apart (250 wide plus a gap of 20) from x 460, so the five quality
    /// buttons start at 460, 730, 1000, 1270 and 1540 and the last ends at 1790. A wider button or
    /// a sixth level pushes the row further right.
    /// </summary>
    public static readonly Vector2 ChoiceSize = new(250, 84);

    public static readonly MenuScreenEntry Entry = new(Key, Build,
        new HomeTile("Settings", "Graphics, window, sound and keys", MenuIcons.Settings));

    /// <summary>The quality buttons pass 1 to 5: the levels a player can pick (the lowest is only ever suggested).</summary>
    public static readonly int[] PickableLevels = { 1, 2, 3, 4, 5 };

    private static AppScreen Build(MenuBuild build)
    {
        var (panel, content) = MenuKit.ScreenPanel(build, Key);

        // The tab headings with the focus bar under the chosen one.
        var headings = new Text?[Tabs.Length];
        var focusX = new float[Tabs.Length];
        var tabButtons = new Button[Tabs.Length];
        for (int i = 0; i < Tabs.Length; i++)
        {
            var rt = UI.Create("Tab_" + Tabs[i], content, new Vector2(i * TabWidth, 0), new Vector2(TabWidth - 20, 72), new Vector2(0, 1), new Vector2(0, 1));
            // The clear image is the button's target graphic, and the heading text gives up its
            // raycasts so that it does not take the pointer from the button.
            var face = rt.AddImage(Color.Clear);
            tabButtons[i] = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = face);
            var t = UI.CreateStretched("Text", rt).AddText(Tabs[i], 32, i == 0 ? MenuStyle.Amber : MenuStyle.SecondaryText, TextAnchor.MiddleCenter, bold: true);
            t.RaycastTarget = false;
            headings[i] = t;
            // The middle of the heading, since the focus bar is placed by its centre: with a width
            // of 240 and a pitch of 260 this gives 120, 380, 640 and 900.
            focusX[i] = i * TabWidth + (TabWidth - 20) / 2f;
        }
        var focus = UI.Create("Focus", content, new Vector2(focusX[0], -78), new Vector2(120, 6), new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        focus.AddImage(MenuStyle.Amber, UiSprites.RoundedRect(3), ImageType.Sliced).RaycastTarget = false;
        var rule = UI.Create("Rule", content, new Vector2(0, -84), new Vector2(0, 2), new Vector2(0, 1), new Vector2(0, 1));
        // The rule was created with width 0; stretching its anchors from the left to the right
        // edge turns that 0 into "as wide as the parent".
        rule.AnchorMax = new Vector2(1, 1);
        rule.AddImage(MenuStyle.Hairline).RaycastTarget = false;

        var pages = new RectTransform?[Tabs.Length];
        for (int i = 0; i < Tabs.Length; i++)
        {
            var page = UI.Create("Page_" + Tabs[i], content).Inset(0, 120, 0, 0);
            // Only the first page starts active, to agree with the amber first heading and the
            // focus bar at focusX[0].
            page.GameObject.SetActive(i == 0);
            pages[i] = page;
        }

        // The controller is added before its fields are filled, so code of its own that ran during
        // AddComponent would not find the headings, pages or colours yet.
        var controller = panel.GameObject.AddComponent<SettingsController>();
        controller.tabHeadingsText = headings;
        controller.tabHeadingFocusLocalPos = focusX;
        controller.focus = focus;
        controller.content = pages;
        controller.focusColor = MenuStyle.Amber;
        controller.defaultColor = MenuStyle.SecondaryText;
        controller.enableButtonColor = MenuStyle.Amber;
        controller.disableButtonColor = MenuStyle.CardColor;
        for (int i = 0; i < Tabs.Length; i++)
        {
            // A for loop has one variable for all its passes, so a listener that captured i would
            // see 4 after the loop. The copy gives each tab button its own index.
            int index = i;
            tabButtons[i].OnClick.AddListener(() => controller.ChangeTab(index));
        }

        // The pages are picked by position, so these calls must keep the order of Tabs. A new tab
        // needs its name there and its builder here, or it opens an empty page.
        GraphicsPage(pages[0]!, controller);
        var display = DisplayPage(pages[1]!, controller);
        SoundPage(pages[2]!, controller);
        KeyCapture.Build(pages[3]!);
        tabButtons[0].GameObject.AddComponent<DefaultFocus>();

        var screen = new AppScreen { screen = panel.GameObject, displayName = "Settings" };
        // The display values are read afresh on this event, so the tab does not rely on what was
        // true when the menu was built.
        screen.onButtonPress.AddListener(display.Refresh);
        return screen;
    }

    /// <summary>A row: its name on the left, its buttons after it.</summary>
    private static RectTransform Row(RectTransform page, string name, string label, float top, string? caption = null)
    {
        // Callers move top on by 130 from row to row, 10 more than the 120 given here, which keeps
        // the rows apart.
        var row = UI.Create(name, page).TopStrip(top, 120, 0);
        // A label without a caption sits on the row's middle line; with one it moves up 16 to make
        // room for the caption at 24 below the middle.
        MenuKit.Label(row, "Label", label, MenuStyle.BodySize + 4, MenuStyle.TextColor, new Vector2(0, caption is null ? 0 : 16), new Vector2(420, 50),
            new Vector2(0, 0.5f), new Vector2(0, 0.5f), bold: true);
        if (caption is not null)
            MenuKit.Label(row, "Caption", caption, MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(0, -24), new Vector2(420, 34),
                new Vector2(0, 0.5f), new Vector2(0, 0.5f)).FitOneLine(16);
        return row;
    }

    /// <summary>A choice button: rounded, the off colour until the controller highlights it.</summary>
    private static (Button Button, Image Face, Text Text) Choice(RectTransform row, string name, string label, int slot, bool on)
    {
        var rt = UI.Create(name, row, new Vector2(460 + slot * (ChoiceSize.X + 20), 0), ChoiceSize, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        // The on flag sets only the starting colours of face and text. Later changes need both,
        // which is why they are returned along with the button.
        var face = rt.AddImage(on ? MenuStyle.Amber : MenuStyle.CardColor, UiSprites.RoundedRect(MenuStyle.Radius), ImageType.Sliced);
        var button = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = face);
        var text = UI.CreateStretched("Text", rt, 8).AddText(label, MenuStyle.BodySize, on ? MenuStyle.DarkText : MenuStyle.TextColor, TextAnchor.MiddleCenter, bold: true);
        text.RaycastTarget = false;
        text.FitOneLine(18);
        return (button, face, text);
    }

    private static void GraphicsPage(RectTransform page, SettingsController c)
    {
        var quality = Row(page, "Quality", "Quality", 0, "Shadows and detail");
        var qualityImages = new Image?[PickableLevels.Length];
        var qualityTexts = new Text?[PickableLevels.Length];
        for (int i = 0; i < PickableLevels.Length; i++)
        {
            // Declared inside the loop, so each listener keeps its own level. The slot is one less
            // than the level: level 3 sits in slot 2.
            int level = PickableLevels[i];
            var (button, face, text) = Choice(quality, "Quality_" + level, QualitySettings.Names[level], i, on: i == 0);
            button.OnClick.AddListener(() => c.ChangeQualitySettings(level));
            qualityImages[i] = face;
            qualityTexts[i] = text;
        }
        // Both arrays are in slot order, so the controller finds level 1 at index 0 and level 5 at
        // index 4.
        c.settingsButtons = qualityImages;
        c.settingsButtonTxt = qualityTexts;

        var suggestion = Row(page, "Suggestion", "Suggested here", 130);
        c.graphicText = MenuKit.Label(suggestion, "Text", "", MenuStyle.BodySize + 4, MenuStyle.Amber, new Vector2(460, 16), new Vector2(1200, 50),
            new Vector2(0, 0.5f), new Vector2(0, 0.5f), bold: true);
        c.graphicReason = MenuKit.Label(suggestion, "Reason", "", MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(460, -24), new Vector2(1200, 34),
            new Vector2(0, 0.5f), new Vector2(0, 0.5f));

        var shadows = Row(page, "Shadows", "Shadows", 260, "The sun's shadows on the route");
        var shadowImages = new Image?[2];
        var shadowTexts = new Text?[2];
        // The index does three jobs: it is the button's slot, the argument to ToggleShadow and the
        // place in both arrays. Off must stay 0 and On 1 in all of them.
        foreach (var (label, index) in new[] { ("Off", 0), ("On", 1) })
        {
            var (button, face, text) = Choice(shadows, "Shadow_" + label, label, index, on: index == 0);
            button.OnClick.AddListener(() => c.ToggleShadow(index));
            shadowImages[index] = face;
            shadowTexts[index] = text;
        }
        c.shadowButtons = shadowImages;
        c.shadowButtonTxt = shadowTexts;

        var fps = Row(page, "FrameRate", "Frame rate", 390, "Frames a second");
        var (f30, i30, t30) = Choice(fps, "Fps_30", "30 fps", 0, on: false);
        var (f60, i60, t60) = Choice(fps, "Fps_60", "60 fps", 1, on: true);
        f30.OnClick.AddListener(c.On30FpsButtonClick);
        f60.OnClick.AddListener(c.On60FpsButtonClick);
        // The 30 fps choice comes first here and in FpsTexts, so one index serves for the face and
        // its text.
        c.fpsButton = new Image?[] { i30, i60 };
        c.FpsTexts = new Text?[] { t30, t60 };
    }

    private static void SoundPage(RectTransform page, SettingsController c)
    {
        // The slider opens at the stored volume, or at the default from SettingsEvents (0.3 for
        // music, 1 for effects) when nothing is stored. The slider itself goes to the controller,
        // because the callback carries no value.
        c.backgroundSfx = Volume(Row(page, "Music", "Music", 0, "Menu music"), "MusicSlider", SettingsEvents.StoredBackgroundSfx, c.AdjustBackgroundMusic);
        c.sfxSlider = Volume(Row(page, "Effects", "Effects", 130, "Buttons, coins and the train"), "EffectsSlider", SettingsEvents.StoredSFX, c.AdjustSFX);
    }

    private static Slider Volume(RectTransform row, string name, float value, Action changed)
    {
        var slider = UI.CreateSlider(name, row, new Vector2(460, 0), new Vector2(900, 28), value: value);
        var rt = (RectTransform)slider.Transform;
        // The slider is anchored to the left middle of the row like the other controls. Its
        // position is set again below because it is measured from the anchors and pivot, which
        // have just changed.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(460, 0);
        var readout = MenuKit.Label(row, name + "Value", GameSettings.Percent(value), MenuStyle.BodySize, MenuStyle.TextColor, new Vector2(1400, 0), new Vector2(160, 50),
            new Vector2(0, 0.5f), new Vector2(0, 0.5f), bold: true);
        // Added after the starting value is in place, so building the page does not report a
        // volume change. The read-out is written first, then the controller is told.
        slider.OnValueChanged.AddListener(v =>
        {
            readout.Value = GameSettings.Percent(v);
            changed();
        });
        return slider;
    }

    private static DisplayChoices DisplayPage(RectTransform page, SettingsController c)
    {
        // Added first so that the listeners below can capture it. Until the fields are filled they
        // hold empty arrays and nulls, which Refresh has to accept.
        var d = page.GameObject.AddComponent<DisplayChoices>();
        var window = Row(page, "Window", "Window", 0);
        var (windowed, wi, wt) = Choice(window, "Windowed", "Windowed", 0, on: true);
        var (full, fi, ft) = Choice(window, "Fullscreen", "Full screen", 1, on: false);
        windowed.OnClick.AddListener(() => d.SetMode(WindowMode.Windowed));
        full.OnClick.AddListener(() => d.SetMode(WindowMode.Fullscreen));
        // Windowed is index 0 and full screen index 1 in all three arrays, the same numbers
        // Refresh passes to Light.
        d.modeFaces = new[] { wi, fi };
        d.modeTexts = new[] { wt, ft };
        d.modeButtons = new[] { windowed, full };

        var size = Row(page, "Resolution", "Window size", 130);
        // The resolution buttons are kept so that Refresh can disable them while the command line
        // holds the window. The interface size and 3D resolution steppers discard theirs, since
        // those two stay adjustable.
        d.resolutionText = Stepper(size, "ResolutionStepper", d.StepResolution, out d.resolutionButtons);

        var vsync = Row(page, "VSync", "Vertical sync", 260, "Frames in step with the display");
        var (off, oi, ot) = Choice(vsync, "VSync_Off", "Off", 0, on: false);
        var (on, ni, nt) = Choice(vsync, "VSync_On", "On", 1, on: true);
        off.OnClick.AddListener(() => d.SetVSync(false));
        on.OnClick.AddListener(() => d.SetVSync(true));
        // Off is index 0 and On index 1, as Refresh expects when it lights one of them.
        d.vsyncFaces = new[] { oi, ni };
        d.vsyncTexts = new[] { ot, nt };

        var scale = Row(page, "InterfaceScale", "Interface size", 390, "Every menu and the driving screen");
        d.scaleText = Stepper(scale, "ScaleStepper", d.StepScale, out _);
        var scene = Row(page, "SceneResolution", "3D resolution", 520, "Lower draws the world faster");
        d.sceneText = Stepper(scene, "SceneStepper", d.StepSceneResolution, out _);
        d.note = MenuKit.Label(page, "Note", "", MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(0, -670), new Vector2(1600, 40), new Vector2(0, 1), new Vector2(0, 0.5f));
        d.settings = c;
        return d;
    }

    /// <summary>◀ value ▶: two buttons either side of a read-out.</summary>
    private static Text Stepper(RectTransform row, string name, Action<int> step, out Button[] buttons)
    {
        // Both arrow buttons start in slot 0 at the normal size and are then narrowed to 96. The
        // row becomes 460 to 556 for less, 576 to 956 for the value and 976 to 1072 for more, with
        // gaps of 20.
        var (less, _, _) = Choice(row, name + "_Less", "◀", 0, on: false);
        ((RectTransform)less.Transform).SizeDelta = new Vector2(96, ChoiceSize.Y);
        var box = UI.Create(name + "_Value", row, new Vector2(576, 0), new Vector2(380, ChoiceSize.Y), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        box.AddImage(MenuStyle.PanelColor, UiSprites.RoundedRect(MenuStyle.Radius), ImageType.Sliced).RaycastTarget = false;
        var text = UI.CreateStretched("Text", box, 8).AddText("", MenuStyle.BodySize, MenuStyle.TextColor, TextAnchor.MiddleCenter, bold: true);
        text.RaycastTarget = false;
        var (more, _, _) = Choice(row, name + "_More", "▶", 0, on: false);
        var mrt = (RectTransform)more.Transform;
        mrt.SizeDelta = new Vector2(96, ChoiceSize.Y);
        mrt.AnchoredPosition = new Vector2(976, 0);
        // The stepper knows nothing of the values: it sends -1 or 1, and the step method picks the
        // neighbour, stops at the ends and writes the text.
        less.OnClick.AddListener(() => step(-1));
        more.OnClick.AddListener(() => step(1));
        buttons = new[] { less, more };
        return text;
    }
}

/// <summary>The display tab: window or full screen, window size, vertical sync, interface size and 3-D resolution, stored and asked of the host at once.</summary>
public sealed class DisplayChoices : Behaviour
{
    /// <summary>
    /// Must stay in rising order, so that ▶ enlarges, and keep 1 at index 2, which StepScale falls
    /// back to.
    /// </summary>
    public static readonly float[] Scales = { 0.8f, 0.9f, 1f, 1.1f, 1.2f };

    public SettingsController? settings;
    public Image[] modeFaces = Array.Empty<Image>();
    public Text[] modeTexts = Array.Empty<Text>();
    public Button[] modeButtons = Array.Empty<Button>();
    public Text? resolutionText;
    public Button[] resolutionButtons = Array.Empty<Button>();
    public Image[] vsyncFaces = Array.Empty<Image>();
    public Text[] vsyncTexts = Array.Empty<Text>();
    public Text? scaleText;
    public Text? sceneText;
    public Text? note;

    /// <summary>The 3-D resolutions offered, Auto (0) first.</summary>
    public static readonly float[] SceneResolutions = { 0f, 1f, 0.85f, 0.7f, 0.55f, DisplayState.MinSceneResolution };

    /// <summary>
    /// Values are read again each time the tab is enabled, as they may have changed while it was
    /// hidden.
    /// </summary>
    protected override void OnEnable() => Refresh();

    /// <summary>
    /// The Auto share last written by Update. It starts at -1, which no real share equals, so the
    /// first pass under Auto writes the text.
    /// </summary>
    private float _shownInUse = -1f;

    // Auto's share moves as the host measures the frames: keep the read-out true while the tab is open.
    protected override void Update()
    {
        var d = DisplaySettings.Current;
        // Nothing to do for a fixed share, an unchanged Auto share or a missing text. Refresh
        // writes the text without touching _shownInUse, so going back to Auto is right even when
        // the share has not moved.
        if (d.SceneResolution > 0f || d.SceneResolutionInUse == _shownInUse || !sceneText) return;
        _shownInUse = d.SceneResolutionInUse;
        sceneText!.Value = SceneResolutionText(d);
    }

    public void SetMode(WindowMode mode)
    {
        var d = DisplaySettings.Current;
        // While the command line holds the window, neither the live mode nor the stored one
        // changes, so the player's own choice is still there for a later run.
        if (d.HeldByCommandLine) return;
        d.Mode = mode;
        PlayerPrefs.SetInt(GameSettings.WindowModeKey, mode == WindowMode.Fullscreen ? 1 : 0);
        PlayerPrefs.Save();
        Refresh();
    }

    public void StepResolution(int step)
    {
        var d = DisplaySettings.Current;
        if (d.HeldByCommandLine || d.Available.Count == 0) return;
        // With no resolution chosen yet, stepping starts from the present screen size.
        var current = d.Resolution ?? new Resolution(Screen.Width, Screen.Height);
        int at = Nearest(d.Available, current);
        // Clamped, so stepping past either end stays on the last entry instead of wrapping round.
        // From 1366 x 768 in a list of 1280 x 720 and 1600 x 900, the nearest is index 0 and a
        // step of 1 gives 1600 x 900.
        int to = Math.Clamp(at + step, 0, d.Available.Count - 1);
        var r = d.Available[to];
        d.Resolution = r;
        PlayerPrefs.SetInt(GameSettings.ResolutionWidthKey, r.Width);
        PlayerPrefs.SetInt(GameSettings.ResolutionHeightKey, r.Height);
        PlayerPrefs.Save();
        Refresh();
    }

    /// <summary>
    /// Finds the entry whose pixel count is closest, whatever its shape; on a tie the earlier entry
    /// wins. An empty list gives 0, which is no valid index, so the caller checks the count first.
    /// </summary>
    private static int Nearest(IReadOnlyList<Resolution> list, Resolution r)
    {
        int best = 0;
        long bestD = long.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            // The casts make the products 64-bit. For 1366 x 768 (1,049,088 pixels), 1280 x 720 is
            // 127,488 away and 1600 x 900 is 390,912 away, so the first is chosen.
            long dd = Math.Abs((long)list[i].Width * list[i].Height - (long)r.Width * r.Height);
            if (dd < bestD) { bestD = dd; best = i; }
        }
        return best;
    }

    public void SetVSync(bool on)
    {
        // Not blocked by HeldByCommandLine, which guards only the window mode and size here.
        DisplaySettings.Current.VSync = on;
        PlayerPrefs.SetInt(GameSettings.VSyncKey, on ? 1 : 0);
        PlayerPrefs.Save();
        Refresh();
    }

    public void StepScale(int step)
    {
        var d = DisplaySettings.Current;
        // Compared with a tolerance because floats that went through storage or arithmetic may not
        // be exactly equal. The scales lie 0.1 apart, so at most one can match.
        int at = Array.FindIndex(Scales, s => MathF.Abs(s - d.InterfaceScale) < 0.01f);
        // A scale that is not in the list counts as 1: from 0.95, a step of 1 gives 1.1 and a step
        // of -1 gives 0.9.
        if (at < 0) at = 2;
        float next = Scales[Math.Clamp(at + step, 0, Scales.Length - 1)];
        d.InterfaceScale = next;
        PlayerPrefs.SetFloat(GameSettings.InterfaceScaleKey, next);
        PlayerPrefs.Save();
        Refresh();
    }

    public void StepSceneResolution(int step)
    {
        var d = DisplaySettings.Current;
        int at = Array.FindIndex(SceneResolutions, s => MathF.Abs(s - d.SceneResolution) < 0.01f);
        if (at < 0) at = 0;
        // After Auto the shares fall, so ▶ goes from Auto to 100%, then 85%, and on to the lowest.
        // An unknown value counts as Auto.
        float next = SceneResolutions[Math.Clamp(at + step, 0, SceneResolutions.Length - 1)];
        d.SceneResolution = next;
        // Stored as a whole percentage, 85 for 0.85 and 0 for Auto. Rounding comes before the
        // cast, which would otherwise cut a product just under a whole number down by one.
        PlayerPrefs.SetInt(GameSettings.SceneResolutionKey, (int)MathF.Round(next * 100f));
        PlayerPrefs.Save();
        Refresh();
    }

    /// <summary>"Auto (70%)" with the share the host draws at now, or the share chosen.</summary>
    public static string SceneResolutionText(DisplayState d) =>
        d.SceneResolution > 0f ? GameSettings.Percent(d.SceneResolution) : "Auto (" + GameSettings.Percent(d.SceneResolutionInUse) + ")";

    /// <summary>
    /// Redraws the whole tab from DisplaySettings.Current, never from what the buttons showed
    /// before. Each setter ends here, so a new setting needs its line in this method too.
    /// </summary>
    public void Refresh()
    {
        var d = DisplaySettings.Current;
        Light(modeFaces, modeTexts, d.Mode == WindowMode.Fullscreen ? 1 : 0);
        Light(vsyncFaces, vsyncTexts, d.VSync ? 1 : 0);
        var size = d.Resolution ?? new Resolution(Screen.Width, Screen.Height);
        if (resolutionText) resolutionText!.Value = size.ToString();
        if (scaleText) scaleText!.Value = GameSettings.Percent(d.InterfaceScale);
        if (sceneText) sceneText!.Value = SceneResolutionText(d);
        // Matches the early returns in SetMode and StepResolution, so a button that would do
        // nothing also looks disabled.
        foreach (var b in modeButtons) b.Interactable = !d.HeldByCommandLine;
        foreach (var b in resolutionButtons) b.Interactable = !d.HeldByCommandLine;
        // The command line message comes before the full screen one, since it explains why the
        // buttons are disabled. In an ordinary window the note is emptied.
        if (note) note!.Value = d.HeldByCommandLine ? "The window was set on the command line for this run." : d.Mode == WindowMode.Fullscreen ? "Full screen uses the display's own size; the window size applies in a window." : "";
    }

    /// <summary>
    /// Lights the choice at index on and turns the others off, face and text together. It tolerates
    /// fewer texts than faces and entries that are missing.
    /// </summary>
    private void Light(Image[] faces, Text[] texts, int on)
    {
        for (int i = 0; i < faces.Length; i++)
        {
            if (faces[i]) faces[i].Color = i == on ? MenuStyle.Amber : MenuStyle.CardColor;
            if (i < texts.Length && texts[i]) texts[i].Color = i == on ? MenuStyle.DarkText : MenuStyle.TextColor;
        }
    }
}
