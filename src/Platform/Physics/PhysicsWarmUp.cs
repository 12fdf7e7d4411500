using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace ParkDrive.Platform.Physics;

/// <summary>
/// Runs a small throwaway world for a few steps, on whatever thread calls it: each kind of shape
/// the game's colliders are made of falls onto a floor of triangles and onto each other, and rays
/// and a sphere are cast through them; one body is swept along its motion and two hang on a joint.
/// The physics library's collision code is compiled per pair of shape kinds on first use, and its
/// sweeps and joints on theirs; done here ahead (on a background thread, while a loading display
/// shows), the first steps of a level do not stall the frame on that compiling.
/// </summary>
public static class PhysicsWarmUp
{
    public static void Run()
    {
        var world = new World { SolveMode = SolveMode.Deterministic };
        try
        {
            var floor = new List<RigidBodyShape>();
            ShapeFactory.Mesh([new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20)], [0, 2, 1, 0, 3, 2], Matrix4x4.Identity, floor);
            floor.Add(ShapeFactory.Box(new Vector3(40, 1, 40), Matrix4x4.CreateTranslation(0, -0.5f, 0)));
            var ground = world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            ground.AddShapes(floor, MassInertiaUpdateMode.Preserve);

            var shapes = new RigidBodyShape[]
            {
                ShapeFactory.Box(Vector3.One, Matrix4x4.Identity),
                ShapeFactory.Box(Vector3.One, Matrix4x4.CreateTranslation(0.2f, 0.1f, 0)),
                ShapeFactory.Sphere(0.5f, Matrix4x4.Identity),
                ShapeFactory.Sphere(0.5f, Matrix4x4.CreateTranslation(0, 0.2f, 0)),
                ShapeFactory.Capsule(0.3f, 1.2f, 1, Matrix4x4.Identity),
                ShapeFactory.ConvexHull([new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0, 0, 0.5f), new(0, 0.8f, 0)], Matrix4x4.Identity),
            };
            var bodies = new Jitter2.Dynamics.RigidBody[shapes.Length];
            for (int i = 0; i < shapes.Length; i++)
            {
                var body = bodies[i] = world.CreateRigidBody();
                body.AddShape(shapes[i]);
                body.Position = new JVector(i * 0.6f - 1.5f, 0.4f + i * 0.3f, 0);
            }
            // A wheel is swept along its motion, and a trailer hangs on its hitch by a joint with a bend stop.
            bodies[2].EnableCcd = true;
            bodies[2].Velocity = new JVector(0, -30, 0);
            var hitch = world.CreateConstraint<BallSocket>(bodies[0], bodies[1]);
            hitch.Initialize(new JVector(-1.2f, 0.5f, 0));
            var bend = world.CreateConstraint<ConeLimit>(bodies[0], bodies[1]);
            bend.Initialize(JVector.UnitX, JVector.UnitX, AngularLimit.FromDegree(0f, 40f));
            for (int step = 0; step < 30; step++) world.Step(1f / 60f, multiThread: false);
            for (int x = -2; x <= 2; x++)
            {
                world.DynamicTree.RayCast(new JVector(x * 0.5f, 5, 0), new JVector(0, -1, 0), null, null, out _, out _, out _);
                world.DynamicTree.SweepCastSphere(0.3f, new JVector(x * 0.5f, 5, 0), new JVector(0, -1, 0), 10f, null, null,
                    out _, out _, out _, out _, out _);
            }
        }
        finally
        {
            world.Dispose();
        }
    }
}
