using System.Numerics;
using Raylib_cs;

namespace ParkDrive.Desktop.Render;

/// <summary>A compiled shader variant and the places of its uniforms (-1 when a variant lacks one).</summary>
internal sealed class ShaderProgram
{
    public Shader Shader;
    public int MatModel, MatViewProj, TexTransform, LightViewProj;
    public int ColDiffuse, Lit, Gloss, SunDir, SunColor, Ambient, Eye, FogColor, FogRange, Keep;
    public int Texture0, ShadowMap, ShadowTexel, ShadowNormalOffset;
    public int PointCount, PointPos, PointColor;
    public bool Instanced;
    public int FrameSet = -1;

    public uint Id => Shader.Id;

    public static ShaderProgram Load(string name, string vs, string fs, bool instanced)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile or link; see the lines above.");
        int L(string u) => Raylib.GetShaderLocation(shader, u);
        var p = new ShaderProgram
        {
            Shader = shader,
            Instanced = instanced,
            MatModel = L("matModel"),
            MatViewProj = L("matViewProj"),
            TexTransform = L("texTransform"),
            LightViewProj = L("lightViewProj"),
            ColDiffuse = L("colDiffuse"),
            Lit = L("lit"),
            Gloss = L("gloss"),
            SunDir = L("sunDir"),
            SunColor = L("sunColor"),
            Ambient = L("ambientColor"),
            Eye = L("eyePos"),
            FogColor = L("fogColor"),
            FogRange = L("fogRange"),
            Keep = L("keep"),
            Texture0 = L("texture0"),
            ShadowMap = L("shadowMap"),
            ShadowTexel = L("shadowTexel"),
            ShadowNormalOffset = L("shadowNormalOffset"),
            PointCount = L("pointCount"),
            PointPos = L("pointPos"),
            PointColor = L("pointColor"),
        };
        Rlgl.EnableShader(p.Id);
        p.SetInt(p.Texture0, 0);
        p.SetInt(p.ShadowMap, 1);
        Rlgl.DisableShader();
        return p;
    }

    // Setters for the bound program; a missing uniform (-1) is skipped.
    public unsafe void SetInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public unsafe void SetFloat(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public unsafe void SetVec2(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public unsafe void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public unsafe void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public unsafe void SetVec4s(int loc, ReadOnlySpan<Vector4> v) { if (loc >= 0 && v.Length > 0) fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, v.Length); }
    public unsafe void SetVec3s(int loc, ReadOnlySpan<Vector3> v) { if (loc >= 0 && v.Length > 0) fixed (Vector3* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec3, v.Length); }

    /// <summary>Sets a matrix given in the row-vector convention of System.Numerics.</summary>
    public void SetMatrix(int loc, in Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m)); }

    public void Unload() => Raylib.UnloadShader(Shader);
}

/// <summary>How the lit shader reads the sun's shadow map: not at all, one filtered comparison, or four.</summary>
internal enum ShadowRead { None, One, Soft }

/// <summary>
/// Which lit program a batch is drawn with: instanced or not, how it reads the shadow map, with
/// point lights or not, and what its material needs per pixel (a texture, a glossy highlight).
/// </summary>
internal readonly record struct LitVariant(bool Instanced, ShadowRead Shadows, bool PointLights, bool Gloss, bool Textured)
{
    /// <summary>The variant for a material: unlit surfaces take no sunlight, so neither the shadow read nor the highlight.</summary>
    public static LitVariant For(bool instanced, ShadowRead shadows, bool pointLights, ParkDrive.Platform.Rendering.Material m) =>
        new(instanced, m.Lit ? shadows : ShadowRead.None, pointLights, m.Lit && m.Gloss > 0f, m.Texture is not null);

    public static IEnumerable<LitVariant> All(bool instanced)
    {
        foreach (var sh in Enum.GetValues<ShadowRead>())
        foreach (var pt in new[] { false, true })
        foreach (var gl in new[] { false, true })
        foreach (var tx in new[] { false, true })
            yield return new LitVariant(instanced, sh, pt, gl, tx);
    }

    public string Defines => (Instanced ? "#define INSTANCED\n" : "") + (Shadows != ShadowRead.None ? "#define SHADOWS\n" : "")
        + (Shadows == ShadowRead.Soft ? "#define SOFT_SHADOWS\n" : "") + (PointLights ? "#define POINT_LIGHTS\n" : "")
        + (Gloss ? "#define GLOSS\n" : "") + (Textured ? "#define TEXTURED\n" : "");

    public string Name => "lit" + (Instanced ? " instanced" : "") + Shadows switch { ShadowRead.One => " shadowed", ShadowRead.Soft => " soft-shadowed", _ => "" }
        + (PointLights ? " with point lights" : "") + (Gloss ? " glossy" : "") + (Textured ? " textured" : "");
}

