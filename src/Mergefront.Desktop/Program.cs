using Mergefront.Platform;

namespace Mergefront.Desktop;

/// <summary>
/// Entry point. Exit codes: 0 after a normal close, --help, --version, written icons, a written screenshot or a balance run; 1 when
/// no window can be opened or the game fails; 2 for a bad command line.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>Where, under the data folder, the synthesised sounds are kept between runs.</summary>
    public const string SoundCacheFile = "cache/sounds.bin";

    /// <summary>Writes every clip as a WAV file, for listening without a sound device.</summary>
    private static int ExportSounds(string folder)
    {
        try
        {
            var paths = Mergefront.Content.Sounds.GameSounds.Shared.ExportWav(folder);
            Console.WriteLine($"Wrote {paths.Count} sound files to {Path.GetFullPath(folder)}");
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Mergefront: could not write the sounds to '{folder}': {e.Message}");
            return ExitFailure;
        }
    }

    /// <summary>
    /// The photographer's folder must exist before any window opens: a folder that cannot be made would
    /// otherwise leave the tool waiting for pictures it can never write.
    /// </summary>
    private static bool PictureFolderReady(DesktopOptions options, string dataDir)
    {
        string folder = options.PhotographDir is { } dir ? Path.GetFullPath(dir) : dataDir + new Mergefront.Devtools.Photographer().folder;
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Mergefront: cannot create the picture folder '{folder}': {e.Message}");
            EngineLog.Error($"Cannot create the picture folder '{folder}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The record reader's first use costs tens of milliseconds (reflection, and an accessor emitted and compiled for
    /// every field of the player's record), and the game's first read comes in its first step, on the window's
    /// thread: a worker pays it meanwhile with a record of the same shape, which touches nothing stored.
    /// </summary>
    private static void WarmRecordReader()
    {
        var probe = new Mergefront.Progress.UserData();
        probe.units.Add(new Mergefront.Board.MonsterIngameData(Mergefront.Board.MonsterType.Melee, 1, new Vector2Int(1, 2)));
        Quorvel.JsonWrapper.FromJson<Mergefront.Progress.UserData>(Quorvel.JsonWrapper.ToJson(probe));
    }

    public static int Main(string[] args)
    {
        StartupTimes.Mark("runtime up, Main entered");
        MemoryGiveBack.OneHeap();
        // One process, one run: everything class-wide starts from its declared initial state.
        StateRegistry.NewRun();
        var options = DesktopOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"Mergefront: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine($"Mergefront {Application.Version}");
            return ExitOk;
        }
        if (options.IconDir is { } iconDir)
        {
            try
            {
                foreach (string file in Icon.IconFiles.WriteAll(iconDir)) Console.WriteLine(file);
                return ExitOk;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Mergefront: cannot write the icons into '{iconDir}': {e.Message}");
                return ExitFailure;
            }
        }
        if (options.ForecastWorker)
        {
            return Mergefront.Devtools.FightSimulation.Serve(Console.In, Console.Out);
        }
        // A single-file build cannot load a second copy of the game for the forecast: it asks this program instead.
        var (self, selfArgs) = Lab.LabCommand.SelfCommand();
        Mergefront.UI.ForecastRunner.WorkerProcess = (self, selfArgs.Append("--forecast-worker").ToArray());
        if (options.WorkerJob is { } job)
        {
            return Mergefront.Devtools.BalanceLab.Work(job, options.WorkerLevels, options.WorkerTries, Console.Out);
        }
        if (options.BalanceLevels is { } levels)
        {
            // Headless, each run in a child process with its own in-memory record: no window, and the
            // player's data folder is left alone.
            return Lab.LabCommand.Run(options, levels);
        }

        if (options.ExportSoundsDir is { } folder) return ExportSounds(folder);

        // Ahead of the window: rasterising the interface's faces needs none, and takes a while.
        DesktopExtras.PrepareFonts();
        _ = Task.Run(WarmRecordReader);
        var deviceId = Task.Run(() => DeviceInfo.ReadMachineIdentifier());
        string dataDir = options.ResolveDataDir();
        if (!DesktopServices.OpenDataFolder(dataDir, out string? problem, out var log))
        {
            Console.Error.WriteLine($"Mergefront: {problem}");
            return ExitFailure;
        }
        // The window is the longest single step of a start and needs none of this: the record store and the other
        // services, the sounds (read or made on further workers) and the interface art of earlier runs (read instead
        // of painted again, see SpriteArtCache) are readied on a worker while it opens. The scene build waits for them.
        var ready = Task.Run(() =>
        {
            DesktopServices.SetUpRecords(dataDir, options, deviceId);
            Mergefront.Content.Sounds.GameSounds.Start(Path.Combine(dataDir, SoundCacheFile));
            var art = SpriteArtCache.Open(Path.Combine(dataDir, "cache", SpriteArtCache.FileName));
            StartupTimes.Mark("services, sound and art caches ready (beside the window)");
            return art;
        });
        StartupTimes.Mark("options read, data folder and log open");
        try
        {
            if (options.Photograph && !PictureFolderReady(options, dataDir)) return ExitFailure;
            using var host = DesktopHost.Open(options, ready);
            if (host is null) return ExitFailure;
            return host.Run();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Console.Error.WriteLine($"Mergefront stopped on an error: {e.Message}");
            return ExitFailure;
        }
        finally
        {
            // Whatever ended the run, the services are in place (or failed) before they are closed.
            SpriteArtCache? art = null;
            try
            {
                art = ready.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            art?.Dispose();
            StartupTimes.Mark("closing: art cache kept");
            PlayerPrefs.Save();
            // Waits for the writer and folds the journal into the preference file.
            (PlayerPrefs.Store as IDisposable)?.Dispose();
            StartupTimes.Mark("closing: preferences written");
            log?.Dispose();
            StartupTimes.Mark("closing: log closed");
            StartupTimes.Report();
        }
    }
}
