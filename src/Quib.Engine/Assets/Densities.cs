namespace Quib.Engine;

/// <summary>
/// Which art density to draw from for a given drawing scale. The art comes at a few densities
/// (texels per canvas unit, 1, 2, 3); the screen draws some number of pixels per canvas unit. The
/// pick is the smallest density that is drawn at most <see cref="MaxMagnification"/> times its own
/// size, so art is never stretched far past its texels and never decoded bigger than it needs to be.
/// </summary>
/// <remarks>
/// Near a threshold the scale can wobble (a window dragged back and forth across it); a density in
/// use is kept until the scale leaves its band by <see cref="Hysteresis"/>, so the pages are not
/// swapped, and decoded again, on every small resize.
/// </remarks>
public static class Densities
{
    /// <summary>The densities the game knows how to ask for; each resource has some of them.</summary>
    public static readonly IReadOnlyList<int> Known = [1, 2, 3];

    /// <summary>
    /// How far past its texels a density may be stretched before the next one is used: 15 %. A
    /// 1440-wide phone screen draws 2.25 pixels a unit, 12.5 % past the 2× pages; the 3× pages would
    /// more than double the texels decoded and held (63 MB of pixels against 30) for a sharpness the
    /// eye barely sees at that stretch.
    /// </summary>
    public const float MaxMagnification = 1.15f;

    /// <summary>The share by which the scale must leave a density's band before another one is picked.</summary>
    public const float Hysteresis = 0.05f;

    /// <summary>
    /// The density of <paramref name="available"/> (ascending, at least one entry) to draw from at
    /// <paramref name="pixelsPerUnit"/>, given that <paramref name="current"/> is in use now (0 for none yet).
    /// </summary>
    public static int Pick(float pixelsPerUnit, int current, IReadOnlyList<int> available)
    {
        if (available.Count == 0) throw new ArgumentException("No densities to pick from", nameof(available));
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit)) return current > 0 && Contains(available, current) ? current : available[0];
        int best = Fresh(pixelsPerUnit, available);
        if (current <= 0 || best == current || !Contains(available, current)) return best;
        // Keep the density in use while the scale is still near its band.
        int lower = 0;
        for (int i = 0; i < available.Count && available[i] < current; i++) lower = available[i];
        bool highest = current == available[^1];
        bool notTooStretched = highest || pixelsPerUnit <= current * MaxMagnification * (1 + Hysteresis);
        bool stillNeeded = lower == 0 || pixelsPerUnit > lower * MaxMagnification * (1 - Hysteresis);
        return notTooStretched && stillNeeded ? current : best;
    }

    /// <summary>The pick with nothing in use: the smallest density stretched no more than allowed, else the largest.</summary>
    private static int Fresh(float pixelsPerUnit, IReadOnlyList<int> available)
    {
        for (int i = 0; i < available.Count; i++)
            if (pixelsPerUnit <= available[i] * MaxMagnification) return available[i];
        return available[^1];
    }

    /// <summary>
    /// The density of <paramref name="available"/> (ascending) to use when <paramref name="wanted"/> is
    /// wanted: that one, else the smallest above it, else the largest there is.
    /// </summary>
    public static int BestOf(int wanted, IReadOnlyList<int> available)
    {
        for (int i = 0; i < available.Count; i++)
            if (available[i] >= wanted) return available[i];
        return available[^1];
    }

    private static bool Contains(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == value) return true;
        return false;
    }

    /// <summary>The file of <paramref name="path"/> at <paramref name="density"/>: "bg" at 2 is "bg@2x".</summary>
    public static string PathAt(string path, int density) =>
        density == 1 ? path : path + "@" + density.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x";
}
