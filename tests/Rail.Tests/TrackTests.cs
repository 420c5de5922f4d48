/*
 * Checks the geometry of routes: positions by distance along the track, joins between sections,
 * cant, gradient and the refusal of bad input. Routes come from Route.Through, Route.Straight or
 * the Tracks fixtures, and are then read back through PositionAt, Sample or SampleEvery. Expected
 * values come from plain geometry such as 2πr, so a change to the curve fitting shows up as a
 * measurable error.
 */
using System.Numerics;

namespace Mainline.Rail.Tests;

public class TrackTests
{
    [Theory]
    [InlineData(100f)]
    [InlineData(400f)]
    [InlineData(1500f)]
    public void A_circle_through_points_measures_its_circumference_and_samples_by_arc_length(float radius)
    {
        var route = Route.Through(Tracks.Circle(radius, 24), closed: true);
        double expected = 2 * Math.PI * radius;
        Assert.InRange(route.LengthM, expected * 0.999, expected * 1.001);

        // Equal distances give equal chords around a circle, and the points stay on it.
        double step = route.LengthM / 37;
        // 37 steps against 24 control points make nearly all samples fall between the points,
        // where uneven spacing along the curve would show.
        float chord = Vector3.Distance(route.PositionAt(0), route.PositionAt(step));
        for (int i = 1; i < 37; i++)
        {
            var a = route.PositionAt(i * step);
            Assert.Equal(chord, Vector3.Distance(a, route.PositionAt((i + 1) * step)), chord * 0.002f);
            Assert.Equal(radius, new Vector2(a.X, a.Z).Length(), radius * 0.002f);
        }
    }

    [Fact]
    public void Straight_track_places_a_distance_exactly_and_extends_beyond_its_ends()
    {
        var route = Route.Straight(new Vector3(0, 0, 0), new Vector3(0, 0, 300));
        Assert.Equal(300, route.LengthM, 3);
        Assert.Equal(123.4f, route.PositionAt(123.4).Z, 2);
        // Open track continues in a straight line past both ends, which lets a rake stand partly
        // before distance 0.
        Assert.Equal(-10f, route.PositionAt(-10).Z, 3);
        Assert.Equal(310f, route.PositionAt(310).Z, 3);
        Assert.Equal(Vector3.UnitZ, route.Sample(150).Tangent);
    }

    [Fact]
    public void Sections_join_without_a_step_or_a_kink_and_a_gap_is_refused()
    {
        var route = Tracks.Oval();
        for (int i = 1; i < route.Sections.Count; i++)
        {
            // The samples lie 2 mm apart, so the 5 mm limit leaves little room for a step. A dot
            // product above 0.99999 means a bend of less than about 0.26 degrees. Starting at 1
            // skips the closing join, which the wrap check covers.
            double join = route.SectionStartM(i);
            var before = route.Sample(join - 0.001);
            var after = route.Sample(join + 0.001);
            Assert.True(Vector3.Distance(before.Position, after.Position) < 0.005f, $"step at join {i}");
            Assert.True(Vector3.Dot(before.Tangent, after.Tangent) > 0.99999f, $"kink at join {i}");
        }
        // The closed route wraps.
        Assert.True(Vector3.Distance(route.PositionAt(route.LengthM + 5), route.PositionAt(5)) < 1e-3f);

        var a = new TrackSection(new[] { Vector3.Zero, new Vector3(0, 0, 100) });
        // The second section starts 5 cm after the first one ends, which is already too much for
        // Route to join.
        var b = new TrackSection(new[] { new Vector3(0, 0, 100.05f), new Vector3(0, 0, 200) });
        Assert.Throws<ArgumentException>(() => new Route(a, b));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]
    [InlineData(-6f)]
    public void Cant_tilts_the_rail_plane_about_the_tangent(float cant)
    {
        var pts = Tracks.Circle(300, 12);
        var route = Route.Through(pts, closed: true, cantDegrees: Enumerable.Repeat(cant, pts.Length).ToArray());
        var p = route.Sample(200);
        Assert.Equal(cant, p.CantDegrees, 3);
        // At 6 degrees the up vector has a Y of about 0.995 and a sideways lean of about 0.105; at
        // -6 only the lean changes sign.
        Assert.Equal(MathF.Cos(cant * MathF.PI / 180f), p.Up.Y, 3);
        Assert.Equal(0f, Vector3.Dot(p.Up, p.Tangent), 4);
        // Positive cant leans the up vector to the right of the running direction.
        float lean = Vector3.Dot(p.Up, Vector3.Cross(Vector3.UnitY, p.Tangent));
        Assert.Equal(MathF.Sin(cant * MathF.PI / 180f), lean, 3);
    }

    [Fact]
    public void Sampling_every_few_metres_gives_evenly_spaced_points_with_the_gradient()
    {
        var ramp = Route.Straight(Vector3.Zero, new Vector3(0, 10, 500)); // 2 % rising
        var points = ramp.SampleEvery(0.6);
        // The ramp is about 500.1 m long, and 500.1 / 0.6 is 833.5, so there are 833 whole steps
        // plus the point at 0, giving 834. The remainder at the end gets no point.
        Assert.Equal((int)Math.Floor(ramp.LengthM / 0.6) + 1, points.Count);
        for (int i = 1; i < points.Count; i++)
            Assert.Equal(0.6f, Vector3.Distance(points[i - 1].Position, points[i].Position), 3);
        Assert.Equal(2f, points[10].GradePercent, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => ramp.SampleEvery(0));
    }

    [Fact]
    public void Bad_control_points_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new TrackSection(new[] { Vector3.Zero }));
        // Two equal neighbouring points leave no direction between them.
        Assert.Throws<ArgumentException>(() => new TrackSection(new[] { Vector3.Zero, Vector3.Zero, Vector3.UnitZ }));
        Assert.Throws<ArgumentException>(() => new TrackSection(new[] { Vector3.Zero, new Vector3(float.NaN, 0, 1) }));
        // The float array must match the points in number; here there is one value for two points.
        Assert.Throws<ArgumentException>(() => new TrackSection(new[] { Vector3.Zero, Vector3.UnitZ }, new[] { 1f }));
    }
}
