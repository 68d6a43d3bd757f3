using Ferrowind.Engine;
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
        foreach (var m in PropMeshes.All) GpuResources.PlanAhead(m);
        foreach (var look in TankLook.All) GpuResources.PlanAhead(TankMeshes.Whole(look));
        foreach (var t in Textures.All) _ = t.Pixels;
        foreach (var s in Sprites.All) _ = s.Pixels;
    });

    /// <summary>
    /// Works out, on the pool, the uploads of the meshes a freshly built scene draws, so its first frame only hands
    /// them to the GL. Call it before the window's thread runs the scene: the list is taken at once, the work goes on after.
    /// </summary>
    public static Task PlanUploads(Runtime runtime)
    {
        var meshes = new List<Mesh>();
        foreach (var r in runtime.ComponentsOf<MeshRenderer>())
        {
            if (r.Mesh == null) continue;
            meshes.Add(r.Mesh);
            for (var far = r.Mesh.Distant; far != null; far = far.Distant) meshes.Add(far);
        }
        return Task.Run(() =>
        {
            foreach (var m in meshes.Distinct()) GpuResources.PlanAhead(m);
        });
    }
}
