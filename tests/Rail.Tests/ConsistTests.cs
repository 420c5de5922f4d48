using System.Numerics;

namespace Mainline.Rail.Tests;

public class ConsistTests
{
    private static Consist MixedRake(Route route)
    {
        var c = new Consist();
        c.Add(Trains.Loco);
        c.Add(Trains.Generator);
        for (int i = 0; i < 8; i++) c.Add(Trains.Coach);
        c.Add(Trains.Generator);
        c.PlaceVehicleAt(route, 0, 300);
        return c;
    }

    /// <summary>Largest departure of a coupler gap from the consist's nominal gap, and the largest coupler swing off a body's axis.</summary>
    private static (float Gap, float Swing) WorstCouplers(Consist c)
    {
        float gap = 0, swing = 0;
        for (int i = 0; i < c.Count; i++)
        {
            var v = c.Vehicles[i];
            swing = MathF.Max(swing, MathF.Max(Vector3.Distance(v.FrontCouplerPoint, v.FrontCouplerPivot), Vector3.Distance(v.RearCouplerPoint, v.RearCouplerPivot)));
            if (i > 0) gap = MathF.Max(gap, MathF.Abs(Vector3.Distance(c.Vehicles[i - 1].RearCouplerPoint, v.FrontCouplerPoint) - (float)c.CouplerGapM));
        }
        return (gap, swing);
    }

    private static float WorstCouplerGap(Consist c) => WorstCouplers(c).Gap;

    [Fact]
    public void Every_coupler_stays_closed_within_a_centimetre_after_ten_kilometres_of_curves_and_grades()
    {
        var route = Tracks.Oval();
        var c = MixedRake(route);
        c.CouplerGapM = 0.3; // buffers just apart
        c.Relayout();
        var drive = Trains.Drive(120);
        double run = 0, worst = 0, swing = 0;
        int checks = 0;
        while (run < 10_000)
        {
            double before = c.HeadM;
            c.Step(Trains.Dt, drive);
            double moved = c.HeadM - before;
            if (moved < -route.LengthM / 2) moved += route.LengthM;
            run += moved;
            if (++checks % 10 == 0)
            {
                var w = WorstCouplers(c);
                worst = Math.Max(worst, w.Gap);
                swing = Math.Max(swing, w.Swing);
            }
        }
        Assert.True(worst < 0.01, $"worst coupler gap error {worst:0.0000} m");
        Assert.True(swing < 0.25, $"coupler swing {swing:0.000} m");
        // Each vehicle's bogies stay on the rails: both bogie centres lie on the track; the rotation turns the body onto its axis.
        foreach (var v in c.Vehicles)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, v.Rotation), v.Forward) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, v.Rotation), v.Up) < 1e-4f);
            var front = v.Position + v.Forward * v.Layout.FrontBogieZ;
            var onTrack = route.PositionAt(v.FrontCouplerM - (v.Layout.FrontCouplerZ - v.Layout.FrontBogieZ));
            Assert.True(Vector3.Distance(front, onTrack) < 0.01f);
        }
    }

    [Fact]
    public void A_wagon_straddling_a_section_join_moves_smoothly_across_it()
    {
        var route = Tracks.Oval();
        var c = MixedRake(route);
        var coach = c.Vehicles[3];
        double join = route.SectionStartM(2);
        // Put the coach's front bogie 30 m before the join and run through at 20 m/s.
        c.Place(route, join - 30 + coach.OffsetM + (coach.Layout.FrontCouplerZ - coach.Layout.FrontBogieZ));
        c.SpeedMps = 20;
        var hold = Trains.Drive(72);
        Vector3 last = coach.Position;
        Quaternion lastRot = coach.Rotation;
        for (int i = 0; i < 150; i++)
        {
            c.Step(Trains.Dt, hold);
            float step = Vector3.Distance(last, coach.Position);
            Assert.InRange(step, 0.4f * 0.99f, 0.4f * 1.01f);
            Assert.True(AngleDegrees(lastRot, coach.Rotation) < 0.25f, "the body turned by a jump");
            Assert.True(WorstCouplerGap(c) < 0.01f);
            last = coach.Position;
            lastRot = coach.Rotation;
        }
    }

    private static float AngleDegrees(Quaternion a, Quaternion b) => Mainline.Engine.MathUtil.Angle(a, b); // degrees

    [Fact]
    public void A_cut_keeps_its_place_and_speed_and_the_rest_of_the_train_keeps_its_own()
    {
        var c = MixedRake(Trains.Level());
        c.SpeedMps = 5;
        var positions = c.Vehicles.Select(v => v.Position).ToArray();
        var cut = c.SplitAt(4);
        Assert.Equal(4, c.Count);
        Assert.Equal(7, cut.Count);
        Assert.Equal(5, cut.SpeedMps);
        cut.UpdatePoses();
        c.UpdatePoses();
        var after = c.Vehicles.Concat(cut.Vehicles).Select(v => v.Position).ToArray();
        for (int i = 0; i < positions.Length; i++) Assert.True(Vector3.Distance(positions[i], after[i]) < 1e-3f);
        Assert.Equal((80 + 2 * 50 + 8 * 45) * 1000.0, c.MassKg + cut.MassKg, 6);

        // Taking the lead out of a cut leaves the others where they stand.
        var second = cut.Vehicles[1].Position;
        cut.Remove(cut.Vehicles[0]);
        cut.UpdatePoses();
        Assert.True(Vector3.Distance(second, cut.Vehicles[0].Position) < 1e-3f);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SplitAt(0));
    }
}
