using System.Numerics;
using Ferrowind.Engine;
using ETransform = Ferrowind.Engine.Transform;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// Props standing between the chase camera and the player's tank fade out while they hide it. A faded prop
/// leaves its static batch (the rest of the batch is merged again without it) and comes back when solid.
/// </summary>
internal static class OccluderFade
{
    public static void Step(Runtime runtime, ViewInfo view, SceneMirror mirror, StaticBatches batches, float seconds)
    {
        var player = runtime.FindWithTag("Player");
        ETransform? playerRoot = null;
        var eye = view.Eye;
        var tank = Vector3.Zero;
        if (player != null && player.Exists() && view.Camera != null)
        {
            var root = player.Transform;
            while (root.Parent != null) root = root.Parent;
            // Through the gun scope the camera sits on the tank itself: nothing is in the way to fade.
            bool scope = false;
            for (var t = view.Camera.Transform; t != null; t = t.Parent)
                if (ReferenceEquals(t, root)) { scope = true; break; }
            if (!scope) { playerRoot = root; tank = player.Transform.Position; }
        }
        foreach (var it in mirror.Items)
        {
            bool hiding = playerRoot != null && it.Visible && !it.Material!.Transparent && !ReferenceEquals(it.Root, playerRoot)
                && Occlusion.HidesTank(eye, tank, it.Min, it.Max, it.Radius);
            if (!hiding && it.Alpha >= 1) continue;
            it.Alpha = Occlusion.StepAlpha(it.Alpha, hiding, seconds);
            if (it.Alpha < 1) batches.Dissolve(it.Batch);
        }
    }

    /// <summary>Whether a still prop (not the anchor's own object) stands between the camera and a world point.</summary>
    public static bool Hidden(ViewInfo view, SceneMirror mirror, Vector3 anchor, ETransform owner)
    {
        var root = owner;
        while (root.Parent != null) root = root.Parent;
        var eye = view.Eye;
        foreach (var it in mirror.Items)
        {
            if (!it.Visible || it.Stable < StaticBatches.StableFrames || it.Alpha < 1 || it.Material!.Transparent) continue;
            if (it.Radius > Occlusion.MaxOccluderRadius || ReferenceEquals(it.Root, root)) continue;
            if (Occlusion.Hides(eye, anchor, it.Min, it.Max)) return true;
        }
        return false;
    }
}
