using Mergefront.Platform;

namespace Quorvel;

/// <summary>Where the internet clock asks for the time and how long it waits for an answer.</summary>
public static class InternetTimeSettings
{
    /// <summary>Any public server that answers plain HTTP with a standard date header will do.</summary>
    public const string DefaultAddress = "http://www.google.com/";

    /// <summary>Start-up waits for the query, so a dead network must not hold it for long.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    [RunState]
    private static volatile string address = DefaultAddress;

    [RunState]
    private static long timeoutTicks = DefaultTimeout.Ticks;

    static InternetTimeSettings() => StateRegistry.Run(typeof(InternetTimeSettings), RestoreDefaults);

    /// <summary>An absolute http or https address.</summary>
    public static string Address
    {
        get => address;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) ||
                (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new ArgumentException("The internet time address must be an absolute http or https address.", nameof(value));
            }
            address = value;
        }
    }

    /// <summary>How long one query may take in all; positive, or <see cref="Timeout.InfiniteTimeSpan"/>.</summary>
    public static TimeSpan Timeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref timeoutTicks));
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The internet time time-out must be positive.");
            }
            Interlocked.Exchange(ref timeoutTicks, value.Ticks);
        }
    }

    /// <summary>
    /// A stand-in for the web server (headless runs and tests): when set, the query asks it instead of
    /// sending a request. Its failures are handled like the server's.
    /// </summary>
    [RunState]
    public static Func<Task<DateTime>>? Source { get; set; }

    internal static void RestoreDefaults()
    {
        address = DefaultAddress;
        Interlocked.Exchange(ref timeoutTicks, DefaultTimeout.Ticks);
        Source = null;
    }
}