/// <summary>The shader that puts the off-screen 3D view on the window, and the places of its uniforms for the view's corner and the tint's colour.</summary>
internal readonly record struct ComposeProgram(Shader Shader, int AreaOrigin, int TintColour);

/// <summary>
/// The lit shader in its variants (see <see cref="LitVariant"/>), the depth shader plain
/// and instanced, the flat shader, and the compose
/// shader plain and with smoothed edges, each for a black tint or a coloured one, read from Assets/Shaders.
/// </summary>
internal sealed class ShaderPrograms : IDisposable
{
    private readonly Dictionary<LitVariant, ShaderProgram> lit = new();
    private readonly Dictionary<bool, ShaderProgram> depth = new();
    private readonly ComposeProgram[] compose = new ComposeProgram[4];

    public ShaderPrograms(string shaderDirectory)
    {
        string Read(string file)
        {
            var path = Path.Combine(shaderDirectory, file);
            if (!File.Exists(path)) throw new FileNotFoundException($"Shader file '{path}' is missing; it is copied beside the executable when the game is built.", path);
            return File.ReadAllText(path);
        }
        var litVs = Read("lit.vs");
        var litFs = Read("lit.fs");
        var depthVs = Read("depth.vs");
        var depthFs = Read("depth.fs");
        foreach (var inst in new[] { false, true })
        {
            foreach (var v in LitVariant.All(inst))
                lit[v] = ShaderProgram.Load(v.Name, WithDefines(litVs, v.Defines), WithDefines(litFs, v.Defines), inst);
            var d = inst ? "#define INSTANCED\n" : "";
            depth[inst] = ShaderProgram.Load($"depth{(inst ? " instanced" : "")}", WithDefines(depthVs, d), WithDefines(depthFs, d), inst);
        }
        Flat = Raylib.LoadShaderFromMemory(null, Read("flat.fs"));
        if (Flat.Id == 0 || Flat.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The flat shader did not compile or link; see the lines above.");
        var composeFs = Read("compose.fs");
        foreach (var smooth in new[] { false, true })
        {
            foreach (var coloured in new[] { false, true })
            {
                // Raylib's own vertex shader: the picture is drawn as one textured rectangle.
                var defines = (smooth ? "#define SMOOTH_EDGES\n" : "") + (coloured ? "#define TINT_COLOUR\n" : "");
                var shader = Raylib.LoadShaderFromMemory(null, WithDefines(composeFs, defines));
                if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
                    throw new InvalidOperationException($"The compose shader{(smooth ? " with smoothed edges" : "")}{(coloured ? " with a coloured tint" : "")} did not compile or link; see the lines above.");
                compose[ComposeIndex(smooth, coloured)] = new ComposeProgram(shader, Raylib.GetShaderLocation(shader, "areaOrigin"), Raylib.GetShaderLocation(shader, "tint"));
            }
        }
    }

    private static int ComposeIndex(bool smoothEdges, bool colouredTint) => (smoothEdges ? 2 : 0) + (colouredTint ? 1 : 0);

    /// <summary>The compose shader with or without smoothed edges, for a tint that is black (or none) or has a colour of its own.</summary>
    public ComposeProgram Compose(bool smoothEdges, bool colouredTint) => compose[ComposeIndex(smoothEdges, colouredTint)];

    public IEnumerable<ComposeProgram> ComposePrograms => compose;

    /// <summary>Vertex colours alone, for the 2D batch: the sky, and the UI's covers.</summary>
    public Shader Flat { get; }

    public ShaderProgram Lit(in LitVariant variant) => lit[variant];
    public ShaderProgram Depth(bool instanced) => depth[instanced];

    /// <summary>
    /// Evaluated lazily over the live dictionaries, so finish enumerating before changing them.
    /// </summary>
    public IEnumerable<ShaderProgram> All => lit.Values.Concat(depth.Values);

    /// <summary>Puts the defines right after the #version line, where GLSL wants them.</summary>
    internal static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        int v = source.IndexOf("#version", StringComparison.Ordinal);
        if (v < 0) return defines + source;
        int eol = source.IndexOf('\n', v);
        // For "#version 330\n..." the newline is at index 12, so the defines go in at 13. If the
        // version line ends the text, a newline is added first to keep the defines off that line.
        return eol < 0 ? source + "\n" + defines : source[..(eol + 1)] + defines + source[(eol + 1)..];
    }

    public void Dispose()
    {
        foreach (var p in All) p.Unload();
        foreach (var c in compose)
            if (c.Shader.Id != 0) Raylib.UnloadShader(c.Shader);
        Array.Clear(compose);
        if (Flat.Id != 0) Raylib.UnloadShader(Flat);
        lit.Clear();
        depth.Clear();
    }
}
