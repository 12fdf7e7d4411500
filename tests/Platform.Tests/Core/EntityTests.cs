/*
 * Checks the entity tree: copying templates, finding entities by tag or component, converting
 * Euler angles and carrying transforms from parent to child. The tests that create entities open a
 * CoreFixture host first, while the angle test is pure arithmetic. Recorder serves here only as a
 * component type to search for.
 */
using System.Numerics;

namespace ParkDrive.Platform.Tests.Core;

public class EntityTests
{
    /// <summary>
    /// Offers the copier each kind of field it has to deal with: single references, an array, a
    /// list and a plain number.
    /// </summary>
    private sealed class Linker : Behaviour
    {
        public Entity? Inside;
        public Entity? Outside;
        public Linker? Sibling;
        public Entity[] Wheels = [];
        public List<Component> Parts = new();
        public int Number;
    }

    [Fact]
    public void Copies_are_deep_with_references_inside_the_tree_remapped_and_a_seven_character_suffix()
    {
        using var host = CoreFixture.Host();
        var outside = new Entity("World");
        var template = Entity.Template("Car");
        var body = new Entity("Body", template);
        var wheel = new Entity("Wheel", body);
        var a = template.Add(new Linker { Number = 7 });
        var b = body.Add(new Linker());
        // Wheels mixes an entity of the tree with one outside it, so remapping has to be decided
        // element by element and not for the array as a whole.
        a.Inside = wheel; a.Outside = outside; a.Sibling = b; a.Wheels = [wheel, outside]; a.Parts = [b];
        Assert.True(template.IsTemplate && wheel.IsTemplate);

        var copy = template.Copy(new Vector3(1, 2, 3), Quaternion.Identity);
        var ca = copy.Get<Linker>()!;
        var cb = copy.Find("Body")!.Get<Linker>()!;
        var cwheel = copy.Find("Body/Wheel")!;

        Assert.Equal("Car" + Entity.CopySuffix, copy.Name);
        Assert.Equal(7, Entity.CopySuffix.Length);
        // Only the root of the copy gets the suffix; children keep their names, so paths such as
        // "Body/Wheel" still resolve.
        Assert.Equal("Body", copy.Find("Body")!.Name);
        Assert.Same(cwheel, ca.Inside);
        Assert.Same(outside, ca.Outside);
        Assert.Same(cb, ca.Sibling);
        Assert.Equal(new[] { cwheel, outside }, ca.Wheels);
        // The array itself must be new, or writing to the copy's wheels would change the
        // template's.
        Assert.NotSame(a.Wheels, ca.Wheels);
        Assert.Equal(new Component[] { cb }, ca.Parts);
        Assert.Equal(7, ca.Number);
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
        Assert.False(copy.IsTemplate);
        Assert.Same(wheel, a.Inside); // the template is untouched
    }

    [Fact]
    public void Finds_return_active_objects_only_the_first_in_creation_order()
    {
        using var host = CoreFixture.Host();
        // Created first and tagged alike, so it would win each search if inactive entities
        // counted.
        var off = new Entity("Off") { Tag = "Player" };
        off.Add<Recorder>();
        off.SetActive(false);
        var first = new Entity("First") { Tag = "Player" };
        var firstR = first.Add<Recorder>();
        var second = new Entity("Second") { Tag = "Player" };
        second.Add<Recorder>();

        Assert.Same(first, Entity.FindWithTag("Player"));
        Assert.Same(firstR, Entity.FindFirst<Recorder>());
        Assert.Equal(new[] { first, second }, Entity.FindAllWithTag("Player"));
        Assert.Equal(2, Entity.FindAll<Recorder>().Count);
        // Removal takes effect for searches at once, with no step in between.
        first.Remove();
        Assert.Same(second, Entity.FindWithTag("Player"));
        Assert.Null(Entity.FindWithTag("Nobody"));
    }

    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 90, 0 }, { 10, 20, 30 }, { 350, 45, 5 }, { 80, 270, 120 }, { 0, 0, 0 }, { 300, 180, 359 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_are_degrees_applied_z_then_x_then_y_and_read_back_in_0_to_360(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        // In a quaternion product the right-hand factor acts first, so this turns about Z, then X,
        // then Y.
        var byHand = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * EulerMath.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * EulerMath.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * EulerMath.Deg2Rad);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, byHand)) > 0.99999f);
        var back = EulerMath.ToEuler(q);
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
        // Compares rotations and not angles, since different triples can describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, EulerMath.FromEuler(back))) > 0.9999f);
    }

    [Fact]
    public void Child_transforms_follow_their_parent_and_world_setters_are_exact()
    {
        using var host = CoreFixture.Host();
        var parent = new Entity("P") { LocalPosition = new Vector3(10, 0, 0), LocalRotation = EulerMath.FromEuler(0, 90, 0) };
        var child = new Entity("C", parent) { LocalPosition = new Vector3(0, 0, 2) };
        // parent faces +X after a 90 degree yaw, so two metres ahead of it is +X
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(Vector3.UnitX, parent.Forward);
        // Right is the local -X axis: this yaw carries local +X to world -Z.
        AssertNear(Vector3.UnitZ, parent.Right);

        child.Position = new Vector3(5, 1, 5);
        AssertNear(new Vector3(5, 1, 5), child.Position);
        // The child's world setter stored a position relative to the parent, so moving the parent
        // by 1 along Z takes the child from (5, 1, 5) to (5, 1, 6).
        parent.LocalPosition += new Vector3(0, 0, 1);
        AssertNear(new Vector3(5, 1, 6), child.Position);

        // Detaching keeps the world position, so the local one has to be recomputed.
        child.SetParent(null);
        AssertNear(new Vector3(5, 1, 6), child.Position);
        Assert.Null(child.Parent);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
