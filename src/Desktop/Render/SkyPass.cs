/*
 * Bakes the cloud sheet into a texture once, then paints the sky each frame from the camera's and
 * sun's current values. The constructor loads the shader, looks up its uniforms and uploads the
 * clouds, so it needs a live GL context, as does Dispose. Draw derives the sky's colours, sets the
 * uniforms, then submits one quad under its own render state. It leaves blending, depth writes and
 * culling switched on for whatever is drawn next.
 */
using System.Numerics;
using Ferrowind.Engine;
using Raylib_cs;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// The sky where the world left the far plane: a quad on the far plane drawn after the opaque world, so the
/// depth test leaves only the pixels nothing covers. Inside the 3D pass.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private readonly Shader sky;
    private readonly Texture2D clouds;
    private readonly int inv, cam, sunDir, sunColor, zenith, horizon, ground;

    public SkyPass()
    {
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        inv = Raylib.GetShaderLocation(sky, "invViewProj");
        cam = Raylib.GetShaderLocation(sky, "camPos");
        sunDir = Raylib.GetShaderLocation(sky, "sunDir");
        sunColor = Raylib.GetShaderLocation(sky, "sunColor");
        zenith = Raylib.GetShaderLocation(sky, "zenith");
        horizon = Raylib.GetShaderLocation(sky, "horizon");
        ground = Raylib.GetShaderLocation(sky, "groundColor");
        clouds = LoadClouds();
    }

    private static unsafe Texture2D LoadClouds()
    {
        var pixels = SkyClouds.Bake();
        Texture2D tex;
        // The array stays pinned only for the upload: the texture holds its own copy of the pixels
        // afterwards, and the garbage collector keeps ownership of the array.
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = SkyClouds.Size, Height = SkyClouds.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Draw(ViewInfo v, Sun? sun)
    {
        var bg = v.Camera?.Background ?? Rgba.Hex(0x8FB8DE);
        var low = sun?.FogColor ?? bg;
        // The zenith is the background with red and green cut, so it turns a deeper blue; blue is
        // capped at 1, which it reaches from about 0.952 up.
        var high = new Vector3(bg.R * 0.55f, bg.G * 0.72f, MathF.Min(1, bg.B * 1.05f));
        Matrix4x4.Invert(v.ViewProjection, out var invViewProj);
        // System.Numerics keeps translation in the fourth row, so the matrix is transposed for the
        // shader.
        Raylib.SetShaderValueMatrix(sky, inv, Matrix4x4.Transpose(invViewProj));
        Raylib.SetShaderValue(sky, cam, v.Eye, ShaderUniformDataType.Vec3);
        var dir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -1, 0.3f));
        Raylib.SetShaderValue(sky, sunDir, dir, ShaderUniformDataType.Vec3);
        var sc = sun?.Color ?? Rgba.White;
        Raylib.SetShaderValue(sky, sunColor, new Vector3(sc.R, sc.G, sc.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, zenith, high, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, horizon, new Vector3(low.R, low.G, low.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, ground, new Vector3(low.R * 0.8f, low.G * 0.8f, low.B * 0.78f), ShaderUniformDataType.Vec3);
        // Geometry still queued must be drawn before the state changes, or it would be drawn with
        // the sky's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(sky);
        Rlgl.SetTexture(clouds.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0); Rlgl.Vertex3f(1, 1, 0); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Ending the shader mode flushes the queued quad, so the state may be restored only after
        // this.
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(sky);
        Raylib.UnloadTexture(clouds);
    }
}
