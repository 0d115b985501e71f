using System.Diagnostics;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Tests.EndToEnd;

/// <summary>
/// The real program on a virtual display, played with synthetic X events (xdotool): a click on the
/// sword button that does not move buys a unit, a drag from one twin onto the other merges them, and
/// Escape followed by QUIT ends the program normally. Where to click is worked out from the same scene
/// run headless at the same window size.
/// </summary>
[Collection("Engine")]
public sealed class RealClicksTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly string? XdotoolPath = Find("xdotool");
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mergefront-clicks-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static readonly MonsterIngameData[] Army =
    {
        new(MonsterType.Melee, 0, new Vector2Int(-1, 2)),
        new(MonsterType.Melee, 0, new Vector2Int(1, 2)),
    };

    /// <summary>Writes the player's record into the data folder as the program will read it (level 2, no walk-through).</summary>
    private void Seed()
    {
        using var host = new HeadlessHost(Width, Height);
        Directory.CreateDirectory(dir);
        PlayerPrefs.Store = new FilePreferenceStore(Path.Combine(dir, FilePreferenceStore.DefaultFileName));
        DeviceInfo.UniqueIdentifier = DeviceInfo.ReadMachineIdentifier();
        var data = UserData.Load();
        data.level = 1;
        data.coin = 100_000;
        data.units = Army.ToList();
        data.Save();
        PlayerPrefs.Save();
    }

    /// <summary>The record the program saved last.</summary>
    private UserData Saved()
    {
        using var host = new HeadlessHost(Width, Height);
        PlayerPrefs.Store = new FilePreferenceStore(Path.Combine(dir, FilePreferenceStore.DefaultFileName));
        DeviceInfo.UniqueIdentifier = DeviceInfo.ReadMachineIdentifier();
        return UserData.Load();
    }

    /// <summary>Window points (top-left origin) of the sword button, the two twins and the quit button, from a headless run of the same scene.</summary>
    private static (Vector2 Buy, Vector2 From, Vector2 To, Vector2 Quit) Targets()
    {
        using var host = new HeadlessHost(Width, Height);
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        var data = UserData.Load();
        data.level = 1;
        data.units = Army.ToList();
        data.Save();
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Name);
        // The shop stands on the banner, as it does in the program once the banner has loaded.
        Assert.True(host.RunUntil(() => Mergefront.Services.AdsManager.I is { CurrentBannerHeight: > 0 }, 20f), "no banner in the headless scene");
        host.Step(5);
        Vector2 Window(Vector2 p) => new(p.X, Height - p.Y);
        var buy = Window(UiGeometry.ScreenRect(UIManager.I!.spawnGroupUIs[0].mainButton!.GameObject.RectTransform!).Center);
        var from = Window(HeadlessHost.WorldToScreen(Cell.ToRealPos(Army[0].xzPos) + new Vector3(0, 0, 0.2f)));
        var to = Window(HeadlessHost.WorldToScreen(Cell.ToRealPos(Army[1].xzPos) + new Vector3(0, 0, 0.2f)));
        var quit = host.RequireObject("QuitButton");
        var wasActive = BackKey.I!.quitPopup!.popup!.ActiveSelf;
        BackKey.I.quitPopup.popup.SetActive(true);
        var q = Window(UiGeometry.ScreenRect(quit.RectTransform!).Center);
        BackKey.I.quitPopup.popup.SetActive(wasActive);
        return (buy, from, to, q);
    }

    private static string X(VirtualDisplay display, params string[] args)
    {
        var run = DesktopProgram.Run(XdotoolPath!, args, TimeSpan.FromSeconds(30), new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["XAUTHORITY"] = display.AuthorityFile,
        });
        Assert.True(run.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {run.Output}");
        return run.Stdout.Trim();
    }

    private static string P(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private bool WaitFor(Func<UserData, bool> condition, Process game, double seconds = 40)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            try
            {
                if (condition(Saved())) return true;
            }
            catch (IOException)
            {
                // The file is being replaced right now.
            }
            Thread.Sleep(250);
        }
        return condition(Saved());
    }

    [XvfbFact]
    public void A_click_that_does_not_move_buys_a_unit_a_drag_merges_twins_and_quit_ends_the_program()
    {
        Assert.True(XdotoolPath is not null, "xdotool is missing: CI must install it (.ci/run does)");
        Seed();
        var (buy, from, to, quit) = Targets();
        using var display = VirtualDisplay.Start();
        var psi = new ProcessStartInfo(DesktopProgram.DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { DesktopProgram.DllPath, "--data-dir", dir, "--width", P(Width), "--height", P(Height), "--time-server", DesktopProgram.TimeServerAddress })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["XAUTHORITY"] = display.AuthorityFile;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        string Log()
        {
            lock (output) return output.ToString();
        }
        try
        {
            // The window shows, and the game has set up the board (the record is read back and saved).
            // Points are given in the window's own pixels: where the window stands on the screen does not matter.
            string window = "";
            for (var until = DateTime.UtcNow.AddSeconds(60); window.Length == 0 && DateTime.UtcNow < until && !game.HasExited; Thread.Sleep(200))
            {
                var found = DesktopProgram.Run(XdotoolPath!, new[] { "search", "--name", "^Mergefront$" }, TimeSpan.FromSeconds(30), new Dictionary<string, string?>
                {
                    ["DISPLAY"] = display.Name,
                    ["XAUTHORITY"] = display.AuthorityFile,
                });
                window = found.Stdout.Split('\n')[0].Trim();
            }
            Assert.True(window.Length > 0, "no window showed:\n" + Log());
            Assert.True(WaitFor(d => d.units.Count == 2, game), "the game did not start:\n" + Log());
            for (var until = DateTime.UtcNow.AddSeconds(60); !Log().Contains("Banner ad loaded") && DateTime.UtcNow < until; Thread.Sleep(100))
            {
            }
            Thread.Sleep(1000);
            // The pointer goes over the window first, as a hand moves before it taps.
            X(display, "mousemove", "--window", window, P(buy.X), P(buy.Y));
            Thread.Sleep(300);

            // A click in place: press and release with nothing between them.
            X(display, "mousemove", "--window", window, P(buy.X), P(buy.Y), "mousedown", "1", "mouseup", "1");
            Assert.True(WaitFor(d => d.units.Count == 3, game), $"the click at {buy} bought nothing:\n" + Log());

            // A drag: press on one twin, move over the other in steps, release there. The moves wait until
            // the game holds the unit (it hides the pointer then): a busy machine may give the game no frame
            // between the press and the first moves, and the press would then be seen beside the twin.
            using var pointer = PointerImage.Open(display);
            Assert.False(pointer.Hidden, "the pointer is hidden before the drag");
            X(display, "mousemove", "--window", window, P(from.X), P(from.Y), "mousedown", "1");
            Assert.True(pointer.WaitFor(hidden: true, TimeSpan.FromSeconds(60), () => game.HasExited), $"the press at {from} picked up nothing:\n" + Log());
            for (int i = 1; i <= 8; i++)
            {
                var p = Vector2.Lerp(from, to, i / 8f);
                X(display, "mousemove", "--window", window, P(p.X), P(p.Y));
                Thread.Sleep(40);
            }
            X(display, "mouseup", "1");
            Assert.True(WaitFor(d => d.units.Any(u => u.type == MonsterType.Melee && u.level == 1), game), "the drag merged nothing:\n" + Log());

            // Escape asks whether to quit; QUIT ends the program normally.
            X(display, "key", "Escape");
            Thread.Sleep(1000);
            X(display, "mousemove", "--window", window, P(quit.X), P(quit.Y), "click", "1");
            Assert.True(game.WaitForExit(30_000), "the program did not quit:\n" + Log());
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n" + Log());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
