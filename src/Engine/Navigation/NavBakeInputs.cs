using System.Runtime.CompilerServices;

namespace Ferrowind.Engine;

/// <summary>What the bake needs to know of a static collider, copied on the main thread.</summary>
internal readonly record struct NavObstacle(NavObstacle.Kinds Kind, Vector3 Center, Quaternion Rotation, Vector3 HalfExtents, float Radius)
{
    public enum Kinds { Box, Sphere, UprightCapsule }
}

/// <summary>A ground area copied on the main thread: its heights are sampled off it.</summary>
internal sealed record NavGround(Vector3 Position, float Width, float Depth, float[,]? Heights)
{
    public bool Covers(float x, float z) =>
        MathF.Abs(x - Position.X) <= Width / 2 && MathF.Abs(z - Position.Z) <= Depth / 2;

    public float HeightAt(float x, float z) => GroundCollider.SampleHeight(Heights, Position, Width, Depth, x, z);

    public bool SameAs(NavGround other)
    {
        if (Position != other.Position || Width != other.Width || Depth != other.Depth) return false;
        if (Heights == null || other.Heights == null) return Heights == other.Heights;
        return Heights.GetLength(0) == other.Heights.GetLength(0) && Heights.GetLength(1) == other.Heights.GetLength(1)
            && Bits(Heights).SequenceEqual(Bits(other.Heights));
    }

    private static ReadOnlySpan<int> Bits(float[,] a) =>
        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(a)), a.Length);
}

/// <summary>Everything a bake reads, copied on the main thread; two alike (to the bit) bake the same grid.</summary>
internal sealed record NavBakeInputs(List<NavObstacle> Obstacles, List<NavGround> Grounds, NavSettings Settings)
{
    public bool SameAs(NavBakeInputs other)
    {
        if (Settings != other.Settings || Obstacles.Count != other.Obstacles.Count || Grounds.Count != other.Grounds.Count) return false;
        if (!CollectionsMarshal.AsSpan(Obstacles).SequenceEqual(CollectionsMarshal.AsSpan(other.Obstacles))) return false;
        for (int i = 0; i < Grounds.Count; i++)
            if (!Grounds[i].SameAs(other.Grounds[i])) return false;
        return true;
    }
}

internal sealed record NavSettings(float CellSize, float AgentRadius, float AgentHeight, float StepHeight, float MaxSlopeDegrees, int MaxCells);
