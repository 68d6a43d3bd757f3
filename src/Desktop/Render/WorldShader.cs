using System.Numerics;
using Ferrowind.Engine;
using Raylib_cs;
using EMaterial = Ferrowind.Engine.Material;

namespace Ferrowind.Desktop.Render;

/// <summary>Where one build of the world program keeps its uniforms, looked up once when it is loaded.</summary>
internal readonly struct WorldUniforms
{
    public readonly int Model, Normal, ViewProj, Light, UvTransform, Texture0, ShadowMap, Diffuse,
        Emission, Unlit, ToSun, SunColor, HemiBase, HemiSlope, FogColor, FogRange, CamPos, ShadowTexel;

    public WorldUniforms(Shader s)
    {
        int At(string name) => Raylib.GetShaderLocation(s, name);
        Model = At("matModel"); Normal = At("matNormal"); ViewProj = At("matViewProj"); Light = At("matLight");
        UvTransform = At("uvTransform"); Texture0 = At("texture0"); ShadowMap = At("shadowMap"); Diffuse = At("colDiffuse");
        Emission = At("emission"); Unlit = At("unlit"); ToSun = At("toSun");
        SunColor = At("sunColor"); HemiBase = At("hemiBase"); HemiSlope = At("hemiSlope"); FogColor = At("fogColor"); FogRange = At("fogRange");
        CamPos = At("camPos"); ShadowTexel = At("shadowTexel");
    }
}

/// <summary>How a mesh's corners carry its normals, which picks the world program's build it draws with.</summary>
public enum MeshShape : byte
{
    /// <summary>Corner normals where faces are smoothed, none where they are flat (the face's own from the slopes per pixel).</summary>
    Any,
    /// <summary>No corner carries a normal: every face is flat and shares its corners.</summary>
    Faceted,
    /// <summary>Every face flat, on its own three corners with its normal: its light is worked out per corner.</summary>
    FlatCorners,
    /// <summary>Every corner carries a normal (smoothed faces, and flat ones that keep theirs beside them).</summary>
    Smooth,
}

/// <summary>
/// The one world program every lit pass draws with, in sixteen builds: with the shadow map or without (no
/// light-space position per vertex and no lookup, for frames that have no map and for surfaces no caster's shadow
/// reaches), textured or plain, and for each <see cref="MeshShape"/>. A pass starts on the plain build
/// for any mesh; a draw's material, its mesh and where it lies move it to the build it needs; a build's frame
/// uniforms are set the first time a pass uses it.
/// </summary>
internal sealed unsafe class WorldShader : IDisposable
{
    private const int Textured = 1, ShapeStep = 2, Shadowed = 8, Builds = 16;
    private readonly Shader[] builds = new Shader[Builds];
    private readonly WorldUniforms[] uniforms = new WorldUniforms[Builds];
    private readonly bool[] frameSet = new bool[Builds];
    private readonly Texture2D white;
    private int shadowBuild, shapeBuild, current = -1;
    private WorldUniforms at;

    public WorldShader(Texture2D white)
    {
        this.white = white;
        for (int i = 0; i < Builds; i++)
        {
            bool shadows = i >= Shadowed, textured = (i & Textured) != 0;
            var shape = (MeshShape)(i % Shadowed / ShapeStep);
            builds[i] = Raylib.LoadShaderFromMemory(Shaders.Variant(Shaders.WorldVertex, shadows, textured, shape),
                Shaders.Variant(Shaders.WorldFragment, shadows, textured, shape));
            uniforms[i] = new WorldUniforms(builds[i]);
        }
    }

    private ViewInfo? view;
    private Sun? sun;
    private bool fog, shadowsOn;
    private ShadowPass? shadow;

    /// <summary>
    /// What every lit pass of this frame shares: the view, the sun, fog, and whether the shadow map is drawn with
    /// (the builds with the map then, the lighter ones without).
    /// </summary>
    public void Frame(ViewInfo v, Sun? sun, bool fog, ShadowPass shadow, bool shadowsOn)
    {
        view = v;
        this.sun = sun;
        this.fog = fog;
        this.shadow = shadow;
        this.shadowsOn = shadowsOn;
        shadowBuild = shadowsOn ? Shadowed : 0;
    }

    /// <summary>Starts a pass on the frame's plain build. After rlgl's own batch is flushed.</summary>
    public void Begin()
    {
        Array.Clear(frameSet);
        current = -1;
        shadowBuild = shadowsOn ? Shadowed : 0;
        shapeBuild = 0;
        material = null;
        Use(false);
    }

    /// <summary>
    /// Whether the next draws, lying within this sphere, read the shadow map: only where its casters may throw a
    /// shadow (<see cref="ShadowReach"/>); elsewhere the build without the lookup draws the very same colours for less.
    /// Keeps the material and matrices set, on whichever build.
    /// </summary>
    public void ReceiveAt(Vector3 centre, float radius) => Receive(ShadowReaches(centre, radius));

    /// <summary>Whether this frame's shadow map may throw a shadow within the sphere.</summary>
    public bool ShadowReaches(Vector3 centre, float radius) => shadowsOn && shadow!.Reach.Reaches(centre, radius);

    /// <summary>Whether the draws now read the shadow map.</summary>
    public bool ReadsShadow => shadowBuild != 0;

    /// <inheritdoc cref="ReceiveAt"/>
    public void Receive(bool shadowed)
    {
        int want = shadowsOn && shadowed ? Shadowed : 0;
        if (want == shadowBuild) return;
        shadowBuild = want;
        Rebuild();
    }

