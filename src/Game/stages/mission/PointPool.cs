using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// A stage's set of points (spawn points, destinations round the base) that bots draw from, hold while
/// they use one, and give back. The lists belong to the manager, which the scene fills, so the pool
/// reads them afresh on every use.
/// </summary>
internal sealed class PointPool
{
    private readonly Func<List<SceneObject>> points;
    private readonly Func<List<SceneObject>> held;
    private readonly List<SceneObject> freeScratch = new();

    public PointPool(Func<List<SceneObject>> points, Func<List<SceneObject>> held)
    {
        this.points = points;
        this.held = held;
    }

    /// <summary>
    /// A uniformly drawn point that exists and is not held, or null when every point is held. Drawing
    /// among the free points keeps the draw bounded. The point is not held by drawing it.
    /// </summary>
    public SceneObject? DrawFree(GameRandom random)
    {
        freeScratch.Clear();
        var taken = held();
        foreach (var entry in points())
            if (entry.Exists() && !taken.Contains(entry)) freeScratch.Add(entry);
        if (freeScratch.Count == 0) return null;
        return freeScratch[random.Range(0, freeScratch.Count)];
    }

    public void Hold(SceneObject point) => held().Add(point);

    public void GiveBack(SceneObject? point)
    {
        if (point != null) held().Remove(point);
    }
}
