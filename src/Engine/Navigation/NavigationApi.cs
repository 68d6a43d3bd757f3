using System.Numerics;

namespace Ferrowind.Engine;

public enum PathStatus { Complete, Partial, Invalid }

/// <summary>Work toward a scene's navigation surface, possibly done off the main thread.</summary>
public sealed class NavigationBake
{
    internal NavigationBake() { }
    public float Progress { get; internal set; } = 1f;
    public bool IsComplete { get; internal set; } = true;
    public void Wait() { }
}

/// <summary>The walkable surface of the scene and the path searches of its agents.</summary>
public sealed class NavigationWorld
{
    private readonly Runtime runtime;

    internal NavigationWorld(Runtime runtime) => this.runtime = runtime;

    public float AgentRadius { get; set; } = 2.5f;
    public float MaxSlopeDegrees { get; set; } = 40f;
    public bool IsBaked { get; private set; }

    internal NavigationBake StartBake(IReadOnlyList<SceneObject> roots)
    {
        _ = runtime;
        return new NavigationBake();
    }

    internal void Install(NavigationBake bake) => IsBaked = true;

    internal void FrameUpdate()
    {
    }
}

/// <summary>Drives its object's rigid body along a path on the navigation surface toward its destination.</summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float Acceleration = 8f;
    public float StoppingDistance;

    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }
    public float RemainingDistance { get; internal set; }
    public PathStatus PathStatus { get; internal set; } = PathStatus.Invalid;
    public Vector3 Velocity { get; internal set; }

    public void SetDestination(Vector3 destination)
    {
        Destination = destination;
        HasDestination = true;
    }
}
