using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

/// <summary>
/// Materials for the game's meshes. The renderer multiplies material colour, texture and vertex
/// colour; our meshes carry their paint in the vertex colours, so most materials are white with a
/// near-white detail texture. Every call returns a new instance: give each object that changes its
/// material (texture offsets, colour, emission) its own, as each tank's left and right track must.
/// </summary>
public static class Materials
{
    /// <summary>Hull, turret and barrel of any side (the side's paint is in the meshes).</summary>
    public static Material TankBody(string name = "TankBody") => new(name, Rgba.White, Textures.Camo);

    /// <summary>One track's material: its tread scrolls with the "_MainTex" offset's v.</summary>
    public static Material Track(string name = "Track") => new(name, Rgba.White, Textures.TrackTread);

    /// <summary>A fresh pair for one tank's tracks.</summary>
    public static (Material Left, Material Right) TrackPair() => (Track("LeftChain"), Track("RightChain"));

    /// <summary>Shells, missiles, fittings, barrels of fuel: painted metal.</summary>
    public static Material Metal(string name = "Metal") => new(name, Rgba.White, Textures.Metal);

    /// <summary>Bunkers, walls and barriers.</summary>
    public static Material Concrete(string name = "Concrete") => new(name, Rgba.White, Textures.Concrete);

    /// <summary>Houses and sheds: plastered, painted and roofed through their vertex colours.</summary>
    public static Material Building(string name = "Building") => new(name, Rgba.White, Textures.Plaster);

    /// <summary>Props painted only by vertex colour (rocks, flags, poles); a faint mottle keeps them from looking plastic.</summary>
    public static Material Props(string name = "Props") => new(name, Rgba.White, Textures.Plaster);

    /// <summary>Trees and bushes.</summary>
    public static Material Foliage(string name = "Foliage") => new(name, Rgba.White, Textures.Foliage);

    /// <summary>Sandbags, tents, parachutes.</summary>
    public static Material Cloth(string name = "Cloth") => new(name, Rgba.White, Textures.Cloth);

    /// <summary>
    /// A crate's parachute: cloth that glows a little, as sunlit nylon does from below, so the canopy
    /// reads against the sky from the ground.
    /// </summary>
    public static Material Parachute(string name = "Parachute") => new(name, Rgba.White, Textures.Cloth) { Emission = 0.45f };

    public static Material Wood(string name = "Wood") => new(name, Rgba.White, Textures.Wood);

    /// <summary>A supply crate of one kind; its mesh maps the whole face texture onto every side.</summary>
    public static Material Crate(SupplyKind kind) => new($"Crate{kind}", Rgba.White, Textures.CrateFace(kind));

    public enum GroundKind { Grass, Sand, Snow, Dirt }

    /// <summary>Terrain; the ground mesh's vertex colours give the hue, the texture the detail.</summary>
    public static Material Ground(GroundKind kind = GroundKind.Grass) => kind switch
    {
        GroundKind.Sand => new("GroundSand", Rgba.White, Textures.Sand),
        GroundKind.Snow => new("GroundSnow", Rgba.White, Textures.Snow),
        GroundKind.Dirt => new("GroundDirt", Rgba.White, Textures.Sand),
        _ => new("GroundGrass", Rgba.White, Textures.Grass),
    };

    /// <summary>The tank's shield bubble: see-through, glowing.</summary>
    public static Material Shield() => new("Shield", Palette.ShieldGlow.WithAlpha(0.32f)) { Transparent = true, Emission = 0.8f, Unlit = true };

    /// <summary>Muzzle flashes, missile exhausts, lamps: bright regardless of the sun.</summary>
    public static Material Glow(Rgba color, string name = "Glow") => new(name, color) { Emission = 1f, Unlit = true };

    /// <summary>A flag's cloth in the colour of its side.</summary>
    public static Material Flag(Rgba color) => new("Flag", color, Textures.Cloth);

    /// <summary>Ice sheets of the ice stage: glossy pale blue, slightly see-through.</summary>
    public static Material Ice() => new("Ice", Palette.Ice.WithAlpha(0.9f), Textures.Snow) { Tiling = new Vector2(0.5f, 0.5f) };
}
