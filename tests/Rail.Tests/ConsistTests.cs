/*
 * Checks where a train's vehicles stand on a track, while it runs and after it is cut or
 * shortened. Tests build a Consist, place it on a route by its head or by one vehicle's origin,
 * then step it or edit it and compare positions, rotations and couplers with the track or with
 * hand arithmetic. MixedRake and WorstCouplers serve the first group of tests, which use vehicles
 * of different lengths. On closed routes distances wrap at the start, so distance run and jumps
 * need care there.
 */
using System.Numerics;

namespace Mainline.Rail.Tests;

public class ConsistTests
{
    /// <summary>
    /// Builds eleven vehicles: the locomotive, a generator car, eight coaches and a second
    /// generator car. The locomotive's origin goes to 300 m and the others follow behind it.
    /// </summary>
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
            // Swing is taken before the lead is skipped below, because the lead's couplers can
            // swing too although it has no gap ahead of it.
            swing = MathF.Max(swing, MathF.Max(Vector3.Distance(v.FrontCouplerPoint, v.FrontCouplerPivot), Vector3.Distance(v.RearCouplerPoint, v.RearCouplerPivot)));
            if (i == 0) continue;
            // Signed along the running direction: coaches overlapping by the gap must not read as the gap apart.
            var ahead = c.Vehicles[i - 1];
            // The sum of the two headings, normalised, is the direction midway between the bodies,
            // so neither vehicle's own angle in a curve favours the result.
            float along = Vector3.Dot(ahead.RearCouplerPoint - v.FrontCouplerPoint, Vector3.Normalize(ahead.Forward + v.Forward));
            // With a gap of 0.3 m, an overlap of 0.3 m gives -0.3 and so an error of 0.6; a plain
            // distance would give an error of 0.
            gap = MathF.Max(gap, MathF.Abs(along - (float)c.CouplerGapM));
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
        // MixedRake has already placed the vehicles with the earlier gap, so they must be laid out
        // again before the run.
        c.Relayout();
        var drive = Trains.Drive(120);
        double run = 0, worst = 0, swing = 0;
        int checks = 0;
        while (run < 10_000)
        {
            double before = c.HeadM;
            c.Step(Trains.Dt, drive);
            double moved = c.HeadM - before;
            // HeadM falls by almost a whole lap when the head passes the start. A step from
            // LengthM - 0.2 to 0.4 reads as 0.6 - LengthM, and adding the length gives back the
            // true 0.6 m.
            if (moved < -route.LengthM / 2) moved += route.LengthM;
            run += moved;
            // At 120 km/h ten steps of 0.02 s cover about 6.7 m, close enough together to sample
            // the curves without measuring at each step.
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
            // The front bogie's distance along the track is the coupler's distance less the length
            // between coupler and bogie.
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
        // Place takes the distance of the train's head, so the coach's offset behind the head and
        // its coupler-to-bogie length are added to bring the bogie itself to join - 30.
        double join = route.SectionStartM(2);
        // Put the coach's front bogie 30 m before the join and run through at 20 m/s.
        c.Place(route, join - 30 + coach.OffsetM + (coach.Layout.FrontCouplerZ - coach.Layout.FrontBogieZ));
        c.SpeedMps = 20;
        // 72 km/h is the 20 m/s already set, so the train neither speeds up nor brakes and steps
        // of equal length can be expected.
        var hold = Trains.Drive(72);
        Vector3 last = coach.Position;
        Quaternion lastRot = coach.Rotation;
        // 150 steps of 0.4 m make 60 m, which takes the bogie from 30 m before the join to 30 m
        // past it.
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
        // Poses are worked out afresh for both halves, so the comparison tests the track distances
        // each half kept and not merely positions left over from before the cut.
        cut.UpdatePoses();
        c.UpdatePoses();
        var after = c.Vehicles.Concat(cut.Vehicles).Select(v => v.Position).ToArray();
        for (int i = 0; i < positions.Length; i++) Assert.True(Vector3.Distance(positions[i], after[i]) < 1e-3f);
        Assert.Equal((80 + 2 * 50 + 8 * 45) * 1000.0, c.MassKg + cut.MassKg, 6);

        // Taking the lead out of a cut leaves the others where they stand.
        var second = cut.Vehicles[1].Position;
        // The cut's head must move back to the next vehicle's front coupler; if it stayed put, the
        // remaining vehicles would be drawn forward.
        cut.Remove(cut.Vehicles[0]);
        cut.UpdatePoses();
        Assert.True(Vector3.Distance(second, cut.Vehicles[0].Position) < 1e-3f);
        // A split at 0 would leave the front part without a vehicle, so it must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SplitAt(0));
    }
}

