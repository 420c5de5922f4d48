/*
 * Checks how rewards are presented, apart from how they are drawn or stored. The popup is opened
 * directly with texts and an action, inside a RewardsFixture; the cards run in CardFixture, whose
 * scene holds just the LevelUp interface. Cards form a queue: a request shows at once when nothing
 * is up, otherwise it waits, and pressing the button runs that card's action and brings up the
 * next. Movement is tested by running the host for a set time and then reading the transform, so
 * the numbers depend on the animation's timing.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;

namespace Mainline.Game.Tests.Rewards;

public sealed class RewardPanelTests
{
    [Fact]
    public void The_popup_slides_up_with_its_sound_a_claim_without_action_does_nothing_and_close_slides_it_away()
    {
        using var f = new RewardsFixture();
        var p = f.Popup;
        var card = p.rewardPopupChild!.Transform;

        p.ShowRewardPannel("A GIFT", "1234", "FLAG", null);
        Assert.True(p.IsShown);
        Assert.Same(AudioManager.instance!.popupOpen, AudioManager.instance.sfx!.Clip);
        // No frame has run yet: the card starts more than 500 units below its resting place at 0
        // and gets there within 0.55 seconds.
        Assert.True(card.LocalPosition.Y < -500f);
        f.Host.Run(0.55f);
        Assert.Equal(0f, card.LocalPosition.Y, 1);
        Assert.Equal(("A GIFT", "1234", "FLAG"), (p.rewardHeading!.Value, p.rewardAmount!.Value, p.flagText!.Value));

        // Without an action the click must neither throw nor close the popup.
        f.Host.Click(p.claim!);
        Assert.True(p.IsShown);

        f.Host.Click(p.close!);
        Assert.Same(AudioManager.instance.popupClose, AudioManager.instance.sfx.Clip);
        f.Host.Run(0.6f);
        Assert.False(p.IsShown);
    }

    [Fact]
    public void After_the_claimed_form_a_new_gift_in_the_same_scene_can_be_claimed()
    {
        using var f = new RewardsFixture();
        var p = f.Popup;
        p.ShowRewardAlreadyClaimedScreen("Done", "Come back later");
        Assert.True(f.ClaimedFormShown);
        Assert.Equal(("Done", "Come back later"), (p.headingAlreadyClaimed!.Value, p.descriptionAlreadyClaimed!.Value));

        int claimed = 0;
        // Must swap the claimed form for the claim form and attach the new action, so that one
        // click raises the counter to 1.
        p.ShowRewardPannel("NEW", "2500", "DAILY REWARD", () => claimed++);
        f.Host.Run(0.6f);
        Assert.True(f.ClaimFormShown);
        f.Host.Click(p.claim!);
        Assert.Equal(1, claimed);
    }

    private sealed class CardFixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public LevelUp Cards = null!;

        public CardFixture()
        {
            // The builder fills Cards when the scene is loaded, so Cards can be used only once the
            // constructor has finished.
            Host.AddScene("Run", _ => Cards = RewardsUi.BuildLevelUp());
            Host.LoadScene("Run");
        }

        public bool Up => Cards.rewardObject!.ActiveSelf;

        /// <summary>Waits for the card to settle, then presses its button.</summary>
        public void Press()
        {
            // Longer than the whole entrance, which the last test sees settled after 2.85 seconds.
            Host.Run(3f);
            Host.Click(Cards.claimRewardBtn!);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Cards_show_one_at_a_time_in_request_order_each_after_the_one_before_is_claimed()
    {
        using var f = new CardFixture();
        var l = f.Cards;
        var ran = new List<string>();
        Assert.True(l.isAchievementGuiIsFree);
        Assert.False(f.Up);

        l.RequestAchievementGuiToShow("First", "one", "Collect", l.icons[0], () => ran.Add("first"));
        // Has neither icon nor action: its turn must hide the image rather than keep the first
        // card's sprite, and its press must add nothing to the list.
        l.RequestAchievementGuiToShow("Second", "two", "Nice", null, null);
        l.RequestAchievementGuiToShow("Third", "three", "Done", l.icons[1], () => ran.Add("third"));
        Assert.True(f.Up);
        Assert.False(l.isAchievementGuiIsFree);
        Assert.Equal(("First", "one", "Collect"), (l.heading!.Value, l.description!.Value, l.claimRewardTxt!.Value));
        Assert.Same(l.icons[0], l.rewardIcon!.Sprite);

        f.Press();
        Assert.Equal(new[] { "first" }, ran);
        Assert.Equal("Second", l.heading.Value);
        Assert.False(l.rewardIcon.Enabled);

        f.Press();
        Assert.Equal(new[] { "first" }, ran);
        Assert.Equal("Third", l.heading.Value);

        f.Press();
        Assert.Equal(new[] { "first", "third" }, ran);
        Assert.True(l.isAchievementGuiIsFree);
        Assert.False(f.Up);

        // The queue is empty again, so this request shows at once, without a press.
        l.RequestAchievementGuiToShow("Fourth", "", "OK", null, null);
        Assert.Equal("Fourth", l.heading.Value);
        Assert.True(f.Up);
    }

    [Fact]
    public void Each_card_grows_in_turns_once_about_its_upright_and_settles()
    {
        using var f = new CardFixture();
        var card = f.Cards.card!;
        f.Cards.RequestAchievementGuiToShow("Level up", "", "OK", null, null);
        Assert.Equal(Vector3.Zero, card.LocalScale);

        f.Host.Run(1.2f);
        // At 1.2 seconds the card has grown past its final size, to 1.3, and it shrinks back to 1
        // later.
        Assert.Equal(1.3f, card.LocalScale.X, 2);
        f.Host.Run(0.15f);
        Assert.InRange(card.LocalEulerAngles.Y, 90f, 270f);
        f.Host.Run(1.5f);
        Assert.Equal(1f, card.LocalScale.X, 2);
        // A finished full turn can read as just above 0 or just below 360 degrees, so both are
        // accepted.
        Assert.True(card.LocalEulerAngles.Y < 0.5f || card.LocalEulerAngles.Y > 359.5f);
    }
}
