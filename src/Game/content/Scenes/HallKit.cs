using System.Numerics;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// What the indoor halls share (the garage's showroom, the depot): the closed-room look, the hall's
/// four materials, a floor the vehicles on show settle on, and the key and fill lights. Each hall
/// then lays its own walls, props and spots.
/// </summary>
internal static class HallKit
{
    /// <summary>The hall's painted surfaces, its unlit lamps, its floor and its warning stripes.</summary>
    public sealed record Materials(Material Painted, Material Glow, Material Floor, Material Hazard);

    /// <summary>A room closed all round: no fog, the sky only a backdrop, the ground at 0.</summary>
    public static void IndoorLook(Scene scene, string skyTop, string skyHorizon, string skyBelow, Rgba ambient, float ambientIntensity)
    {
        var look = SceneLook.Of(scene);
        look.SkyTop = Rgba.FromHex(skyTop);
        look.SkyHorizon = Rgba.FromHex(skyHorizon);
        look.SkyBelow = Rgba.FromHex(skyBelow);
        look.FogEnabled = false;
        look.AmbientColor = ambient;
        look.AmbientIntensity = ambientIntensity;
        look.GroundHeight = 0f;
    }

    /// <param name="name">the hall's name, which starts each material's</param>
    /// <param name="lampsName">the unlit lamps' material</param>
    public static Materials MaterialsFor(string name, string lampsName, float gloss, TextureImage floorTexture, float floorGloss, Vector2 floorRepeats, Rgba stripe) => new(
        new Material(name, Rgba.White) { Gloss = gloss },
        new Material(lampsName, Rgba.White) { Lit = false },
        new Material(name + " floor", Rgba.White, floorTexture) { Gloss = floorGloss, TextureScale = floorRepeats },
        new Material(name + " stripes", Rgba.White, ProceduralTextures.HazardStripes(128, 6, stripe, Rgba.FromHex("#1A1A1A"))));

    /// <summary>The floor, width by depth round the hall's middle, with a solid collider under it.</summary>
    public static void Floor(Entity root, float width, float depth, Material floor)
    {
        var plane = new Entity("Floor", root);
        plane.Add(new MeshRenderer(MeshBuilder.Plane(width, depth, 8, 8), floor));
        var ground = new Entity("Floor collider", root) { LocalPosition = new Vector3(0, -0.5f, 0) };
        ground.Add(new BoxCollider { Size = new Vector3(width, 1f, depth) });
    }

    /// <summary>A soft key light from above, shining along <paramref name="keyDirection"/>, and the room's fill.</summary>
    public static void Lights(Entity root, Vector3 keyDirection, Rgba keyColour, float keyIntensity, Rgba fillColour)
    {
        var sun = new Entity("Key light", root);
        sun.LookAt(keyDirection);
        sun.Add(new Light { Kind = LightKind.Sun, Color = keyColour, Intensity = keyIntensity });
        var fill = new Entity("Fill light", root);
        fill.Add(new Light { Kind = LightKind.Ambient, Color = fillColour, Intensity = 0.5f });
    }
}
