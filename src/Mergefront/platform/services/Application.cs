using System.Reflection;

namespace Mergefront.Platform;

/// <summary>Facts about the running program that the game asks for.</summary>
public static class Application
{
    [RunState]
    private static string? version;

    static Application() => StateRegistry.Run(typeof(Application), () =>
    {
        version = null;
        PersistentDataPath = DefaultDataPath;
        TargetFrameRate = -1;
        QuitRequested = false;
    });

    private static string DefaultDataPath => Path.Combine(Path.GetTempPath(), "mergefront");

    /// <summary>The application's version string, e.g. "1.0.0".</summary>
    public static string Version
    {
        get => version ??= ReadVersion();
        set => version = value;
    }

    /// <summary>The folder where the game keeps its data (preferences, logs, pictures).</summary>
    [RunState]
    public static string PersistentDataPath { get; set; } = DefaultDataPath;

    /// <summary>Frames per second the host aims at; -1 means as fast as it can.</summary>
    [RunState]
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Set by the game to ask the host to close.</summary>
    [RunState]
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    private static string ReadVersion()
    {
        var asm = typeof(Application).Assembly;
        string? info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}

/// <summary>The device the game runs on.</summary>
public static class DeviceInfo
{
    /// <summary>The platform's answer when it has no identifier.</summary>
    public const string NoIdentifier = "n/a";

    /// <summary>One stable identifier text per device; "n/a" when there is none.</summary>
    [RunState]
    public static string UniqueIdentifier { get; set; } = NoIdentifier;

    static DeviceInfo() => StateRegistry.Run(typeof(DeviceInfo), () => UniqueIdentifier = NoIdentifier);

    /// <summary>
    /// Reads the machine identifier of a Linux desktop, hashed so the raw id never leaves the machine.
    /// Returns "n/a" when the machine has none.
    /// </summary>
    public static string ReadMachineIdentifier(params string[] candidates)
    {
        if (candidates.Length == 0) candidates = new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" };
        foreach (var path in candidates)
        {
            try
            {
                if (!File.Exists(path)) continue;
                string id = File.ReadAllText(path).Trim();
                if (id.Length == 0) continue;
                byte[] hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("mergefront:" + id));
                return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return NoIdentifier;
    }
}
