namespace ParkDrive.Platform.Rendering;

public enum ShadowMode
{
    None,
    /// <summary>Soft round shadows under vehicles and props.</summary>
    Blobs,
    /// <summary>The sun casts real shadows through a shadow map.</summary>
    ShadowMap,
}

/// <summary>
/// What a quality level (0 lowest to 5 highest) means for drawing. <see cref="SmoothEdges"/>
/// softens stair-stepped edges of the 3D view with a filter as it is put on the window;
/// <see cref="SoftShadows"/> widens the filtered edge of sun shadows.
/// </summary>
public sealed record RenderQuality(
    int Level,
    ShadowMode Shadows,
    int ShadowMapSize,
    float ShadowDistance,
    bool SmoothEdges,
    bool SoftShadows,
    float DrawDistance,
    int MaxParticles)
{
    public static RenderQuality For(int level) => Math.Clamp(level, 0, 5) switch
    {
        0 => new RenderQuality(0, ShadowMode.None, 0, 0f, false, false, 160f, 150),
        1 => new RenderQuality(1, ShadowMode.Blobs, 0, 0f, false, false, 220f, 300),
        2 => new RenderQuality(2, ShadowMode.Blobs, 0, 0f, false, false, 300f, 600),
        3 => new RenderQuality(3, ShadowMode.ShadowMap, 1024, 60f, false, false, 400f, 1000),
        4 => new RenderQuality(4, ShadowMode.ShadowMap, 2048, 80f, true, false, 500f, 1500),
        _ => new RenderQuality(5, ShadowMode.ShadowMap, 2048, 110f, true, true, 650f, 2000),
    };

    /// <summary>
    /// The side of the shadow map for a 3D view drawn at a share of the window's width and height
    /// (the render scale): as many of its texels to a pixel of the view as at full size, in steps of
    /// 64 texels, never below 256. A smaller view draws a smaller map, and its clear, the largest
    /// part of the shadow pass, shrinks with the square of the scale.
    /// </summary>
    public int ShadowMapSizeAt(float viewScale)
    {
        if (ShadowMapSize <= 0) return 0;
        int size = (int)MathF.Round(ShadowMapSize * Math.Clamp(viewScale, 0f, 1f) / 64f) * 64;
        return Math.Clamp(size, Math.Min(256, ShadowMapSize), ShadowMapSize);
    }
}
