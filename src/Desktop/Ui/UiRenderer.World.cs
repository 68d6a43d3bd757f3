using System.Numerics;
using Ferrowind.Desktop.Render;
using Ferrowind.Engine;
using Raylib_cs;

namespace Ferrowind.Desktop.Ui;

// The world canvases and labels over the tanks, drawn over the 3D view far ones first.
public sealed partial class UiRenderer
{
    /// <summary>A label over the view waiting to be drawn far to near: a world canvas, or a world text when <see cref="Canvas"/> is null.</summary>
    private readonly record struct WorldDraw(float Depth, Canvas? Canvas, WorldText? Text, Vector2 Screen, float Scale, float Fade);

    private readonly List<WorldDraw> worldDraws = new();
    private readonly List<UiNode> worldNodes = new();
    private static readonly Comparison<WorldDraw> FarFirst = (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>Health bars and name labels over tanks: world canvases and world texts, facing the camera, far ones first.</summary>
    /// <remarks>A label whose anchor stands behind a still prop (a building, a rock) is not drawn: it would show through it.</remarks>
    public void DrawWorld(Runtime runtime, ViewInfo view, Sun? sun, SceneRenderer? scene = null)
    {
        UiTally.NextFrame();
        worldDraws.Clear();
        float fogStart = sun?.FogStart ?? view.Far * 0.5f, fogEnd = MathF.Min(sun?.FogEnd ?? view.Far, view.Far);
        float Fade(float depth) => 1 - MathEx.Clamp01((depth - fogStart * 0.8f) / MathF.Max(1, (fogEnd - fogStart * 0.8f) * 0.6f));

        foreach (var canvas in runtime.ComponentsOf<Canvas>())
        {
            if (canvas.Mode != CanvasMode.World || !canvas.IsLive) continue;
            var p = view.ToScreen(canvas.Transform.Position);
            if (p.Z <= view.Near) continue;
            float fade = Fade(p.Z);
            if (fade <= 0.02f) continue;
            float k = canvas.WorldScale * view.PixelsPerUnit(p.Z) * canvas.Transform.LossyScale.X;
            if (k < 0.05f) continue;
            if (scene != null && scene.Hidden(canvas.Transform.Position, canvas.Transform)) continue;
            worldDraws.Add(new WorldDraw(p.Z, canvas, null, new Vector2(p.X, p.Y), k, fade));
        }
        foreach (var text in runtime.ComponentsOf<WorldText>())
        {
            if (!text.IsLive || string.IsNullOrEmpty(text.Text)) continue;
            var p = view.ToScreen(text.Transform.Position);
            if (p.Z <= view.Near) continue;
            float fade = Fade(p.Z);
            if (fade <= 0.02f) continue;
            float px = text.Height * view.PixelsPerUnit(p.Z);
            if (px < 5) continue;
            px = MathF.Min(px, 96);
            if (scene != null && scene.Hidden(text.Transform.Position, text.Transform)) continue;
            worldDraws.Add(new WorldDraw(p.Z, null, text, new Vector2(p.X, p.Y), px, fade));
        }
        worldDraws.Sort(FarFirst);
        foreach (var d in worldDraws)
        {
            if (d.Canvas != null) DrawWorldCanvas(runtime, d.Canvas, d.Screen, d.Scale, d.Fade);
            else
            {
                var t = d.Text!;
                var size = fonts.Measure(t.Text, d.Scale, true);
                fonts.Draw(t.Text, d.Screen - size / 2, d.Scale, C(t.Color, d.Fade), true, true);
            }
        }
    }

    private void DrawWorldCanvas(Runtime runtime, Canvas canvas, Vector2 screen, float k, float fade)
    {
        var rect = canvas.Object.GetComponent<UiRect>();
        var size = rect?.Size ?? new Vector2(100, 30);
        var root = new UiBox(-size.X / 2, -size.Y / 2, size.X, size.Y);
        worldNodes.Clear();
        // The canvas object's own rectangle is the root box; its children lay out inside it.
        var rootNode = new UiNode(canvas.Object, canvas, root, 0, null);
        worldNodes.Add(rootNode);
        for (int i = 0; i < canvas.Object.ChildCount; i++)
            UiLayout.Walk(canvas.Object.GetChild(i), canvas, root, 1, rootNode, worldNodes);
        foreach (var n in worldNodes)
        {
            if (!n.Object.ActiveInHierarchy) continue;
            var r = new Rectangle(screen.X + n.Box.X * k, screen.Y - (n.Box.Y + n.Box.H) * k, n.Box.W * k, n.Box.H * k);
            DrawNode(runtime, n.Object, r, k, 1, fade, false, null);
        }
    }
}
