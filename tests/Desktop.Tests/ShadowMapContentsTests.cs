/*
 * Checks when a shadow map may keep its picture instead of being drawn again. Scene.Holds puts one
 * frame's request to the map, in the order Begin, View, Casters, End, and End answers true when
 * the picture held will do. After a false answer the request just made becomes the picture held,
 * so the tests call Holds repeatedly on one map and change the scene in between.
 */
using System.Numerics;
using ParkDrive.Desktop.Render;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Desktop.Tests;

public class ShadowMapContentsTests
{
    // A scene of two casters: a car (one of its kind) and three lamp posts drawn as one batch.
    private sealed class Scene
    {
        public readonly Mesh Car = MeshBuilder.Box(new Vector3(2, 1.5f, 4.5f));
        public readonly Mesh Lamp = MeshBuilder.Box(new Vector3(0.2f, 6, 0.2f));
        public readonly Material Paint = new("paint"), Steel = new("steel");
        /// <summary>
        /// Not readonly, as one case shifts the box sideways between two frames.
        /// </summary>
        public Matrix4x4 Sun = FramePlan.OrthoOffCenter(-80, 80, -60, 60, -200, 50);
        /// <summary>
        /// Entry 0 is the car and entries 1 to 3 are the lamps. The batches in Holds refer to this
        /// list by first index and count, so the order matters.
        /// </summary>
        public readonly List<Matrix4x4> Places =
        [
            Matrix4x4.CreateTranslation(0, 0.75f, 0),
            Matrix4x4.CreateTranslation(10, 3, 0), Matrix4x4.CreateTranslation(10, 3, 20), Matrix4x4.CreateTranslation(10, 3, 40),
        ];
        /// <summary>
        /// At 2 the lamp batch stops one short, and the last place stays in the list without being
        /// drawn.
        /// </summary>
        public int LampsDrawn = 3;

        /// <summary>
        /// The batches are built anew on each call, so a true answer has to come from comparing
        /// what they hold.
        /// </summary>
        public bool Holds(ShadowMapContents map)
        {
            map.Begin();
            map.View(Sun);
            map.Casters([new DrawBatch(Car, Paint, 0, 1, 5), new DrawBatch(Lamp, Steel, 1, LampsDrawn, 10)], Places);
            return map.End();
        }
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("the car settles a tenth of a millimetre", true)]
    [InlineData("the car rolls a centimetre", false)]
    [InlineData("the car turns a degree", false)]
    [InlineData("the camera moves the sun's box a texel", false)]
    [InlineData("a lamp leaves the box", false)]
    [InlineData("the car's mesh is edited", false)]
    [InlineData("a lamp is drawn from both sides", false)]
    public void A_frame_that_asks_for_what_the_map_holds_skips_its_pass_and_any_real_change_draws_it(string change, bool holds)
    {
        var scene = new Scene();
        var map = new ShadowMapContents();
        Assert.False(scene.Holds(map)); // an empty map is always drawn
        Assert.True(scene.Holds(map));

        switch (change)
        {
            case "the car settles a tenth of a millimetre": scene.Places[0] *= Matrix4x4.CreateTranslation(0, -0.0001f, 0); break;
            case "the car rolls a centimetre": scene.Places[0] *= Matrix4x4.CreateTranslation(0, 0, 0.01f); break;
            // The left factor applies first, so the car turns about its own axis and is then
            // placed. Its position stays the same, yet a corner 2.46 m from the axis moves by
            // about 4.3 cm, so comparing positions alone would miss it.
            case "the car turns a degree": scene.Places[0] = Matrix4x4.CreateRotationY(MathF.PI / 180) * scene.Places[0]; break;
            // Both side edges move by 0.08, so the box stays 160 wide and only its place differs.
            case "the camera moves the sun's box a texel": scene.Sun = FramePlan.OrthoOffCenter(-79.92f, 80.08f, -60, 60, -200, 50); break;
            case "a lamp leaves the box": scene.LampsDrawn = 2; break;
            // The mesh keeps its identity and its size here; being marked as changed has to be
            // enough.
            case "the car's mesh is edited": scene.Car.MarkChanged(); break;
            case "a lamp is drawn from both sides": scene.Steel.DoubleSided = true; break;
        }
        Assert.Equal(holds, scene.Holds(map));
        Assert.True(scene.Holds(map)); // once drawn again, the new picture is what it holds
    }

    /// <summary>
    /// Comparing each frame with the one before it would see 0.4 mm every time and never redraw,
    /// leaving the shadow further and further behind the car.
    /// </summary>
    [Fact]
    public void Small_settling_moves_are_measured_against_the_picture_held_so_they_never_add_up()
    {
        var scene = new Scene();
        var map = new ShadowMapContents();
        scene.Holds(map);
        var redrawnAfter = new List<int>();
        for (int frame = 1; frame <= 10; frame++)
        {
            scene.Places[0] *= Matrix4x4.CreateTranslation(0, 0, 0.0004f); // 0.4 mm a frame
            if (!scene.Holds(map)) redrawnAfter.Add(frame);
        }
        // Each step is within the tolerance, but the third is 1.2 mm from what was drawn.
        Assert.Equal([3, 6, 9], redrawnAfter);
    }

    [Fact]
    public void A_map_drawn_over_or_made_anew_is_drawn_again()
    {
        var scene = new Scene();
        var map = new ShadowMapContents();
        scene.Holds(map);
        Assert.True(scene.Holds(map));
        // Nothing in the scene has changed, so the false answer that follows comes from Forget
        // alone.
        map.Forget();
        Assert.False(scene.Holds(map));
        Assert.True(scene.Holds(map));
    }
}
