namespace Ferrowind.Game;

/// <summary>Stage four for the autopilot: the checkpoint it drives to and the road it follows there.</summary>
public sealed partial class Autopilot
{
    /// <summary>On a course with no base to guard, the checkpoint the stage waits for.</summary>
    private Vector3? NextCheckpoint()
    {
        foreach (var course in Runtime.ComponentsOf<StageManagerIV>())
        {
            int i = course.CurrentCheckpoint;
            if (i >= 0 && i < course.CurrentPlayerPos.Count && course.CurrentPlayerPos[i].Exists())
                return course.CurrentPlayerPos[i].Transform.Position;
        }
        return null;
    }

    /// <summary>
    /// On stage four's own course: a point a little ahead along the road toward the checkpoint the stage
    /// waits for. The road bends round a ridge, and the straight line to the next checkpoint can cross
    /// it. Null on any other stage or course.
    /// </summary>
    internal Vector3? CourseGoal(Vector3 position)
    {
        foreach (var course in Runtime.ComponentsOf<StageManagerIV>())
            return CourseGoal(course.CurrentPlayerPos, course.CurrentCheckpoint, position);
        return null;
    }

    /// <summary>The point to drive for from <paramref name="position"/> toward checkpoint <paramref name="next"/> of <paramref name="points"/>.</summary>
    internal static Vector3? CourseGoal(IReadOnlyList<SceneObject> points, int next, Vector3 position)
    {
        var layout = StageFourScene.Checkpoints;
        int n = layout.Length;
        if (points.Count != n) return null;
        for (int k = 0; k < n; k++)
        {
            if (!points[k].Exists()) return null;
            var p = points[k].Transform.Position;
            if (Vector2.Distance(new Vector2(p.X, p.Z), layout[k].At) > 1) return null;
        }
        if (next < 0 || next >= n) return null;
        var goal = points[next].Transform.Position;

        // The stretch of road from the last checkpoint to the next; the point nearest the tank, then on.
        var road = Road;
        int m = road.Length;
        int from = RoadIndexOf(layout[(next + n - 1) % n].At), to = RoadIndexOf(layout[next].At);
        int length = (to - from + m) % m;
        var here = new Vector2(position.X, position.Z);
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i <= length; i++)
        {
            float d = Vector2.DistanceSquared(road[(from + i) % m], here);
            if (d < best) { best = d; nearest = i; }
        }
        int ahead = nearest + RoadLookAhead;
        if (ahead >= length) return goal;
        var point = road[(from + ahead) % m];
        return new Vector3(point.X, goal.Y, point.Y);
    }

    private const float RoadStep = 5f;
    private const int RoadLookAhead = 4;

    /// <summary>The centre line of stage four's road in the order it is driven, a point every few metres.</summary>
    private static readonly Vector2[] Road = BuildRoad();

    private static Vector2[] BuildRoad()
    {
        const float west = StageFourScene.WestX, east = StageFourScene.EastX, south = StageFourScene.SouthZ, north = StageFourScene.NorthZ;
        const float r = StageFourScene.BendRadius;
        var road = new List<Vector2>();
        for (float z = south; z < north; z += RoadStep) road.Add(new Vector2(west, z));
        int arc = (int)MathF.Ceiling(MathF.PI * r / RoadStep);
        // North bend, west to east over its apex; then the east leg south; the south bend, east to west.
        for (int i = 0; i < arc; i++)
        {
            float a = MathF.PI - MathF.PI * i / arc;
            road.Add(new Vector2((west + east) / 2, north) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        for (float z = north; z > south; z -= RoadStep) road.Add(new Vector2(east, z));
        for (int i = 0; i < arc; i++)
        {
            float a = -MathF.PI * i / arc;
            road.Add(new Vector2((west + east) / 2, south) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        return road.ToArray();
    }

    private static int RoadIndexOf(Vector2 at)
    {
        int best = 0;
        for (int i = 1; i < Road.Length; i++)
            if (Vector2.DistanceSquared(Road[i], at) < Vector2.DistanceSquared(Road[best], at)) best = i;
        return best;
    }
}
