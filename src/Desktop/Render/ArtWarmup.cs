using Ferrowind.Game.Art;

namespace Ferrowind.Desktop.Render;

/// <summary>
/// Makes the art library's shared meshes (made on first read) and paints its textures on the thread pool while the window opens, so
/// the first scene finds them ready instead of making them on the window's thread in its first frame. The caches
/// lock, so a scene that asks for one before it is done simply waits for it.
/// </summary>
public static class ArtWarmup
{
    public static Task Start() => Task.Run(() =>
    {
        foreach (var m in PropMeshes.All) _ = m.TriangleCount;
        foreach (var look in TankLook.All) _ = TankMeshes.Whole(look).TriangleCount;
        foreach (var t in Textures.All) _ = t.Pixels;
        foreach (var s in Sprites.All) _ = s.Pixels;
    });
}
