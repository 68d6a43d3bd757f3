using Ferrowind.Engine;

namespace Ferrowind.Game.Art;

/// <summary>
/// The game's colours. A military-toy look: saturated but soft paint, warm sunlit ground, and one
/// strong colour per side so a tank reads at a glance.
/// </summary>
public static class Palette
{
    // tank paint
    public static readonly Rgba Olive = Rgba.Hex(0x7E8B45);
    public static readonly Rgba OliveDark = Rgba.Hex(0x5A6533);
    public static readonly Rgba Sand = Rgba.Hex(0xD2BC88);
    public static readonly Rgba SandDark = Rgba.Hex(0xA48E5C);
    public static readonly Rgba Rust = Rgba.Hex(0xA8442E);
    public static readonly Rgba RustDark = Rgba.Hex(0x742E20);
    public static readonly Rgba TeamBlue = Rgba.Hex(0x3F76BB);
    public static readonly Rgba TeamBlueDark = Rgba.Hex(0x2A4F84);
    public static readonly Rgba Ivory = Rgba.Hex(0xEDE6D2);

    // metal and machinery
    public static readonly Rgba Steel = Rgba.Hex(0x8E969E);
    public static readonly Rgba Gunmetal = Rgba.Hex(0x4B5159);
    public static readonly Rgba Rubber = Rgba.Hex(0x33363B);
    public static readonly Rgba Brass = Rgba.Hex(0xD6A84A);
    public static readonly Rgba Lamp = Rgba.Hex(0xFFF1B8);

    // building materials
    public static readonly Rgba Concrete = Rgba.Hex(0xBDB8AC);
    public static readonly Rgba ConcreteDark = Rgba.Hex(0x8F8A7F);
    public static readonly Rgba Brick = Rgba.Hex(0xB8664A);
    public static readonly Rgba Plaster = Rgba.Hex(0xE3D6BC);
    public static readonly Rgba RoofRed = Rgba.Hex(0xA5453A);
    public static readonly Rgba RoofGrey = Rgba.Hex(0x6C7478);
    public static readonly Rgba Wood = Rgba.Hex(0x9C6D40);
    public static readonly Rgba WoodDark = Rgba.Hex(0x6E4A2B);
    public static readonly Rgba Canvas = Rgba.Hex(0xB9AC7E);
    public static readonly Rgba Glass = Rgba.Hex(0x4E6E86);

    // nature
    public static readonly Rgba Grass = Rgba.Hex(0x86AA4C);
    public static readonly Rgba GrassDark = Rgba.Hex(0x648C3B);
    public static readonly Rgba Meadow = Rgba.Hex(0xA3B65A);
    public static readonly Rgba Dirt = Rgba.Hex(0xA07E54);
    public static readonly Rgba SandGround = Rgba.Hex(0xDCC48E);
    public static readonly Rgba Rock = Rgba.Hex(0x8E8780);
    public static readonly Rgba RockDark = Rgba.Hex(0x6C6660);
    public static readonly Rgba Bark = Rgba.Hex(0x6E4B2F);
    public static readonly Rgba Pine = Rgba.Hex(0x3E6B3C);
    public static readonly Rgba PineLight = Rgba.Hex(0x548A47);
    public static readonly Rgba Leaf = Rgba.Hex(0x63A03E);
    public static readonly Rgba LeafLight = Rgba.Hex(0x8CBF4E);
    public static readonly Rgba Snow = Rgba.Hex(0xEEF3F7);
    public static readonly Rgba SnowShade = Rgba.Hex(0xC9D8E6);
    public static readonly Rgba Ice = Rgba.Hex(0xB6DAEA);
    /// <summary>Snowfields as a ground tint: a shade below white so the sun still models the drifts.</summary>
    public static readonly Rgba SnowGround = Rgba.Hex(0xD3DEE8);
    public static readonly Rgba Water = Rgba.Hex(0x4F8FB8);

    // supplies: one clear colour each
    public static readonly Rgba SupplyMissile = Rgba.Hex(0xE8892B);
    public static readonly Rgba SupplyBaseRepair = Rgba.Hex(0x3B82D6);
    public static readonly Rgba SupplyHealth = Rgba.Hex(0xD8433B);
    public static readonly Rgba SupplyShield = Rgba.Hex(0x2DB8B0);

    // interface
    public static readonly Rgba Gold = Rgba.Hex(0xF4C24F);
    public static readonly Rgba GoldDark = Rgba.Hex(0xB9852A);
    public static readonly Rgba Danger = Rgba.Hex(0xD9463B);
    public static readonly Rgba DangerDark = Rgba.Hex(0x8E2722);
    public static readonly Rgba Go = Rgba.Hex(0x5BBF5A);
    public static readonly Rgba Panel = Rgba.Hex(0x1F2833);
    public static readonly Rgba PanelLight = Rgba.Hex(0x33414F);
    public static readonly Rgba Ink = Rgba.Hex(0x10161C);
    public static readonly Rgba ShieldGlow = Rgba.Hex(0x6FD3FF);
    public static readonly Rgba Fire = Rgba.Hex(0xFF8A2A);
    public static readonly Rgba Smoke = Rgba.Hex(0x5E5A56);

    /// <summary>Multiplies two colours (what the renderer does with vertex colour and material colour).</summary>
    public static Rgba Mul(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>A lighter or darker shade: k above 1 lightens toward white, below 1 darkens.</summary>
    public static Rgba Shade(Rgba c, float k) =>
        k >= 1 ? Rgba.Lerp(c, Rgba.White.WithAlpha(c.A), Math.Clamp(k - 1, 0, 1)) : c.Scaled(Math.Max(0, k));
}

/// <summary>The paint of one side: a body colour, an accent and a dark trim.</summary>
public sealed record TankLook(string Name, Rgba Body, Rgba Accent, Rgba Trim)
{
    /// <summary>The player's tank: olive with sand accents.</summary>
    public static readonly TankLook Player = new("Player", Palette.Olive, Palette.Sand, Palette.OliveDark);
    /// <summary>The computer's bots of stages one, two and four: rust red.</summary>
    public static readonly TankLook Bot = new("Bot", Palette.Rust, Palette.Sand, Palette.RustDark);
    /// <summary>The player's side in the team battle: blue.</summary>
    public static readonly TankLook Team = new("Team", Palette.TeamBlue, Palette.Ivory, Palette.TeamBlueDark);
    /// <summary>The other side of the team battle: rust red like the bots.</summary>
    public static readonly TankLook Enemy = Bot;
    /// <summary>
    /// The ice stage's bots: the enemy's rust red with winter-white accents. A white body vanished
    /// against the snow; the enemy keeps one colour that reads on every ground.
    /// </summary>
    public static readonly TankLook Winter = new("Winter", Palette.Rust, Palette.Snow, Palette.RustDark);

    /// <summary>The looks of every side the player fights.</summary>
    public static IReadOnlyList<TankLook> Enemies { get; } = [Bot, Enemy, Winter];

    public static IReadOnlyList<TankLook> All { get; } = [Player, Bot, Team, Winter];
}
