namespace Korvane.Utilities;

public static partial class Util
{
    /// <summary>Uniform integer in [min, max); min when both are equal.</summary>
    public static int Random(int min, int max)
    {
        if (max < min) throw new ArgumentOutOfRangeException(nameof(max), "Random: max is below min");
        return min == max ? min : Generator.Next(min, max);
    }

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Random(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max)) throw new ArgumentOutOfRangeException(nameof(min), "Random: bounds must be finite");
        if (max < min) throw new ArgumentOutOfRangeException(nameof(max), "Random: max is below min");
        // 2^24 + 1 equally likely steps from 0 to 1 inclusive: every step is exact in single precision
        var unit = Generator.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        var value = min + (max - min) * unit;
        return Math.Clamp(value, min, max);
    }

    /// <summary>The engine's shared random generator.</summary>
    internal static System.Random Generator
    {
        get => Device.Generator;
        set => Device.Generator = value;
    }
}
