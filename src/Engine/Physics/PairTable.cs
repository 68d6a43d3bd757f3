using System.Reflection;

namespace Ferrowind.Engine;

/// <summary>
/// The broad phase's table of overlapping pairs, kept small. The solver's table is open-addressed, starts
/// at 16,384 slots and never shrinks below that, and every step walks all of its slots to find the few
/// dozen pairs a battle has: in a stage of fourteen tanks that walk cost as much as solving the contacts.
/// A world starts with a table of <see cref="Slots"/> instead; it grows as the solver's own would once a
/// scene crowds it, and every pair in it is met as before, at the same steps.
/// </summary>
/// <remarks>
/// The solver meets its pairs in the order of the table's slots, so two contacts that begin in the same
/// step may reach the game in another order than with the solver's own table; every headless run of the
/// stages played the same with either.
/// The table is not public: it is reached by name. A solver version that keeps it otherwise leaves the
/// table as it is (a test says so), which only costs the walk again.
/// </remarks>
internal static class PairTable
{
    /// <summary>Slots of a new world's table: room for a few hundred pairs before it grows.</summary>
    public const int Slots = 1024;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>
    /// Gives an empty world's broad phase a table of <paramref name="slots"/> (a power of two, as the table's
    /// hashing needs); false where that is not possible (the table not found, or not empty).
    /// </summary>
    public static bool Resize(World world, int slots = Slots)
    {
        if (slots < 2 || !BitOperations.IsPow2(slots)) throw new ArgumentOutOfRangeException(nameof(slots), slots, "a power of two");
        if (world.DynamicTree.HashSetInfo.Count != 0) return false;
        if (PairsField?.GetValue(world.DynamicTree) is not { } set) return false;
        if (set.GetType().GetField("Slots", BindingFlags.Public | BindingFlags.Instance) is not { FieldType.IsArray: true } slotsField) return false;
        slotsField.SetValue(set, Array.CreateInstance(slotsField.FieldType.GetElementType()!, slots));
        return world.DynamicTree.HashSetInfo.TotalSize == slots;
    }
}
