namespace Mergefront.Platform;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> from its start value to an end value. The start
/// value is read when the tween starts (after its delay).
/// </summary>
public abstract class ValueTween<T> : Tween where T : struct
{
    private enum FromMode : byte
    {
        None,
        FromEnd,
        FromValue,
    }

    internal T start;
    internal T end;
    private T fromValue;
    private FromMode from;

    private protected ValueTween(T end, float duration) : base(duration) => this.end = end;

    /// <summary>As new, towards <paramref name="newEnd"/> (see <see cref="Tween.ResetForReuse"/>).</summary>
    private protected void ResetForReuse(T newEnd, float newDuration)
    {
        ResetForReuse(newDuration);
        start = default;
        end = newEnd;
        fromValue = default;
        from = FromMode.None;
    }

    /// <summary>The value at progress 0 (known once the tween has started).</summary>
    public T StartValue => start;

    /// <summary>The value at progress 1 (for a "from" tween: known once it has started).</summary>
    public T EndValue => end;

    /// <summary>Plays the other way: from the end value given when the tween was made to the value at the start.</summary>
    public ValueTween<T> From()
    {
        if (TweenSettings.NotStarted(this, nameof(From))) from = FromMode.FromEnd;
        return this;
    }

    /// <summary>Starts at <paramref name="value"/> instead of the current value; the end value stays.</summary>
    public ValueTween<T> From(T value)
    {
        if (TweenSettings.NotStarted(this, nameof(From)))
        {
            from = FromMode.FromValue;
            fromValue = value;
        }
        return this;
    }

    internal abstract T Read();

    internal abstract void Write(T value);

    internal abstract T Lerp(T a, T b, float k);

    /// <summary>Path length from a to b, for speed-based tweens.</summary>
    internal abstract float Distance(T a, T b);

    /// <summary>The end value actually used; rotations turn it to the nearest equivalent angle.</summary>
    // Kept a call of its own, so that the precompiled image has this body for the value types it is made for.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal virtual T PlaceEnd(T startValue, T endValue) => endValue;

    internal override void Begin()
    {
        T current = Read();
        switch (from)
        {
            case FromMode.FromEnd:
                start = end;
                end = current;
                break;
            case FromMode.FromValue:
                start = fromValue;
                break;
            default:
                start = current;
                break;
        }
        end = PlaceEnd(start, end);
        if (speedBased)
        {
            float d = Distance(start, end);
            duration = lengthArgument > 0f && float.IsFinite(d) ? d / lengthArgument : 0f;
        }
    }

    // The ends are written as they are, so a finished tween sits exactly on its value.
    internal override void Render(long pass, double passTime, bool reversed)
    {
        float eased = EasedProgress(passTime, reversed);
        Write(eased == 1f ? end : eased == 0f ? start : Lerp(start, end, eased));
    }

    internal override void Rewind() => Write(start);
}

/// <summary>A value tween that reads and writes through a getter and a setter.</summary>
internal sealed class DelegateTween<T, TMath> : ValueTween<T>
    where T : struct
    where TMath : struct, ITweenMath<T>
{
    private Func<T> getter;
    private Action<T> setter;

    public DelegateTween(Func<T> getter, Action<T> setter, T end, float duration) : base(end, duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    /// <summary>A new tween of this kind: an ended one handed back before, played afresh, or a new one.</summary>
    public static DelegateTween<T, TMath> Make(Func<T> getter, Action<T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var spare = Tweens.System.TakeSpare<DelegateTween<T, TMath>>();
        if (spare is null) return new DelegateTween<T, TMath>(getter, setter, end, duration);
        spare.ResetForReuse(end, duration);
        spare.getter = getter;
        spare.setter = setter;
        return spare;
    }

    internal override T Read() => getter();

    internal override void Write(T value) => setter(value);

    internal override T Lerp(T a, T b, float k) => TMath.Lerp(a, b, k);

    internal override float Distance(T a, T b) => TMath.Distance(a, b);
}
