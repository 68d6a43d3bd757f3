using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The point a roaming bot (the team battle's, stage four's) drives to while it has no quarry: a
/// scene object of its own, "Dest of" and the bot's name, moved to a new random place of the
/// battlefield when the bot gets there or gets stuck. One marker per bot: a new life replaces the last
/// life's marker.
/// </summary>
internal sealed class RoamingMarker
{
    public const string Prefix = "Dest of ";
    /// <summary>Less than this moved in one check, and the bot counts as stuck.</summary>
    public const float StuckWithin = 0.5f;

    private readonly Component bot;
    private Vector3 lastPosition;

    public RoamingMarker(Component bot) => this.bot = bot;

    public SceneObject? Marker { get; private set; }

    /// <summary>A new marker at a random place, the last one (if any) removed.</summary>
    public SceneObject Renew()
    {
        var runtime = bot.Runtime;
        if (Marker.Exists()) runtime.Destroy(Marker);
        Marker = runtime.Enter(new SceneObject(Prefix + bot.Object.Name));
        Marker.Transform.Position = RandomPlace();
        return Marker;
    }

    public void Move()
    {
        if (Marker.Exists()) Marker!.Transform.Position = RandomPlace();
    }

    private Vector3 RandomPlace()
    {
        var random = bot.Runtime.Random;
        return new(random.Range(60, 400), 24, random.Range(70, 440));
    }

    /// <summary>Whether the bot has moved less than <see cref="StuckWithin"/> since the last check; the check is noted.</summary>
    public bool StoodStillSinceLastCheck()
    {
        var here = bot.Transform.Position;
        bool still = Vector3.Distance(lastPosition, here) < StuckWithin;
        lastPosition = here;
        return still;
    }
}
