using System.Numerics;

namespace Ferrowind.Engine;

/// <summary>The scene's rigid-body world: bodies, contacts, triggers, casts.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime runtime;

    internal PhysicsWorld(Runtime runtime) => this.runtime = runtime;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Bodies beyond these bounds (or below <see cref="KillHeight"/>) are removed.</summary>
    public float WorldHalfExtent { get; set; } = 2000f;
    public float KillHeight { get; set; } = -100f;
    public int BodyCount => 0;

    internal void Step(float dt)
    {
    }

    internal void DispatchEvents()
    {
    }

    /// <summary>Casts a ray (skipping the ignore-ray-cast layer and triggers). The direction need not be normalised.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        _ = runtime;
        return false;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return false;
    }
}
