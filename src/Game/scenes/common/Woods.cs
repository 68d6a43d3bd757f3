namespace Ferrowind.Game;

/// <summary>Where the trees of a stage's woods stand.</summary>
internal static class Woods
{
    /// <summary>
    /// The spots of a grove of <paramref name="count"/> trees round (cx, cz): the k-th at the angle and the
    /// share of <paramref name="radius"/> that <paramref name="place"/> gives it.
    /// </summary>
    public static IEnumerable<(int K, float X, float Z)> Grove(float cx, float cz, int count, float radius, Func<int, (float Angle, float Reach)> place)
    {
        for (int k = 0; k < count; k++)
        {
            var (a, reach) = place(k);
            float d = radius * reach;
            yield return (k, cx + MathF.Cos(a) * d, cz + MathF.Sin(a) * d);
        }
    }

    /// <summary>A half-disc scatter, thinning toward the middle: the woods of the base-defence field and the team battle's.</summary>
    public static (float Angle, float Reach) HalfDisc(int seed, int k) =>
        (BattlefieldArt.Hash(seed, k) * MathF.PI, MathF.Sqrt(0.5f + 0.5f * BattlefieldArt.Hash(seed + 1, k)));
}
