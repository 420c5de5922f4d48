/*
 * Drives a train past speed-limit markers and checks what the driving display makes of them: the
 * limit and station texts, the distance read-out, the over-speed colour and alert, and the
 * speedometer. A marker passes its own limit and that of its upcoming marker to the display when
 * the train reaches it, so most scenes here are a chain of markers starting at 1505 m, which takes
 * effect within the first two frames. The target point for the distance is static and outlives a
 * scene, while alerts go through one shared component that shows a single message at a time.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;
using Mainline.Game.Tests.Run;

namespace Mainline.Game.Tests.Run;

public sealed class HudTests
{
    /// <summary>
    /// Counts the changes from hidden to showing, with the state kept by the caller between calls.
    /// Polls that see hidden, showing, showing, hidden, showing give 2. A new showing is counted
    /// only if some call has seen the alert hidden since the last one, so it is meant to be polled
    /// frame by frame.
    /// </summary>
    private static int AlertsShown(HUDAlert alert, ref bool wasShowing, ref int count)
    {
        if (alert.isShowing && !wasShowing) count++;
        wasShowing = alert.isShowing;
        return count;
    }

    [Fact]
    public void Passing_a_60_board_at_65_raises_one_alert_colours_the_limit_and_slowing_to_60_clears_the_colour()
    {
        HUDTrainStatus? second = null;
        using var f = TripFixture.Start(scene: _ =>
        {
            // The markers are created from the farthest to the nearest, because each one needs the
            // marker after it as its upcoming one.
            second = TripFixture.Marker(1700, "OLD HARBOUR", "80");
            var board = TripFixture.Marker(1530, "OLD HARBOUR", "60", upcoming: second);
            TripFixture.Marker(1505, "OLD HARBOUR", "70", upcoming: board);
        });
        f.Host.Step(2);
        Assert.Equal("70", f.Hud.Hud.currentSpeedLimitTxt!.Value);
        var hud = f.Hud.Hud;
        var alert = f.Hud.Alert;
        var limitText = hud.currentSpeedLimitTxt!;
        // At 65 the train is within the starting limit of 70, so no alert is due until the 60
        // board at 1530 m.
        f.Run(65);
        bool was = false;
        int count = 0;
        Assert.True(f.Host.RunUntil(() => AlertsShown(alert, ref was, ref count) > 0, 3f));
        Assert.Equal("60", limitText.Value);
        Assert.Equal("80", hud.upcomingSpeedLimit!.Value);
        Assert.Equal(HUDUIManager.OverspeedMessage, alert.message!.Value);
        Assert.Equal(hud.warningColor, limitText.Color);
        var banner = alert.HUDAlertRef!;
        // By now the banner has finished sliding in and the glow is pulsing, which is why its
        // alpha is checked as a range.
        f.Host.Run(0.6f);
        Assert.True(banner.GameObject.ActiveSelf);
        Assert.Equal(HUDAlert.ShownY, banner.LocalPosition.Y, 2);
        Assert.InRange(alert.GlowCanvasGroup!.Alpha, 0.5f, 1f);
        Assert.Equal(alert.hudAlertColor[(int)HUDAlertColor.RED], alert.Glow1!.Color);

        // Equal to the limit is no over-speed.
        f.Throttle.Value = 60;
        f.Loco.SpeedKmh = 60;
        // The check is called directly, with no frame in between, so that the speed is exactly 60
        // and cannot drift off the limit first.
        hud.CheckSpeedLimit();
        Assert.Equal(hud.normalColor, limitText.Color);
        f.Halt();
        f.Loco.SpeedKmh = 50;
        f.Host.Step();
        Assert.Equal(hud.normalColor, limitText.Color);
        // The alert stays 2.5 s, then slides away.
        Assert.True(f.Host.RunUntil(() => !alert.isShowing, 2.5f));
        f.Host.Run(0.6f);
        Assert.False(banner.GameObject.ActiveSelf);

        // Faster again before the next board: the colour comes back, no second alert.
        f.Run(66);
        f.Host.Run(1f);
        Assert.Equal(hud.warningColor, limitText.Color);
        Assert.Equal(1, AlertsShown(alert, ref was, ref count));
        // The next board is a new section: over its 80 at 90, a new alert.
        f.Run(90);
        Assert.True(f.Host.RunUntil(() => AlertsShown(alert, ref was, ref count) == 2, 10f));
        Assert.Equal("80", limitText.Value);
    }

    /// <summary>
    /// Spaces around the number are accepted, but a decimal is not rounded or cut: 60.5 gives 0,
    /// not 60.
    /// </summary>
    [Theory]
    [InlineData("60", 60)]
    [InlineData(" 45 ", 45)]
    [InlineData("60.5", 0)]
    [InlineData("sixty", 0)]
    [InlineData("", 0)]
    public void A_limit_that_is_no_whole_number_counts_as_zero(string text, int expected) => Assert.Equal(expected, HUDUIManager.ParseLimit(text));

    [Fact]
    public void Under_a_limit_that_does_not_parse_any_movement_is_over_speed()
    {
        using var f = TripFixture.Start(scene: _ => TripFixture.Marker(1505, "", "fast"));
        f.Host.Step(2);
        Assert.Equal("fast", f.Hud.Hud.currentSpeedLimitTxt!.Value);
        Assert.Equal(0, f.Hud.Hud.currentSpeedLimit);
        // The limit counts as 0 and the train stands still; 0 is not above 0, so the alert waits
        // for the first movement.
        Assert.False(f.Hud.Alert.isShowing);
        f.Run(1);
        f.Host.Step(2);
        Assert.True(f.Hud.Alert.isShowing);
    }

    [Fact]
    public void The_distance_counts_to_the_next_marker_without_decimals_and_goes_blank_where_a_marker_says_so()
    {
        // The text is written into a buffer supplied by the caller, and the distance is rounded to
        // the nearest metre: 57.6 becomes 58 and 0.2 becomes 0.
        var buffer = new char[48];
        Assert.Equal("58<size=28> meters</size>", new string(HUDUIManager.FormatDistance(57.6f, buffer)));
        Assert.Equal("0<size=28> meters</size>", new string(HUDUIManager.FormatDistance(0.2f, buffer)));

        HUDTrainStatus? end = null, board = null;
        using var f = TripFixture.Start(scene: _ =>
        {
            // Reaching a marker with stopDistance set blanks the distance read-out, which the last
            // assertion depends on.
            end = TripFixture.Marker(1900, "", "40", stopDistance: true);
            board = TripFixture.Marker(1700, "", "50", upcoming: end);
            TripFixture.Marker(1505, "OLD HARBOUR", "70", upcoming: board);
        });
        var hud = f.Hud.Hud;
        var distance = hud.remainingDistance!;
        f.Host.Step(2);
        Assert.Equal("Next Station \n OLD HARBOUR", hud.upcomingStationName!.PlainText);
        Assert.Equal("<size=32>Next Station</size> \n <size=36>OLD HARBOUR</size>", hud.upcomingStationName.Value);
        Assert.Equal(board!.Transform.Position, HUDUIManager.upcomingSpeedLimitDistance);
        // The expected distance is the straight line between the two positions, not the length
        // along the track.
        float straight = Vector3.Distance(f.Loco.Transform.Position, board.Transform.Position);
        Assert.Equal(MathF.Round(straight).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + HUDUIManager.MetersSuffix, distance.Value);

        // A marker without a station name changes the limits but not the station or the distance target.
        f.Run(80);
        Assert.True(f.Host.RunUntil(() => hud.currentSpeedLimitTxt!.Value == "50", 20f));
        Assert.Equal("Next Station \n OLD HARBOUR", hud.upcomingStationName.PlainText);
        Assert.Equal("40", hud.upcomingSpeedLimit!.Value);
        // The target is still the board just passed, since only a marker with a station name moves
        // it.
        Assert.Equal(board.Transform.Position, HUDUIManager.upcomingSpeedLimitDistance);
        Assert.Contains("meters", distance.Value);
        // Past the last marker the read-out is blank.
        Assert.True(f.Host.RunUntil(() => hud.currentSpeedLimitTxt!.Value == "40", 20f));
        f.Host.Step();
        Assert.Equal("", distance.Value);
    }

    [Fact]
    public void After_the_mission_blanking_every_read_out_shows_NA_the_distance_freezes_and_no_alert_comes()
    {
        HUDTrainStatus? next = null;
        using var f = TripFixture.Start(scene: _ =>
        {
            next = TripFixture.Marker(2900, "", "30");
            TripFixture.Marker(1505, "OLD HARBOUR", "30", upcoming: next);
        });
        var hud = f.Hud.Hud;
        f.Host.Step(2);
        Assert.Equal("30", hud.currentSpeedLimitTxt!.Value);
        // The 30 limit is already in force here, so the 90 km/h that follows would raise an alert
        // if the display were still being updated.
        hud.ShowDetails("N/A", false);
        f.Run(90);
        f.Host.Run(3f);
        foreach (var t in new[] { hud.upcomingStationName, hud.upcomingSpeedLimit, hud.remainingDistance, hud.currentSpeedLimitTxt })
            Assert.Equal("N/A", t!.Value);
        Assert.False(f.Hud.Alert.isShowing);
        Assert.False(hud.isWarningShown);
    }

    [Fact]
    public void The_start_point_stays_for_the_process_until_a_station_marker_moves_it()
    {
        using var f = TripFixture.Start(scene: _ => TripFixture.Marker(1505, "", "30"));
        f.Host.Step(2);
        Assert.Equal("30", f.Hud.Hud.currentSpeedLimitTxt!.Value);
        // This marker has no station name, so it leaves the target at its default.
        Assert.Equal(HUDUIManager.DefaultUpcomingPoint, HUDUIManager.upcomingSpeedLimitDistance);
        var moved = new Vector3(1, 2, 3);
        HUDUIManager.upcomingSpeedLimitDistance = moved;
        // Leaving for another scene and coming back rebuilds the display, yet the static target
        // keeps the value set by hand.
        f.Host.LoadScene("Back");
        f.Host.LoadScene(TripFixture.Scene);
        Assert.Equal(moved, HUDUIManager.upcomingSpeedLimitDistance);
    }

    [Fact]
    public void An_alert_asked_for_while_another_shows_is_dropped_and_a_second_alert_component_removes_itself()
    {
        using var f = TripFixture.Start();
        var alert = f.Hud.Alert;
        alert.Show("First", null, HUDAlertColor.YELLOW, 1f);
        f.Host.Run(0.2f);
        alert.Show("Second", null, HUDAlertColor.GREEN, 1f);
        Assert.Equal("First", alert.message!.Value);
        Assert.Equal(alert.hudAlertColor[(int)HUDAlertColor.YELLOW], alert.Glow2!.Color);
        // Cleared when its time is up, before the slide-out has finished; nothing was queued.
        f.Host.Run(0.85f);
        Assert.False(alert.isShowing);
        Assert.True(alert.HUDAlertRef!.GameObject.ActiveSelf);
        f.Host.Run(3f);
        Assert.Equal("First", alert.message.Value);
        Assert.False(alert.HUDAlertRef.GameObject.ActiveSelf);
        Assert.Equal(0f, alert.GlowCanvasGroup!.Alpha, 3);
        alert.Show("Third", null, HUDAlertColor.GREEN, 1f);
        Assert.Equal("Third", alert.message.Value);

        var second = new GameObject("AnotherAlert");
        // The newcomer destroys its whole game object and leaves the first alert as the shared
        // instance.
        var copy = second.AddComponent<HUDAlert>();
        f.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(alert, HUDAlert.instance);
        _ = copy;
    }

    /// <summary>
    /// The dial covers 0 to 160 km/h: the fill is speed / 160 and the angle is -90 + 180 * fill, so
    /// 80 gives 0.5 and 0 degrees. Values outside are clamped, so 200 reads as 160 and -25 as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -90f)]
    [InlineData(80f, 0.5f, 0f)]
    [InlineData(160f, 1f, 90f)]
    [InlineData(200f, 1f, 90f)]
    [InlineData(-25f, 0f, -90f)]
    public void The_speedometer_sweeps_from_minus_90_to_90_and_shows_reverse_as_standstill(float kmh, float fill, float degrees)
    {
        using var f = TripFixture.Start();
        var meter = f.Hud.Speedometer;
        f.Loco.SpeedKmh = kmh;
        f.Host.Step();
        // The train coasts a little during the frame.
        Assert.Equal(fill, meter.fill!.FillAmount, 2);
        Assert.Equal(Math.Clamp(kmh, 0, 160), meter.speed, 0);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9995 allows the arrow to be off by about 3.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, meter.arrow!.LocalRotation)) > 0.9995f, $"{meter.arrow.LocalRotation}");
    }
}
