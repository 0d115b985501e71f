using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Quorvel;

/// <summary>The studio's small class-wide helpers: amount texts, internet time, geometry and lists.</summary>
public static class Utils
{
    /// <summary>Unit steps of <see cref="NumberToKMB"/>, largest first; the first that fits wins.</summary>
    public static readonly IReadOnlyList<(long Step, string Letter)> abbreviations = new (long, string)[]
    {
        (1_000_000_000_000, "T"),
        (1_000_000_000, "B"),
        (1_000_000, "M"),
        (1_000, "K"),
    };

    /// <summary>The last internet time fetched; <see cref="DateTime.MinValue"/> while there is none.</summary>
    [Mergefront.Platform.RunState]
    public static DateTime internetTimeResult = DateTime.MinValue;

    static Utils() => Mergefront.Platform.StateRegistry.Run(typeof(Utils), () => internetTimeResult = DateTime.MinValue);

    /// <summary>
    /// The text of an amount on screen: a unit letter from ten of its units on, the quotient cut towards
    /// zero. The size test runs in single precision, so 9 999 999 999 already counts as ten billions.
    /// </summary>
    public static string NumberToKMB(long number)
    {
        float magnitude = MathF.Abs(number);
        foreach (var (step, letter) in abbreviations)
        {
            if (magnitude >= (float)(10 * step))
            {
                return (number / step).ToString(CultureInfo.InvariantCulture) + letter;
            }
        }
        return number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Fetches the time from a public web server on a worker thread and waits for it one frame at a
    /// time. When the routine ends, <see cref="internetTimeResult"/> holds the time or the minimum
    /// date-time; failures are logged, never raised.
    /// </summary>
    public static IEnumerator GetTimeFromInternet()
    {
        internetTimeResult = DateTime.MinValue;
        // Runs on a manual clock (tests, headless balance runs) never ask the public server: they get
        // "no time" unless they point the query at a server or a stand-in of their own.
        if (Mergefront.Platform.Engine.Current.ManualClock is not null && InternetTimeSettings.Source is null &&
            InternetTimeSettings.Address == InternetTimeSettings.DefaultAddress)
        {
            yield break;
        }
        Task<DateTime> fetch = Task.Run(InternetTime.FetchAsync);
        while (!fetch.IsCompleted) yield return null;
        // The fetch catches its own failures; a faulted task would mean a bug there, still no time.
        internetTimeResult = fetch.IsCompletedSuccessfully ? fetch.Result : DateTime.MinValue;
    }

    /// <summary>True when the point lies outside the rectangle; its border counts as inside.</summary>
    public static bool Outside(Vector2 point, Vector2 bottomLeft, Vector2 topRight) =>
        point.X < bottomLeft.X || point.X > topRight.X || point.Y > topRight.Y || point.Y < bottomLeft.Y;

    public static bool IsNullOrEmpty<T>([NotNullWhen(false)] ICollection<T>? list) => list == null || list.Count == 0;

    /// <summary>
    /// Makes the list exactly <paramref name="size"/> long: cuts the tail, or appends copies of
    /// <paramref name="element"/> after raising the capacity once. A negative size is the list's range error.
    /// </summary>
    public static void Resize<T>(List<T> list, int size, T element)
    {
        int count = list.Count;
        if (size < count)
        {
            list.RemoveRange(size, count - size);
        }
        else if (size > count)
        {
            if (size > list.Capacity) list.Capacity = size;
            for (int i = count; i < size; i++) list.Add(element);
        }
    }

    /// <summary>The vector turned counter-clockwise by the given degrees.</summary>
    public static Vector2 RotateVector2(Vector2 v, float degrees)
    {
        float a = degrees * 0.017453292f;
        float cos = MathF.Cos(a);
        float sin = MathF.Sin(a);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>An angle in degrees brought into 0..360: 370 gives 10, 360 gives 0, -10 gives 350.</summary>
    public static float Clamp0360(float eulerAngles)
    {
        float result = eulerAngles - (int)MathF.Ceiling(eulerAngles / 360f) * 360f;
        return result < 0 ? result + 360f : result;
    }

    /// <summary>Destroys the scene object of every direct child of <paramref name="transform"/>.</summary>
    public static void DestroyAllChildren(Mergefront.Platform.Transform transform)
    {
        for (int i = transform.ChildCount - 1; i >= 0; i--) Mergefront.Platform.EngineObject.Destroy(transform.GetChild(i).GameObject);
    }

    /// <summary>
    /// Starts every routine at once, in array order, on <paramref name="component"/>; the returned sequence,
    /// when a routine waits on it, waits for each started routine in turn.
    /// </summary>
    public static IEnumerator WaitAll(Mergefront.Platform.Behaviour component, IEnumerator[] routines)
    {
        var handles = new Mergefront.Platform.Routine?[routines.Length];
        for (int i = 0; i < routines.Length; i++) handles[i] = component.StartRoutine(routines[i]);
        return WaitEach(handles);
    }

    private static IEnumerator WaitEach(Mergefront.Platform.Routine?[] handles)
    {
        foreach (var h in handles)
        {
            if (h is not null) yield return h;
        }
    }
}
