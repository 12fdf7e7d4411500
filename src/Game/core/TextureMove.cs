using System.Numerics;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Core;

/// <summary>
/// Scrolls the texture of its object's material every physics step. The vertical offset takes both
/// <see cref="speedY"/> and <see cref="speedZ"/>, so with the defaults it runs twice as fast as the horizontal one.
/// </summary>
public class TextureMove : Behaviour
{
    public float speedX = 0.1f, speedY = 0.1f, speedZ = 0.1f;
    public float curX, curY;

    private Material? material;

    protected override void OnStart()
    {
        material = Entity.Get<MeshRenderer>()?.Material;
        if (material == null) return;
        curX = material.TextureOffset.X;
        curY = material.TextureOffset.Y;
    }

    protected override void OnPhysicsStep()
    {
        float dt = Clock.DeltaTime;
        curX += dt * speedX;
        curY += dt * speedY;
        curY += dt * speedZ;
        if (material != null) material.TextureOffset = new Vector2(curX, curY);
    }
}
