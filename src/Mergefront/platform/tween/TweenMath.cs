namespace Mergefront.Platform;

/// <summary>Interpolation and path length of one value type; eased progress may leave 0..1 (overshooting eases).</summary>
internal interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float k);

    static abstract float Distance(T a, T b);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float k) => a + (b - a) * k;

    public static float Distance(float a, float b) => MathF.Abs(b - a);
}

internal struct DoubleMath : ITweenMath<double>
{
    public static double Lerp(double a, double b, float k) => a + (b - a) * k;

    public static float Distance(double a, double b) => (float)Math.Abs(b - a);
}

/// <summary>64-bit counters: each step rounds to the nearest whole number.</summary>
internal struct LongMath : ITweenMath<long>
{
    public static long Lerp(long a, long b, float k)
    {
        // In double, so a difference beyond the long range cannot overflow.
        double v = Math.Round(a + ((double)b - a) * k, MidpointRounding.AwayFromZero);
        if (v >= 9.2233720368547758E18) return long.MaxValue;
        if (v <= -9.2233720368547758E18) return long.MinValue;
        return (long)v;
    }

    public static float Distance(long a, long b) => (float)Math.Abs((double)b - a);
}

internal struct IntMath : ITweenMath<int>
{
    public static int Lerp(int a, int b, float k) =>
        (int)Math.Clamp(Math.Round(a + ((double)b - a) * k, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);

    public static float Distance(int a, int b) => (float)Math.Abs((double)b - a);
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float k) => a + (b - a) * k;

    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float k) => a + (b - a) * k;

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

internal struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float k) => Color.LerpUnclamped(a, b, k);

    public static float Distance(Color a, Color b)
    {
        float r = b.r - a.r, g = b.g - a.g, bl = b.b - a.b, al = b.a - a.a;
        return MathF.Sqrt(r * r + g * g + bl * bl + al * al);
    }
}

/// <summary>Rotations: spherical interpolation the short way round; the path length is the turn in degrees.</summary>
internal struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float k) => Quaternion.Normalize(Quaternion.Slerp(a, b, k));

    public static float Distance(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }
}

/// <summary>Euler angles in degrees, per axis.</summary>
internal static class EulerMath
{
    /// <summary>Each end angle moved by whole turns to lie within half a turn of the start: the shortest way per axis.</summary>
    public static Vector3 Nearest(Vector3 from, Vector3 to) => new(
        from.X + Mathf.DeltaAngle(from.X, to.X),
        from.Y + Mathf.DeltaAngle(from.Y, to.Y),
        from.Z + Mathf.DeltaAngle(from.Z, to.Z));
}
