using Mergefront.Platform;
using Mergefront.Progress;
using Rl = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// The desktop window's own habits: F11 and Alt+Enter switch full screen, the window's place, size and full
/// screen state are remembered in the data folder, and the game pauses (silently) while the window is
/// minimised, or unfocused when the settings say so. Automated runs (screenshots, a frame count) neither
/// read nor write the remembered placement, so they stay repeatable and leave the player's window alone.
/// </summary>
internal sealed class DesktopWindow
{
    private readonly string? dataDir;
    private int lastX, lastY, lastWidth, lastHeight;
    private bool haveWindowed;

    public DesktopWindow(DesktopOptions options)
    {
        bool automated = options.ScreenshotPath is not null || options.FramesGiven || options.ScreenshotWhen is not null;
        dataDir = automated ? null : options.ResolveDataDir();
        Remembered = dataDir is null ? null : WindowPlacement.Load(dataDir);
    }

    /// <summary>The placement of the last run, if it is to be used.</summary>
    public WindowPlacement? Remembered { get; }

    /// <summary>The window size to open with: the command line's, else the remembered one, else the default.</summary>
    public (int Width, int Height) OpeningSize(DesktopOptions options) =>
        !options.SizeGiven && Remembered is { } p ? (p.Width, p.Height) : (options.Width, options.Height);

    /// <summary>Puts the freshly opened window where it was, full screen if it was.</summary>
    public void Restore()
    {
        if (Remembered is not { } p) return;
        if (OnSomeMonitor(p.X, p.Y)) Rl.Raylib.SetWindowPosition(p.X, p.Y);
        if (p.Fullscreen) ToggleFullscreen();
    }

    private static bool OnSomeMonitor(int x, int y)
    {
        int count = Rl.Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = Rl.Raylib.GetMonitorPosition(i);
            int w = Rl.Raylib.GetMonitorWidth(i), h = Rl.Raylib.GetMonitorHeight(i);
            if (x >= at.X - 32 && y >= at.Y - 32 && x < at.X + w - 32 && y < at.Y + h - 32) return true;
        }
        return false;
    }

    public static bool IsFullscreen => Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode);

    /// <summary>Full screen as a borderless window over the whole monitor: no change of video mode, quick to leave.</summary>
    public static void ToggleFullscreen() => Rl.Raylib.ToggleBorderlessWindowed();

    /// <summary>Once a frame: keeps the place and size of the window as it is when not full screen.</summary>
    public void Track()
    {
        if (IsFullscreen || Rl.Raylib.IsWindowMinimized()) return;
        var at = Rl.Raylib.GetWindowPosition();
        (lastX, lastY) = ((int)at.X, (int)at.Y);
        (lastWidth, lastHeight) = (Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        haveWindowed = true;
    }

    /// <summary>Whether the game should stand still now.</summary>
    public static bool ShouldPause() =>
        Rl.Raylib.IsWindowMinimized() || (!Rl.Raylib.IsWindowFocused() && SettingData.PauseWhenUnfocused);

    /// <summary>Writes the placement for the next run.</summary>
    public void Save()
    {
        if (dataDir is null || !haveWindowed) return;
        new WindowPlacement(lastX, lastY, lastWidth, lastHeight, IsFullscreen).Save(dataDir);
    }
}

/// <summary>The engine's clock, stopped while the game is paused, so that no time passes for the game then.</summary>
internal sealed class PausableClock : IClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;

    public void Pause() => watch.Stop();

    public void Resume() => watch.Start();
}
