/*
 * Drives the dialog box in a headless host and checks what a player sees and can press. The
 * constructor registers the menu resources and two empty scenes and loads A, so a test begins with
 * no dialog asked for; Dispose ends the host. Tests open the box through the static DilougeBox,
 * let the slide finish with Settle, then read the result through Ui and Up.
 */
using Mainline.Engine;
using oakhavenstudio.UiDilouge;

namespace Mainline.Game.Tests.Menu;

public sealed class DialogTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DialogTests()
    {
        MenuResources.Register();
        _host.AddScene("A", _ => { });
        _host.AddScene("B", _ => { });
        _host.LoadScene("A");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Read anew at each use, so after a scene change it gives the newly loaded dialog; a test that
    /// needs the earlier one must keep it in a local.
    /// </summary>
    private DilougeBoxUi Ui => DilougeBox.dilougeBoxUi!;

    private bool Up => Ui.IsShown && Ui.uiCanvasGraphicRaycaster!.Enabled;

    /// <summary>
    /// One second outlasts the slide in either direction. A check on the box while it moves has to
    /// come before this call or use a shorter run.
    /// </summary>
    private void Settle() => _host.Run(1f);

    [Fact]
    public void TheOneButtonFormShowsOnlyAButtonThatCloses()
    {
        DilougeBox.Show("Coming Soon..", "Your screenshot has not been saved.", "Close");
        Settle();
        Assert.True(Up);
        Assert.False(Ui.secondaryBtn!.GameObject.ActiveSelf);
        Assert.False(Ui.close!.ActiveSelf);
        Assert.Equal("N/A", Ui.secondaryButtonText!.Value);
        Assert.Equal(0f, Ui.popup!.Transform.LocalPosition.Y, 0.01f);

        _host.Click(Ui.primaryBtn!);
        Assert.True(Ui.IsShown); // still sliding away
        Settle();
        Assert.False(Up);
        Assert.False(Ui.uiCanvasGraphicRaycaster!.Enabled);
        Assert.True(Ui.popup!.Transform.LocalPosition.Y < -1000);
    }

    [Fact]
    public void TheActionFormsCloseButtonRunsNothingAndItsPrimaryRunsOnce()
    {
        int runs = 0;
        DilougeBox.Show("Not enough coins", "You need <b>200</b> more coins.", "Get coins", () => runs++);
        Settle();
        Assert.True(Ui.secondaryBtn!.GameObject.ActiveSelf);
        Assert.Equal("Close", Ui.secondaryButtonText!.Value);
        Assert.False(Ui.close!.ActiveSelf);
        _host.Click(Ui.secondaryBtn!);
        Settle();
        Assert.Equal(0, runs);
        Assert.False(Up);

        DilougeBox.Show("Not enough coins", "You need <b>200</b> more coins.", "Get coins", () => runs++);
        Settle();
        _host.Click(Ui.primaryBtn!);
        Ui.primaryBtn!.OnClick.Invoke(); // a second press while it slides away
        Settle();
        // Invoke reached the listeners directly, without a pointer click, so the count of 1 shows
        // that a repeated press is ignored even when it gets through to the button.
        Assert.Equal(1, runs);
        Assert.False(Up);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheFullFormShowsTheSecondButtonOnlyWithItsActionAndTheCloseButtonWhenAsked(bool withSecond, bool cancel)
    {
        var ran = new List<string>();
        DilougeBox.Show("Do you want to unlock?", "To unlock Falcon E9, you need <b>12000</b> coins.", "Buy", "Watch Ads To Unlock",
            () => ran.Add("buy"), withSecond ? () => ran.Add("ad") : null, cancel);
        Settle();
        Assert.Equal(withSecond, Ui.secondaryBtn!.GameObject.ActiveSelf);
        Assert.Equal(cancel, Ui.close!.ActiveSelf);
        Assert.Equal("To unlock Falcon E9, you need <b>12000</b> coins.", Ui.description!.Value);

        // Presses the second button when it has an action, else the primary: the first and third
        // rows record "ad", the second row "buy".
        _host.Click(withSecond ? Ui.secondaryBtn! : Ui.primaryBtn!);
        Settle();
        Assert.Equal(new[] { withSecond ? "ad" : "buy" }, ran);
        Assert.False(Up);

        if (!cancel) return;
        // The cancel argument is left out here and the close button still works. The list keeps
        // its single entry from the first dialog, so closing ran neither action.
        DilougeBox.Show("Do you want to unlock?", "…", "Buy", "Watch", () => ran.Add("buy"), () => ran.Add("ad"));
        Settle();
        _host.Click(Ui.close!.GetComponent<Mainline.Engine.UI.Button>()!);
        Settle();
        Assert.False(Up);
        Assert.Single(ran);
    }

    [Fact]
    public void AnyCallInAFreshSceneLoadsANewDialog()
    {
        DilougeBox.Show("a", "b", "c");
        var first = Ui;
        _host.LoadScene("B");
        Assert.False(DilougeBox.isLoaded);
        // Even a dismissal with nothing open loads the dialog, since the one from scene A went
        // away with its scene.
        DilougeBox.Dismis();
        Assert.True(DilougeBox.isLoaded);
        Assert.NotSame(first, Ui);
        Assert.Equal(DilougeBox.InstanceName, Ui.GameObject.Name);
    }

    [Fact]
    public void ADialogOpenedByAButtonsActionIsClosedByThatButton()
    {
        // The second Show runs inside the first button's press and reuses the same box. Its
        // heading stays, but the press still closes the box, so an action cannot leave a follow-up
        // dialog open this way.
        DilougeBox.Show("First", "…", "Next", () => DilougeBox.Show("Second", "…", "OK"));
        Settle();
        _host.Click(Ui.primaryBtn!);
        Settle();
        Assert.Equal("Second", Ui.heading!.Value);
        Assert.False(Up);
    }

    [Fact]
    public void AShowDuringTheSlideOutStaysUp()
    {
        DilougeBox.Show("a", "b", "c");
        Settle();
        DilougeBox.Dismis();
        // 0.2 seconds leaves the box partway out. The full second after the new Show gives the old
        // slide time to end, and its end must not hide the box.
        _host.Run(0.2f);
        DilougeBox.Show("again", "b", "c");
        Settle();
        Assert.True(Up);
        Assert.Equal(0f, Ui.popup!.Transform.LocalPosition.Y, 0.01f);
    }

    [Fact]
    public void WhileUpTheDialogKeepsTouchesFromWhatIsBehindIt()
    {
        var screen = Mainline.Engine.UI.UI.CreateCanvas("Screen");
        var behind = Mainline.Engine.UI.UI.CreateButton("Behind", screen.Transform, new System.Numerics.Vector2(-800, 400), new System.Numerics.Vector2(200, 100), "Behind");
        int presses = 0;
        behind.OnClick.AddListener(() => presses++);
        DilougeBox.Show("a", "b", "OK");
        Settle();
        _host.Click(behind);
        Assert.Equal(0, presses);
        DilougeBox.Dismis();
        Settle();
        // The same click now counts, which proves that the button works and that the open dialog
        // was what held back the first one.
        _host.Click(behind);
        Assert.Equal(1, presses);
    }
}
