using Mergefront.Platform;

namespace Quorvel;

/// <summary>Engine log lines wrapped in a colour tag, so the studio's own lines stand out in the viewer.</summary>
public static class Logger
{
    public const string defaultColor = "#03A9F4";

    public static void Log(string msg, string color = defaultColor) => EngineLog.Info(Paint(msg, color));

    public static void LogWarning(string msg, string color = defaultColor) => EngineLog.Warning(Paint(msg, color));

    public static void LogError(string msg, string color = defaultColor) => EngineLog.Error(Paint(msg, color));

    private static string Paint(string msg, string color) => "<color=" + color + ">" + msg + "</color>";
}
