using System.Numerics;
using ParkDrive.Game.Content.Autopilot;

namespace ParkDrive.Game.Tests.Autopilot;

public class GuideCourseTests
{
    private static Vector3 P(float x, float z) => new(x, 0f, z);

    [Fact]
    public void A_guide_path_is_cut_into_legs_where_the_gear_changes_each_starting_where_the_last_ended()
    {
        // Forward to (0, 20), back to (0, 12) (a one-point reverse leg, as level files write it), forward on.
        var points = new[] { P(0, 0), P(0, 10), P(0, 10), P(0, 20), P(0, 12), P(5, 12), P(9, 12) };
        var reverse = new[] { false, false, false, false, true, false, false };
        var course = GuideCourse.From(points, reverse);

        Assert.Equal(new[] { false, true, false }, course.Legs.Select(l => l.Reverse));
        Assert.Equal(new[] { P(0, 0), P(0, 10), P(0, 20) }, course.Legs[0].Points); // the repeated point is dropped
        Assert.Equal(new[] { P(0, 20), P(0, 12) }, course.Legs[1].Points);
        Assert.Equal(new[] { P(0, 12), P(5, 12), P(9, 12) }, course.Legs[2].Points);
        Assert.Equal(new[] { 20f, 8f, 9f }, course.Legs.Select(l => l.Length));
        Assert.Equal(P(9, 12), course.Goal);
        Assert.True(course.HasReverse);

        Assert.Throws<ArgumentException>(() => GuideCourse.From([P(0, 0)], [false]));
        Assert.Throws<ArgumentException>(() => GuideCourse.From([P(0, 0), P(0, 0)], [false, false]));
        Assert.Throws<ArgumentException>(() => GuideCourse.From([P(0, 0), P(0, 5)], [false]));
    }

    [Fact]
    public void Positions_are_found_near_the_last_one_so_a_hairpin_is_not_short_cut_and_the_path_runs_on_past_its_ends()
    {
        // Up x = 0, round a hairpin, back down x = 4.
        var pts = new List<Vector3> { P(0, 0), P(0, 20) };
        for (int i = 1; i <= 8; i++)
        {
            float a = MathF.PI * i / 8f;
            pts.Add(P(2f - 2f * MathF.Cos(a), 20f + 2f * MathF.Sin(a)));
        }
        pts.Add(P(4, 0));
        var leg = GuideCourse.From(pts, pts.Select(_ => false).ToList()).Legs[0];

        // Nearer the way back, but the vehicle was last seen going up.
        float along = 9f;
        float s = leg.Project(P(2.2f, 10f), ref along, out float left);
        Assert.Equal(10f, s, 0.01f);
        Assert.Equal(s, along);
        Assert.Equal(2.2f, left, 0.01f); // facing +z, left is +x
        float anywhere = float.NaN;
        float s2 = leg.Project(P(2.2f, 10f), ref anywhere, out float left2);
        Assert.True(s2 > 30f, $"searching the whole leg finds the way back (s = {s2})");
        Assert.Equal(1.8f, left2, 0.01f); // going down -z, left is -x: the point is on its left

        Assert.Equal(P(4, -3), leg.PointAt(leg.Length + 3f));
        Assert.Equal(P(0, -2), leg.PointAt(-2f));
        Assert.Equal(P(0, 7.5f), leg.PointAt(7.5f));
    }
}
