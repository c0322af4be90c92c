namespace Granwalk.Engine.Cameras;

/// <summary>
/// One-dimensional gradient (Perlin) noise: smooth, about -1..1, exactly 0 at whole numbers, and
/// periodic with period <see cref="Period"/>. Pure and allocation-free.
/// </summary>
internal static class PerlinNoise
{
    /// <summary>The noise repeats after this many units.</summary>
    public const float Period = 256f;

    private static readonly byte[] s_permutation = MakePermutation();

    /// <summary>The noise at <paramref name="x"/>.</summary>
    public static float Sample(float x)
    {
        var floor = MathF.Floor(x);
        var cell = (int)floor;
        var f = x - floor;
        var a = Gradient(s_permutation[cell & 255], f);
        var b = Gradient(s_permutation[(cell + 1) & 255], f - 1f);
        var u = f * f * f * ((f * ((f * 6f) - 15f)) + 10f);
        return 2f * (a + ((b - a) * u));
    }

    private static float Gradient(byte hash, float distance)
    {
        // Eight slopes in ±(1/8 .. 1), picked by the hash.
        var slope = ((hash >> 1) & 7) + 1;
        return ((hash & 1) == 0 ? slope : -slope) * 0.125f * distance;
    }

    private static byte[] MakePermutation()
    {
        // A fixed shuffle so every run (and every test) sees the same noise.
        var table = new byte[256];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = (byte)i;
        }

        var state = 0x2545F491u;
        for (var i = table.Length - 1; i > 0; i--)
        {
            state = (state * 1664525u) + 1013904223u;
            var j = (int)(state % (uint)(i + 1));
            (table[i], table[j]) = (table[j], table[i]);
        }

        return table;
    }
}
