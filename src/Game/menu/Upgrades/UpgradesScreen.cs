/*
 * Builds the upgrade screen and keeps its turntable model and step counts in line with the upgrade
 * records. Build turns UpgradeTable into an array of records, lays out a selector for each, the
 * engine and brake panels and the "fully upgraded" card, and hands them to a trainUpgrade
 * component, which the selectors call with a record's position. UpgradeModels watches the same
 * component and records: each frame it checks that the shown record's model is on the deck, and it
 * rewrites the counts when the screen is enabled or trainUpgrade raises Refreshed. Records,
 * selectors and step texts share one order.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Menu;
using Mainline.Game.Authoring.Stock;
using UiSprites = Mainline.Engine.UI.UiSprites;

/// <summary>
/// The upgrade screen over the turntable, seen side-on: the locomotives down the left, what the shown one
/// is at the top right, and along the bottom an engine panel and a brake panel, each with its bar, its
/// "reached/highest" figures, the price of the next step and its button.
/// </summary>
public static class UpgradesScreen
{
    public const string Key = "Upgrades";
    public static readonly Vector2 SelectorSize = new(380, 100);
    public static readonly Vector2 PanelSize = new(680, 300);

    public static readonly MenuScreenEntry Entry = new(Key, Build,
        new HomeTile("Upgrades", "Faster engines and stronger brakes", MenuIcons.Upgrades));

    private static AppScreen Build(MenuBuild build)
    {
        // The showroom comes from the garage's parts, so its deck can hold a model that this
        // screen did not put there. UpgradeModels checks for that.
        var parts = GarageParts.For(build);
        var (panel, content) = MenuKit.ScreenPanel(build, Key);
        panel.GameObject.AddComponent<ShowroomUser>(u => { u.showroom = parts.Showroom; u.sideView = true; });

        // ToArray matters: the records are changed below and shared by trainUpgrade and
        // UpgradeModels, whereas a lazy query would make new objects each time it was read.
        var records = UpgradeTable.Locomotives.Select(l =>
        {
            // The table's Locomotive number is an index into LocomotiveDesigns.All and need not
            // equal the record's position in this array.
            var d = LocomotiveDesigns.All[l.Locomotive];
            return new trainUpgradeData
            {
                locomotiveName = d.Name,
                jobType = UpgradeTable.JobType(d),
                powerType = UpgradeTable.PowerType(d),
                topSpeed = UpgradeTable.TopSpeedText(d),
                locomotiveIndex = l.Locomotive,
                maxTopSpeed = l.MaxTopSpeed,
                topSpeedUpgradeIncrement = l.TopSpeedStep,
                maxDeaccelerate = l.MaxBrake,
                topBreakUpgradeIncrement = l.BrakeStep,
            };
        }).ToArray();

        // The locomotives, down the left.
        var selectors = new List<Transform>();
        // Filled in record order, since ShowSteps writes the count of record i into steps[i].
        var steps = new List<Text>();
        for (int i = 0; i < records.Length; i++)
        {
            var button = MenuKit.CardButton(content, "Locomotive_" + records[i].locomotiveIndex, SelectorSize);
            var rt = button.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            // Each card sits 118 below the one before, its height of 100 plus a gap of 18: 0,
            // -118, -236 and so on.
            rt.AnchoredPosition = new Vector2(0, -i * (SelectorSize.Y + 18));
            var tint = UI.CreateStretched("Tint", rt, -5);
            var image = tint.AddImage(MenuStyle.CardColor, GarageKit.SelectedSprite(), ImageType.Sliced);
            image.RaycastTarget = false;
            // Despite its name, this field receives the tint image and not the button, so the
            // selection colours given to trainUpgrade below have something to be painted on.
            records[i].locomotiveButton = image;
            MenuKit.Label(rt, "Name", records[i].locomotiveName, 30, MenuStyle.TextColor, new Vector2(28, 14), new Vector2(320, 40),
                new Vector2(0, 0.5f), new Vector2(0, 0.5f), bold: true);
            steps.Add(MenuKit.Label(rt, "Steps", "", MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(28, -22), new Vector2(320, 30),
                new Vector2(0, 0.5f), new Vector2(0, 0.5f)));
            if (i == 0) button.GameObject.AddComponent<DefaultFocus>();
            selectors.Add(button.Transform);
        }

        // What the shown locomotive is, top right.
        var facts = UI.Create("Facts", content, new Vector2(0, -8), new Vector2(760, 220), new Vector2(1, 1), new Vector2(1, 1));
        // These four texts start empty and are passed to trainUpgrade. They hang from the right
        // edge, so names of different lengths stay lined up there.
        var engineName = MenuKit.Label(facts, "EngineName", "", 64, MenuStyle.TextColor, new Vector2(0, -40), new Vector2(760, 80), new Vector2(1, 1), new Vector2(1, 0.5f), TextAnchor.MiddleRight, bold: true);
        var jobType = MenuKit.Label(facts, "JobType", "", MenuStyle.BodySize, MenuStyle.Amber, new Vector2(0, -104), new Vector2(760, 40), new Vector2(1, 1), new Vector2(1, 0.5f), TextAnchor.MiddleRight, bold: true);
        var powerType = MenuKit.Label(facts, "PowerType", "", MenuStyle.BodySize, MenuStyle.TextColor, new Vector2(0, -146), new Vector2(760, 40), new Vector2(1, 1), new Vector2(1, 0.5f), TextAnchor.MiddleRight);
        var topSpeed = MenuKit.Label(facts, "TopSpeed", "", MenuStyle.BodySize, MenuStyle.SecondaryText, new Vector2(0, -188), new Vector2(760, 40), new Vector2(1, 1), new Vector2(1, 0.5f), TextAnchor.MiddleRight);

        // The panels start 40 to the right of the selectors, at 420. The engine panel covers 420
        // to 1100 and the brake panel, after a gap of 32, 1132 to 1812.
        float left = SelectorSize.X + 40;
        var engine = UpgradePanel(content, "Engine", "ENGINE", "Top speed, km/h", "Engine at its top speed", new Vector2(left, 0));
        var brakes = UpgradePanel(content, "Brakes", "BRAKES", "Deceleration when coasting", "Brakes at their strongest", new Vector2(left + PanelSize.X + 32, 0));

        // Both done: one card over both panels.
        var done = UI.Create("FullyUpgraded", content, new Vector2(left, 0), new Vector2(2 * PanelSize.X + 32, PanelSize.Y), Vector2.Zero, Vector2.Zero);
        // The card's width of 2 x 680 + 32 = 1392 takes it from 420 to 1812, exactly over both
        // panels and the gap between them.
        done.AddImage(MenuStyle.PanelColor, UiSprites.RoundedRect(MenuStyle.Radius, 2, new Color32(255, 255, 255, 255), new Color32(255, 196, 0, 120)), ImageType.Sliced).RaycastTarget = false;
        var star = UI.Create("Icon", done, new Vector2(0, 40), new Vector2(110, 110));
        star.AddImage(MenuStyle.Amber, MenuIcons.Career()).RaycastTarget = false;
        var fullyText = MenuKit.Label(done, "Description", "", MenuStyle.HeadingSize, MenuStyle.TextColor, new Vector2(0, -70), new Vector2(1200, 60), align: TextAnchor.MiddleCenter, bold: true);
        // Starts hidden; trainUpgrade receives it as fullyUpgraded.
        done.GameObject.SetActive(false);

        // Added once all the widgets exist, because the setup below stores direct references to
        // them.
        var screen = panel.GameObject.AddComponent<trainUpgrade>(u =>
        {
            u.trainUpgradeData = records;
            u.engineName = engineName;
            u.jobType = jobType;
            u.powerType = powerType;
            u.topSpeed = topSpeed;
            u.engineUpgradeCost = engine.Price;
            u.breakUpgradeCost = brakes.Price;
            u.topSpeedValue = engine.Value;
            u.breakDeaccelerateValue = brakes.Value;
            u.fullyUpgradeDescription = fullyText;
            u.engineUpgradeBtn = engine.Button;
            u.breakUpgradeBtn = brakes.Button;
            u.engineUpgradeContainer = engine.Container;
            u.breakUpgradeContainer = brakes.Container;
            u.fullyUpgraded = done.GameObject;
            u.engineSpeed = engine.Bar;
            u.breakSlider = brakes.Bar;
            // Stays null when the showroom has no camera.
            u.cameraTransform = parts.Showroom.showroomCamera?.Transform;
            // A slow dolly along the model's side.
            u.moveDistanceZ = 8f;
            u.animationDuration = 6f;
            u.selectedColor = MenuStyle.Amber;
            u.unSelectedColor = MenuStyle.CardColor;
        });
        for (int i = 0; i < selectors.Count; i++)
        {
            // A copy for each pass, so that every listener keeps its own number. It is the
            // position in the record array, not the locomotiveIndex.
            int index = i;
            selectors[i].GameObject.GetComponent<Button>()!.OnClick.AddListener(() => screen.selectLocomotive(index));
        }
        // Comes after trainUpgrade because it needs that component, both for its records and for
        // its Refreshed event.
        panel.GameObject.AddComponent<UpgradeModels>(m =>
        {
            m.screen = screen;
            m.showroom = parts.Showroom;
            m.steps = steps.ToArray();
        });

        return new AppScreen
        {
            screen = panel.GameObject,
            requiredBackground = false,
            displayName = "Upgrades",
            isCardAnimationRequired = true,
            cards = selectors.ToArray(),
        };
    }

    /// <summary>
    /// The pieces of one panel that trainUpgrade needs. Container is the front box only, so hiding
    /// it uncovers the "done" text behind. The required members make the compiler reject a panel
    /// with a piece left out.
    /// </summary>
    private sealed class Panel
    {
        public required GameObject Container { get; init; }
        public required Text Value { get; init; }
        public required Text Price { get; init; }
        public required Image Bar { get; init; }
        public required Button Button { get; init; }
    }

    private static Panel UpgradePanel(Transform content, string name, string caption, string unit, string doneText, Vector2 position)
    {
        // Behind the panel: what shows once its last step is bought.
        var slot = UI.Create(name + "Done", content, position, PanelSize, Vector2.Zero, Vector2.Zero);
        // This backing has the same place and size as the box built after it, which covers it
        // completely until that box is hidden.
        slot.AddImage(MenuStyle.PanelColor, UiSprites.RoundedRect(MenuStyle.Radius), ImageType.Sliced).RaycastTarget = false;
        MenuKit.Label(slot, "Text", doneText, MenuStyle.BodySize, MenuStyle.SecondaryText, Vector2.Zero, new Vector2(PanelSize.X - 48, 60), align: TextAnchor.MiddleCenter, bold: true);

        var box = UI.Create(name, content, position, PanelSize, Vector2.Zero, Vector2.Zero);
        // Opaque, so the text behind it does not show through while steps are left.
        box.AddImage(MenuStyle.PanelColor.WithAlpha(1f), UiSprites.RoundedRect(MenuStyle.Radius, 2, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 30)), ImageType.Sliced).RaycastTarget = false;
        const float pad = 32f;
        MenuKit.Label(box, "Caption", caption, MenuStyle.CaptionSize, MenuStyle.Amber, new Vector2(pad, -40), new Vector2(300, 30), new Vector2(0, 1), new Vector2(0, 0.5f), bold: true);
        var value = MenuKit.Label(box, "Value", "", 56, MenuStyle.TextColor, new Vector2(pad, -96), new Vector2(360, 70), new Vector2(0, 1), new Vector2(0, 0.5f), bold: true);
        MenuKit.Label(box, "Unit", unit, MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(pad, -144), new Vector2(400, 30), new Vector2(0, 1), new Vector2(0, 0.5f));

        var track = UI.Create("Track", box, new Vector2(0, -190), new Vector2(PanelSize.X - 2 * pad, 18), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
        track.AddImage(MenuStyle.CardColor, UiSprites.RoundedRect(9), ImageType.Sliced).RaycastTarget = false;
        var fill = UI.CreateStretched("Fill", track);
        var bar = fill.AddImage(MenuStyle.Amber, UiSprites.White);
        // As a filled image the bar keeps its full size, 616 wide, and FillAmount from 0 to 1
        // decides how much of it is drawn from the side.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;

        var coin = UI.Create("Coin", box, new Vector2(pad, 56), new Vector2(44, 44), new Vector2(0, 0), new Vector2(0, 0.5f));
        coin.AddImage(Color.White, UiSprites.Icon(UiIcon.Coin, 64)).RaycastTarget = false;
        // The coin takes x 32 to 76, so starting the price at 88 leaves a gap of 12 however long
        // the figure is.
        var price = MenuKit.Label(box, "Price", "", 40, MenuStyle.Amber, new Vector2(pad + 56, 56), new Vector2(260, 56), new Vector2(0, 0), new Vector2(0, 0.5f), bold: true);
        var (button, _) = MenuStyle.PrimaryButton(box, "Upgrade", "Upgrade", new Vector2(260, MenuStyle.ButtonHeight));
        var brt = button.RectTransform;
        // Anchored and pivoted at the bottom right corner, so the negative x below keeps the
        // button 32 inside the panel's right edge.
        brt.AnchorMin = brt.AnchorMax = new Vector2(1, 0);
        brt.Pivot = new Vector2(1, 0);
        brt.AnchoredPosition = new Vector2(-pad, 12);
        return new Panel { Container = box.GameObject, Value = value, Price = price, Bar = bar, Button = button };
    }
}

/// <summary>
/// Gives the upgrade records their models on the turntable (built the first time the screen opens) and
/// keeps the selectors' step counts and the turntable's model in line with the shown record.
/// </summary>
public sealed class UpgradeModels : Behaviour
{
    public trainUpgrade? screen;
    public Showroom? showroom;
    public Text[] steps = Array.Empty<Text>();

    protected override void Awake()
    {
        // The screen field must be set before this runs. Without it nothing is subscribed, and the
        // counts would not follow a purchase.
        if (screen is not null) screen.Refreshed += ShowSteps;
    }

    protected override void OnEnable()
    {
        // Both run on each opening, since the deck and the records may have changed while the
        // screen was closed.
        ShowCurrent();
        ShowSteps();
    }

    // The garage may have put another model on the deck, or another record is shown: its model goes on.
    protected override void Update() => ShowCurrent();

    /// <summary>The shown record's model on the deck, built the first time it is shown.</summary>
    private void ShowCurrent()
    {
        // Tests for a plain null and also for an engine object that counts as false although the
        // reference is still set.
        if (screen is null || showroom is null || !showroom) return;
        // Before a locomotive has been selected the first record stands in; with no records at all
        // there is nothing to show.
        var r = screen.currentTrainUpgrade ?? (screen.trainUpgradeData.Length > 0 ? screen.trainUpgradeData[0] : null);
        if (r is null) return;
        var subject = new StockPicture.Subject(true, r.locomotiveIndex);
        // Show is called only if the record has no usable model, the deck holds another subject or
        // the model is switched off. Otherwise the call made every frame ends at this test.
        if (r.locomotiveObj is null || !r.locomotiveObj || showroom.Shown != subject || !r.locomotiveObj.GameObject.ActiveSelf)
            r.locomotiveObj = showroom.Show(subject).Transform;
    }

    private void ShowSteps()
    {
        if (screen is null) return;
        // Stops at the shorter of the two arrays, so a missing text or record is not read.
        for (int i = 0; i < steps.Length && i < screen.trainUpgradeData.Length; i++)
        {
            var r = screen.trainUpgradeData[i];
            // Counts steps from a base of 100, rounding up because a last, shorter step is still
            // one to buy: a maximum of 150 with steps of 20 gives 2.5, so 3. An increment of zero
            // or less counts as no steps and avoids the division.
            int engineSteps = r.topSpeedUpgradeIncrement <= 0 ? 0 : (int)MathF.Ceiling((r.maxTopSpeed - 100f) / r.topSpeedUpgradeIncrement);
            // The same sum for the brakes from a base of 5: a maximum of 8 with steps of 1 gives
            // 3. Both bases must agree with the values the upgrades start from, or the counts
            // drift.
            int brakeSteps = r.topBreakUpgradeIncrement <= 0 ? 0 : (int)MathF.Ceiling((r.maxDeaccelerate - 5f) / r.topBreakUpgradeIncrement);
            // Capping the current speed at the maximum makes this the same sum as engineSteps once
            // the top is reached, so done can equal total but not pass it.
            int engineDone = r.topSpeedUpgradeIncrement <= 0 ? 0 : (int)MathF.Ceiling((MathF.Min(r.currentTopSpeed, r.maxTopSpeed) - 100f) / r.topSpeedUpgradeIncrement);
            int brakeDone = r.topBreakUpgradeIncrement <= 0 ? 0 : (int)MathF.Ceiling((MathF.Min(r.currentDeaccelerate, r.maxDeaccelerate) - 5f) / r.topBreakUpgradeIncrement);
            // A current value below its base gives a negative count, for example (0 - 100) / 20 =
            // -5, which is raised to 0 so that it does not eat into the other upgrade's steps.
            int total = engineSteps + brakeSteps, done = Math.Max(0, engineDone) + Math.Max(0, brakeDone);
            // With 3 engine and 3 brake steps, a speed one step up and brakes two steps up read "3
            // of 6 upgrades". A record with no steps at all has 0 of 0 and reads "Fully upgraded".
            if (steps[i]) steps[i].Value = done >= total ? "Fully upgraded" : $"{done} of {total} upgrades";
        }
    }
}