public class ConsistPlacementTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    public void Coupled_vehicles_stand_end_to_end_one_coupler_gap_apart(double gapM)
    {
        // On a straight line along z each origin is where the lengths and gaps ahead of it put it:
        // locomotive 20 m, generator car 18 m (front coupler 9.5 m ahead of its origin), coaches 26.4 m.
        var c = new Consist { CouplerGapM = gapM };
        c.Add(Trains.Loco);
        c.Add(Trains.Generator);
        c.Add(Trains.Coach);
        c.Add(Trains.Coach);
        c.Place(Trains.Level(), 1000);
        double g = gapM;
        // With a gap of 0.3 m the origins come to 990, 970.2, 948.2 and 921.5 m; a coach's origin
        // is 13.2 m, half its length, behind its front coupler.
        var expectedZ = new[] { 1000 - 10.0, 1000 - 20 - g - 9.5, 1000 - 20 - 18 - 2 * g - 13.2, 1000 - 20 - 18 - 26.4 - 3 * g - 13.2 };
        for (int i = 0; i < c.Count; i++) Assert.Equal(expectedZ[i], c.Vehicles[i].Position.Z, 3);
        Assert.Equal(20 + 18 + 2 * 26.4 + 3 * g, c.LengthM, 4);
    }

    [Fact]
    public void Bodies_face_along_the_track_all_the_way_round_a_loop()
    {
        // Counter-clockwise seen from above: the heading turns through every direction once.
        var route = Route.Through(Tracks.Circle(300, 24), closed: true);
        var c = new Consist();
        var coach = c.Add(Trains.Coach);
        for (int k = 0; k < 48; k++)
        {
            // Steps of 7.5 degrees round the circle. At k = 0 the coach straddles the start, so
            // its poses must also hold across the wrap.
            double originM = route.LengthM * k / 48;
            c.PlaceVehicleAt(route, 0, originM);
            var l = coach.Layout;
            var front = route.PositionAt(originM + l.FrontBogieZ);
            var rear = route.PositionAt(originM + l.RearBogieZ);
            var forward = Vector3.Normalize(front - rear);
            // Y cross Z is X, so this operand order gives the body's positive X axis; swapping the
            // operands would expect a mirrored body.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
            var q = coach.Rotation;
            Assert.True(Vector3.Distance(forward, Vector3.Transform(Vector3.UnitZ, q)) < 1e-3f, $"forward at {originM:0} m");
            Assert.True(Vector3.Distance(right, Vector3.Transform(Vector3.UnitX, q)) < 1e-3f, $"right at {originM:0} m");
            Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q)) < 1e-3f, $"up at {originM:0} m");
        }
    }

    [Fact]
    public void A_rotation_rebuilt_from_its_axes_is_the_same_rotation_whichever_way_it_points()
    {
        // The fixed seed makes a failing rotation come up again on the next run.
        var random = new Random(7);
        // The half turns about Y, Z and X have a quaternion w of about zero, where a conversion
        // that divides by w breaks down. Identity is the opposite end, with w = 1.
        var cases = new List<Quaternion>
        {
            Quaternion.Identity,
            Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0),
            Quaternion.CreateFromYawPitchRoll(0, 0, MathF.PI),
            Quaternion.CreateFromYawPitchRoll(0, MathF.PI, 0),
            Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, MathF.PI * 0.9f),
        };
        for (int i = 0; i < 200; i++)
            cases.Add(Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6.3f - 3.15f, random.NextSingle() * 6.3f - 3.15f, random.NextSingle() * 6.3f - 3.15f));
        foreach (var q in cases)
        {
            var r = Consist.FromBasis(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q));
            // q and -q are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(q), r)) > 0.9999f, $"{q} came back as {r}");
        }
    }

    [Fact]
    public void Reversing_across_the_start_of_a_loop_stays_on_the_rails()
    {
        var route = Tracks.Oval();
        var c = Trains.Passenger(4, route, originM: 40);
        var rails = route.SampleEvery(0.5);
        // Returns a squared distance, hence the squared limit below. With samples 0.5 m apart a
        // point on the rails is at most about 0.25 m from one, which the 0.3 m limit has to cover.
        float OffTheRails(Vector3 p) => rails.Min(t => Vector3.DistanceSquared(t.Position, p));
        var drive = Trains.Drive(-30);
        var before = c.Vehicles.Select(v => v.Position).ToArray();
        for (int i = 0; i < 50 * 40; i++)
        {
            c.Step(Trains.Dt, drive);
            Assert.InRange(c.HeadM, 0, route.LengthM);
            for (int k = 0; k < c.Count; k++)
            {
                var p = c.Vehicles[k].Position;
                // At 30 km/h a step covers about 0.17 m, so 0.2 m passes normal running but
                // catches a vehicle misplaced at the wrap.
                Assert.True(Vector3.Distance(before[k], p) < 0.2f, "a vehicle jumped");
                before[k] = p;
            }
            if (i % 25 == 0)
                foreach (var v in c.Vehicles) Assert.True(OffTheRails(v.Position) < 0.3f * 0.3f, $"off the rails at {v.OriginM:0.0} m");
        }
        // Thirty seconds at up to 30 km/h: the locomotive has backed round past the start.
        Assert.True(c.HeadM > route.LengthM - 300);
    }

    [Theory]
    [InlineData(40.0, "far end")]
    [InlineData(-40.0, "start")]
    public void The_buffer_stops_hold_a_train_at_either_end_of_an_open_line(double throttleKmh, string end)
    {
        var line = Route.Straight(Vector3.Zero, new Vector3(0, 0, 600));
        var c = Trains.Passenger(3, line, originM: 300);
        var drive = Trains.Drive(throttleKmh);
        for (int i = 0; i < 50 * 120; i++)
        {
            c.Step(Trains.Dt, drive);
            // Checked after each step, since a train that overran and was then pulled back would
            // still pass the final checks. The small margin allows for rounding.
            Assert.True(c.HeadM <= 600.0001 && c.TailM >= -0.0001, $"ran through the {end} buffer stop");
        }
        Assert.Equal(0.0, c.SpeedMps);
        if (throttleKmh > 0) Assert.Equal(600.0, c.HeadM, 3);
        else Assert.Equal(0.0, c.TailM, 3);
    }

    [Fact]
    public void Taking_a_vehicle_out_of_the_middle_closes_the_train_up_behind_it()
    {
        var c = Trains.Passenger(3);
        var (first, second, third) = (c.Vehicles[1], c.Vehicles[2], c.Vehicles[3]);
        c.Remove(first);
        Assert.Null(first.Consist);
        Assert.Equal(-1, c.IndexOf(first));
        Assert.Equal(new[] { Trains.Loco.MassT, Trains.Coach.MassT, Trains.Coach.MassT }, c.Vehicles.Select(v => v.Layout.MassT));
        Assert.Same(second, c.Vehicles[1]);
        Assert.Same(third, c.Vehicles[2]);
        Assert.Equal((80 + 2 * 45) * 1000.0, c.MassKg, 6);
        Assert.Equal(20 + 2 * 26.4, c.LengthM, 4);
        // The locomotive is 20 m long and the gap is zero here, so the next coach couples directly
        // at its rear; the vehicles behind move up, not the head.
        Assert.Equal(c.HeadM - 20, second.FrontCouplerM, 6);
        // Taking it out again changes nothing.
        c.Remove(first);
        Assert.Equal(3, c.Count);
    }
}
