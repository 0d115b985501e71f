namespace Mergefront.Platform;

/// <summary>A value at a time 0..1 of a <see cref="Curve"/>.</summary>
public readonly record struct CurveKey(float Time, float Value);

/// <summary>A number along 0..1, straight between keys; flat before the first key and after the last.</summary>
[Serializable]
public sealed class Curve
{
    private CurveKey[] keys;

    public Curve(params CurveKey[] keys) => this.keys = KeySort.Sorted(keys, static k => k.Time);

    /// <summary>From <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public static Curve Linear(float start, float end) => new(new CurveKey(0f, start), new CurveKey(1f, end));

    public static Curve Constant(float value) => new(new CurveKey(0f, value));

    public CurveKey[] Keys
    {
        get => (CurveKey[])keys.Clone();
        set => keys = KeySort.Sorted(value ?? Array.Empty<CurveKey>(), static k => k.Time);
    }

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 1f;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (time < b.Time) return b.Time > a.Time ? a.Value + (b.Value - a.Value) * (time - a.Time) / (b.Time - a.Time) : a.Value;
        }
        return keys[^1].Value;
    }
}
