using System.Numerics;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Platform.Tests.Rendering;

internal static class RenderFixture
{
    /// <summary>A host with one scene built by <paramref name="build"/>, open and stepped once.</summary>
    public static HeadlessHost Host(Action<Scene> build)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Add("Scene", build);
        host.Open(0);
        host.Step();
        return host;
    }

    /// <summary>A camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static Camera CameraAt(Vector3 position, Vector3 target, float depth = 0)
    {
        var e = new Entity("Camera") { Position = position };
        e.LookAt(target);
        return e.Add(new Camera { Depth = depth });
    }

    /// <summary>A renderer on a new entity at <paramref name="position"/> (in the parent's space when there is one).</summary>
    public static MeshRenderer Renderer(string name, Mesh mesh, Material material, Vector3 position, Entity? parent = null)
    {
        var e = new Entity(name, parent) { LocalPosition = position };
        return e.Add(new MeshRenderer(mesh, material));
    }

    public static FramePlan Plan(HeadlessHost host, int quality = 2, float aspect = 16f / 9f)
    {
        var plan = new FramePlan();
        plan.Build(RenderRegistry.Of(host.Engine), SceneLook.Of(host.Engine.Scenes.Active), RenderQuality.For(quality), aspect);
        return plan;
    }
}
