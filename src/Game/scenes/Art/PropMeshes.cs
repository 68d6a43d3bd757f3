using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

/// <summary>
/// Projectiles, pickups and scenery. Sizes are in metres; unless a builder says otherwise a prop's
/// origin is the centre of its footprint on the ground and its front faces +Z. Each is built once and
/// shared; the material to draw it with is named on each builder.
/// </summary>
/// <remarks>One file per kind: projectiles, supplies, buildings, cover and nature.</remarks>
public static partial class PropMeshes
{
    private static Mesh Cached(string key, Func<Mesh> build) => ArtCache.Get("prop:" + key, build);

    /// <summary>Every prop at its default settings, for galleries and checks.</summary>
    public static IReadOnlyList<Mesh> All =>
    [
        Shell, MissileBody, MissileFins, Missile, ShieldDome, Crate, Parachute(SupplyKind.Missile), Base, House, Warehouse, Barracks,
        Garage, GateShutter, Wall(), Barrier, Sandbags(), SandbagArc(), OilDrum(), AmmoBoxes, FlagPole, FlagCloth, Checkpoint,
        Rock(0), Rock(1), Rock(2), Rock(3), Rock(0, true), Pine(), Pine(1, true), Broadleaf(), Bush(),
    ];
}