    /// <summary>How the next draws' mesh carries its normals (<see cref="GpuMesh.Shape"/>), on the build that suits it.</summary>
    public void Shape(MeshShape shape)
    {
        int want = (int)shape * ShapeStep;
        if (want == shapeBuild) return;
        shapeBuild = want;
        Rebuild();
    }

    private void Rebuild()
    {
        if (material == null) return;
        Use(material.Texture != null);
        ApplyMaterial(material);
        SetMatrices();
    }

    /// <summary>Moves to the textured or the plain build of the frame, setting its frame uniforms on its first use in the pass.</summary>
    private void Use(bool textured)
    {
        int build = shadowBuild + shapeBuild + (textured ? Textured : 0);
        if (build == current) return;
        current = build;
        at = uniforms[build];
        Rlgl.EnableShader(builds[build].Id);
        if (frameSet[build]) return;
        frameSet[build] = true;
        SetFrameUniforms();
    }

    private void SetFrameUniforms()
    {
        if (view == null || shadow == null) return;
        var v = view;
        Set(at.ViewProj, v.ViewProjection);
        // The map's clip space to its texture's 0..1, folded into the matrix instead of worked out per pixel.
        Set(at.Light, shadow.LightViewProj * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f));
        var dir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -1, 0.3f));
        Set(at.ToSun, -dir);
        var sc = sun?.Color ?? new Rgba(1, 0.96f, 0.88f);
        var am = sun?.Ambient ?? new Rgba(0.42f, 0.46f, 0.52f);
        var fc = sun?.FogColor ?? (v.Camera?.Background ?? Rgba.Hex(0xA9C3D9));
        Set(at.SunColor, new Vector3(sc.R, sc.G, sc.B));
        // Sky from above, warm bounce from below: mix(ambient * bounce, ambient * 1.08, n.y * 0.5 + 0.5) as base + slope * n.y.
        var ambient = new Vector3(am.R, am.G, am.B);
        var below = ambient * new Vector3(0.62f, 0.58f, 0.52f);
        var above = ambient * 1.08f;
        Set(at.HemiBase, (below + above) * 0.5f);
        Set(at.HemiSlope, (above - below) * 0.5f);
        Set(at.FogColor, new Vector3(fc.R, fc.G, fc.B));
        float fogStart = sun?.FogStart ?? v.Far * 0.5f, fogEnd = sun?.FogEnd ?? v.Far;
        if (!fog) (fogStart, fogEnd) = (1e7f, 1e7f + 1);
        fogEnd = MathF.Min(fogEnd, v.Far);
        float start = MathF.Min(fogStart, fogEnd - 1);
        Set(at.FogRange, new Vector2(start, 1f / MathF.Max(fogEnd - start, 0.001f)));
        Set(at.CamPos, v.Eye);
        Set(at.ShadowTexel, 1f / shadow.Size);
        int unit0 = 0, unit1 = 1;
        Rlgl.SetUniform(at.Texture0, &unit0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(at.ShadowMap, &unit1, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowsOn ? shadow.Texture : white.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Matrices(in Matrix4x4 model, in Matrix4x4 normal)
    {
        this.model = model;
        this.normal = normal;
        SetMatrices();
    }

    private Matrix4x4 model = Matrix4x4.Identity, normal = Matrix4x4.Identity;
    private EMaterial? material;

    private void SetMatrices()
    {
        Rlgl.SetUniformMatrix(at.Model, Matrix4x4.Transpose(model));
        Rlgl.SetUniformMatrix(at.Normal, Matrix4x4.Transpose(normal));
    }

    /// <summary>
    /// Materials are shared and may change between frames (colour, scrolling offset), so they are set every
    /// frame, but only once per run of draws with the same material. A material may move the pass to another
    /// build: set the draw's matrices after it.
    /// </summary>
    public void Material(EMaterial m, ref EMaterial? last)
    {
        if (ReferenceEquals(m, last)) return;
        last = m;
        material = m;
        Use(m.Texture != null);
        ApplyMaterial(m);
    }

    private void ApplyMaterial(EMaterial m)
    {
        Diffuse(new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A));
        SetSurface(m, m.Emission);
        Rlgl.EnableTexture(m.Texture != null ? GpuResources.Texture(m.Texture).Id : white.Id);
    }

    private void SetSurface(EMaterial m, float emission)
    {
        var off = m.GetTextureOffset(EMaterial.MainTexture);
        Set(at.UvTransform, new Vector4(m.Tiling.X, m.Tiling.Y, off.X, off.Y));
        Set(at.Emission, emission);
        Set(at.Unlit, m.Unlit ? 1f : 0f);
    }

    /// <summary>The colour one draw multiplies by, in place of its material's.</summary>
    public void Diffuse(Vector4 colour) => Set(at.Diffuse, colour);

    /// <summary>One flat, glowing tint with no texture over a material's surface (a best run's ghost).</summary>
    public void FlatTint(EMaterial m, Vector4 colour, float emission)
    {
        material = null;
        Use(false);
        Diffuse(colour);
        SetSurface(m, emission);
        Rlgl.EnableTexture(white.Id);
    }

    /// <summary>Leaves the texture units and the program as the rest of the frame expects them.</summary>
    public static void End()
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private static void Set(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    private static void Set(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    private static void Set(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    private static void Set(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    private static void Set(int loc, in Matrix4x4 m) => Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));

    public void Dispose()
    {
        foreach (var b in builds) Raylib.UnloadShader(b);
    }
}
