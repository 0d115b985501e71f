/*
 * Turns the desktop program's argument list into one options object and works out the data folder
 * from it. Parse starts from the defaults in the property initialisers and walks the arguments
 * once, left to right; each option pulls its own values from the list and has them checked by
 * Number, UsablePath or a list of known names. The first mistake ends the walk through Fail, so a
 * caller gets either a complete object or null with a message. The setters are private, so other
 * classes can only read the result; DesktopServices.SetUpRecords, for one, reads NotificationId
 * and AdsFail from it.
 */
using System.Globalization;

namespace Mergefront.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>
    /// Upper limit for both window sides, shared by the checks of --width and --height and by their
    /// messages; 16384 itself is accepted, 16385 is not.
    /// </summary>
    private const int MaxSide = 16384;

    /// <summary>
    /// Plain constant text, not built from the fields: the defaults in it (540, 960, 60, 12) are
    /// typed out, so a change to DefaultWidth, DefaultHeight, DefaultBalanceLevels or an
    /// initialiser has to be repeated here. A new case in Parse needs its entry here too.
    /// </summary>
    public const string Usage = """
        Usage: Mergefront.Desktop [options]

        Options:
          --data-dir DIR         where the game keeps its preferences, log and pictures
                                 (default: $XDG_DATA_HOME/mergefront or ~/.local/share/mergefront)
          --width W              window width in pixels (default 540)
          --height H             window height in pixels (default 960)
          --screenshot PATH      write a PNG picture of the window after --frames frames, then exit
          --frames N             frames to draw before the screenshot (default 60);
                                 without --screenshot, quit after N frames
          --screenshot-when NAME take the screenshot once an object of that name is shown
                                 (--frames is then the time-out)
          --scene NAME           open another scene: Game (default) or Showcase
          --notification ID      start as if the reminder with this number had been tapped
          --ads-fail             the stand-in ad service fails every load (to watch the retries)
          --photograph [DIR]     write a picture of every unit level with a transparent
                                 background (default DIR: <data dir>/Game/Screenshots), then exit
          --animation-test       open the animation test scene (six buttons, every model)
          --autoplay             a scripted player plays the game, slowly enough to watch
          --fight-memory         developer tool: start a busy 15 v 15 fight at once and print the
                                 resident memory at exit (with --frames N: after N frames)
          --lang en|zh           the interface's language, kept for later runs
                                 (default: zh, as chosen in the settings)
          --cheats               switch on the testers' cheat panel (Escape opens it when
                                 no popup is open)
          --time-server URL      ask this http(s) address for the time instead of the default
                                 public server (its "Date" header is read)
          --msaa MODE            edge smoothing: auto (default: off on a software renderer
                                 such as llvmpipe, on with a graphics card), on or off
          --balance [N]          the balance lab: every strategy plays levels 1..N (default 60)
                                 headless from a fresh record, in parallel child processes;
                                 prints the scripted player's table, the lab's summary and
                                 whether each rule of the curve held, then exits
          --report DIR           with --balance: write CSV tables and PNG charts into DIR
          --strategies LIST      with --balance: comma-separated, from scripted, merge-first,
                                 buy-max-first, random (default all)
          --seeds N              with --balance: seeds of the random player (default 12)
          --jobs N               with --balance: runs at once (default: the number of cores)
          --export-sounds DIR    write every sound clip and the music as WAV files into DIR
                                 (no window, no sound device), then exit
          --write-icons DIR      write the program's icon (PNGs, .ico, .icns) into DIR, then exit
          --version              print the version and exit
          --help                 show this text and exit

        Keys:
          Space                  start the fight
          1 / 2                  buy a melee / a ranged unit
          M                      sound and music off / on
          Escape                 close the popup on top; with none open, ask whether to quit
          F11 or Alt+Enter       full screen on / off
        """;

    /// <summary>
    /// Kept as typed, possibly relative, and null when the option was not given; ResolveDataDir
    /// turns either into the folder to use.
    /// </summary>
    public string? DataDir { get; private set; }

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// Holds 60 whether that was typed or is the default, so code that must know the difference has
    /// to read FramesGiven as well.
    /// </summary>
    public int Frames { get; private set; } = 60;

    /// <summary>Whether --frames was given: the program then stops after that many frames.</summary>
    public bool FramesGiven { get; private set; }

    /// <summary>Whether --width or --height was given: the remembered window size then gives way.</summary>
    public bool SizeGiven { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Set by --version: print the version and exit.</summary>
    public bool Version { get; private set; }

    /// <summary>Set by --write-icons: where the icon files go; no window is opened.</summary>
    public string? IconDir { get; private set; }

    /// <summary>The scene to open; the game unless a tool or a test asks for another.</summary>
    public string Scene { get; private set; } = DefaultScene;

    /// <summary>
    /// The same constant is the first entry of Scenes, so the default scene can also be asked for
    /// by name with --scene.
    /// </summary>
    public const string DefaultScene = Mergefront.Content.GameScene.Name;

    /// <summary>The reminder that "opened" the game (--notification), if any.</summary>
    public int? NotificationId { get; private set; }

    /// <summary>
    /// Takes effect in DesktopServices.SetUpRecords, and there only when the current ad client is a
    /// LocalAdMediation; with another client the flag changes nothing.
    /// </summary>
    public bool AdsFail { get; private set; }

    /// <summary>--screenshot-when: the object whose appearance triggers the screenshot.</summary>
    public string? ScreenshotWhen { get; private set; }

    /// <summary>Seconds of game time between the object's appearance and the picture, so its opening animation can play.</summary>
    public const double ScreenshotWhenDelaySeconds = 0.6;

    /// <summary>Set by --photograph: run the unit photographer, then exit.</summary>
    public bool Photograph { get; private set; }

    /// <summary>Where --photograph writes; null means the data folder's default.</summary>
    public string? PhotographDir { get; private set; }

    /// <summary>Set by --fight-memory: the busy fight is staged once the scene has started, and the memory printed at exit.</summary>
    public bool FightMemory { get; private set; }

    /// <summary>Set by --autoplay: the scripted player joins the scene once it has loaded.</summary>
    public bool AutoPlay { get; private set; }

    /// <summary>Set by --lang: the language to show (and keep).</summary>
    public Mergefront.Progress.GameLanguage? Language { get; private set; }

    /// <summary>Set by --cheats: the testers' panel may be opened.</summary>
    public bool Cheats { get; private set; }

    /// <summary>--time-server: the internet clock's address; null keeps the default public server.</summary>
    public string? TimeServer { get; private set; }

    /// <summary>--msaa: multisampling of the window.</summary>
    public Render.MsaaMode Msaa { get; private set; } = Render.MsaaMode.Auto;

    /// <summary>Set by --balance: the number of levels of the headless balance run, which replaces the window.</summary>
    public int? BalanceLevels { get; private set; }

    /// <summary>
    /// Used when --balance stands without a number. BalanceLevels itself stays null when the option
    /// is absent, which is how "no balance run" is told from "60 levels".
    /// </summary>
    public const int DefaultBalanceLevels = 60;

    /// <summary>Set by --export-sounds: the folder that gets a WAV file of every clip; the program then exits.</summary>
    public string? ExportSoundsDir { get; private set; }

    /// <summary>--report: where the lab writes its tables and charts.</summary>
    public string? ReportDir { get; private set; }

    /// <summary>
    /// Starts as every known name. Parse replaces it only with a list that is not empty, has no
    /// duplicates and holds known names alone, so a reader need not check it again.
    /// </summary>
    public IReadOnlyList<string> Strategies { get; private set; } = Mergefront.Devtools.Strategies.PlayStrategy.Names;

    public int Seeds { get; private set; } = 12;

    /// <summary>
    /// The range of 1 to 256 is applied to a typed --jobs value; without the option this is the
    /// processor count as the runtime reports it.
    /// </summary>
    public int Jobs { get; private set; } = Environment.ProcessorCount;

    /// <summary>--balance-worker STRATEGY SEED LEVELS TRIES: one lab run for a parent lab process (not for people).</summary>
    public Mergefront.Devtools.LabJob? WorkerJob { get; private set; }

    /// <summary>
    /// Means something only when WorkerJob is not null: --balance-worker sets both together with
    /// WorkerTries, and otherwise this stays 0.
    /// </summary>
    public int WorkerLevels { get; private set; }

    /// <summary>--forecast-worker: answer the running game's forecast requests on standard input and output (not for people).</summary>
    public bool ForecastWorker { get; private set; }

    /// <summary>
    /// From 1 to 1000 once --balance-worker has been read, and 0 without it, like WorkerLevels.
    /// </summary>
    public int WorkerTries { get; private set; }

    /// <summary>Scenes the program can open by name.</summary>
    public static readonly string[] Scenes = { Mergefront.Content.GameScene.Name, Mergefront.Content.Devtools.ShowcaseScene.Name };

    /// <summary>Reads the arguments; on a mistake returns null and a message that names the option.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Values are stored here before some of them are checked. That does no harm, because a
        // failed check returns null and this half-filled object is dropped. An option given twice
        // overwrites itself: --width 600 --width 800 leaves 800.
        var o = new DesktopOptions();
        // An out parameter must be set before any return; null stays in place on success, and Fail
        // overwrites it on a mistake.
        error = null;
        // Recorded apart from the number because --frames 60 leaves Frames equal to its default.
        bool framesGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current one and moves i onto it, so the loop does not
            // read it again as an option. Call it once per expected value, since each call may
            // consume one.
            string? Value()
            {
                // A following argument that starts with "--" is left for the loop, which is what
                // makes optional values work: in --balance --seeds 5, the first call returns null
                // and --seeds is read next. A single dash does not stop it, so --width -5 hands
                // "-5" to Number, which refuses it.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            // Names must match exactly, including case, and values stand in an argument of their
            // own: --width=800 matches no case and ends as an unknown option.
            switch (a)
            {
                case "--help":
                case "-h":
                    // Only noted; the loop goes on, so a mistake later in the list still makes
                    // Parse return null instead of an object with Help set.
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--write-icons":
                    o.IconDir = Value();
                    if (!UsablePath(o.IconDir)) return Fail(out error, "--write-icons needs a folder");
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (!UsablePath(o.DataDir)) return Fail(out error, "--data-dir needs a folder");
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (!UsablePath(o.ScreenshotPath)) return Fail(out error, "--screenshot needs a file path");
                    break;
                case "--width":
                    // All sections of this switch share one scope, so each out variable in it
                    // needs a name of its own (w, h, n, id and so on).
                    if (!Number(Value(), 64, MaxSide, out int w)) return Fail(out error, $"--width needs a whole number of pixels from 64 to {MaxSide}");
                    o.Width = w;
                    o.SizeGiven = true;
                    break;
                case "--height":
                    if (!Number(Value(), 64, MaxSide, out int h)) return Fail(out error, $"--height needs a whole number of pixels from 64 to {MaxSide}");
                    o.Height = h;
                    o.SizeGiven = true;
                    break;
                case "--frames":
                    if (!Number(Value(), 1, 1_000_000, out int n)) return Fail(out error, "--frames needs a whole number from 1 to 1000000");
                    o.Frames = n;
                    framesGiven = true;
                    break;
                case "--notification":
                    // The lower limit is 1 and the upper one is what an int can hold; 2147483648
                    // does not parse and gets the same message as 0 or a missing number.
                    if (!Number(Value(), 1, int.MaxValue, out int id)) return Fail(out error, "--notification needs the reminder's number (a whole number from 1)");
                    o.NotificationId = id;
                    break;
                case "--screenshot-when":
                    o.ScreenshotWhen = Value();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotWhen)) return Fail(out error, "--screenshot-when needs an object name");
                    break;
                case "--ads-fail":
                    o.AdsFail = true;
                    break;
                case "--photograph":
                    o.Photograph = true;
                    // The folder is optional, so null is accepted here and means the default; a
                    // value that was given but is blank or cannot be resolved is still refused.
                    o.PhotographDir = Value();
                    if (o.PhotographDir is not null && !UsablePath(o.PhotographDir)) return Fail(out error, "--photograph needs a folder (or nothing, for the default)");
                    // --photograph, --animation-test and --scene all write Scene, so the last of
                    // them on the command line decides which scene opens.
                    o.Scene = Mergefront.Content.Devtools.DevToolScenes.PhotographerScene;
                    break;
                case "--autoplay":
                    o.AutoPlay = true;
                    break;
                case "--lang":
                    // The match is exact, so "EN" is refused, and a missing value arrives as null
                    // and falls into the default branch with the same message.
                    switch (Value())
                    {
                        case "en":
                            o.Language = Mergefront.Progress.GameLanguage.English;
                            break;
                        case "zh":
                            o.Language = Mergefront.Progress.GameLanguage.Chinese;
                            break;
                        default:
                            return Fail(out error, "--lang needs en or zh");
                    }
                    break;
                case "--cheats":
                    o.Cheats = true;
                    break;
                case "--time-server":
                    string? url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return Fail(out error, "--time-server needs an absolute http or https address");
                    o.TimeServer = url;
                    break;
                case "--msaa":
                    string? msaa = Value();
                    // Matched by hand: the enum parser reads the type by reflection, a few milliseconds before the window.
                    Render.MsaaMode? mode = msaa?.Trim().ToLowerInvariant() switch
                    {
                        "auto" => Render.MsaaMode.Auto,
                        "on" => Render.MsaaMode.On,
                        "off" => Render.MsaaMode.Off,
                        _ => null,
                    };
                    // A missing value and an unknown word both come out of the switch expression
                    // as null and fail together here. Trimming and lower-casing come first, so "
                    // ON " counts as on.
                    if (mode is not { } chosen) return Fail(out error, "--msaa needs auto, on or off");
                    o.Msaa = chosen;
                    break;
                case "--balance":
                    string? levels = Value();
                    if (levels is null) o.BalanceLevels = DefaultBalanceLevels;
                    else if (Number(levels, 1, 1000, out int count)) o.BalanceLevels = count;
                    else return Fail(out error, "--balance needs a number of levels from 1 to 1000");
                    break;
                case "--report":
                    o.ReportDir = Value();
                    if (!UsablePath(o.ReportDir)) return Fail(out error, "--report needs a folder");
                    break;
                case "--strategies":
                    string? list = Value();
                    // Empty pieces are dropped and spaces trimmed, so "random, ,random" gives two
                    // names, which Distinct later makes one. A missing value becomes an empty text
                    // and thus no names, which the length test below refuses.
                    var names = (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    var all = Mergefront.Devtools.Strategies.PlayStrategy.Names;
                    if (names.Length == 0 || names.Any(n => !all.Contains(n)))
                        return Fail(out error, "--strategies needs a comma-separated list from: " + string.Join(", ", all));
                    o.Strategies = names.Distinct().ToArray();
                    break;
                case "--seeds":
                    if (!Number(Value(), 1, 1000, out int seeds)) return Fail(out error, "--seeds needs a number from 1 to 1000");
                    o.Seeds = seeds;
                    break;
                case "--jobs":
                    if (!Number(Value(), 1, 256, out int jobs)) return Fail(out error, "--jobs needs a number from 1 to 256");
                    o.Jobs = jobs;
                    break;
                case "--forecast-worker":
                    o.ForecastWorker = true;
                    break;
                case "--balance-worker":
                    // Declarators run left to right, so the four calls take the four values in
                    // order: "random 3 60 5" gives strategy random, seed 3, 60 levels and 5 tries.
                    // If the list runs short, the remaining ones are null and the check below
                    // fails. The seed may be 0, while levels and tries start at 1.
                    string? ws = Value(), wseed = Value(), wl = Value(), wt = Value();
                    if (ws is null || !Mergefront.Devtools.Strategies.PlayStrategy.Names.Contains(ws) || !Number(wseed, 0, int.MaxValue, out int sd)
                        || !Number(wl, 1, 1000, out int wlv) || !Number(wt, 1, 1000, out int wtr))
                        return Fail(out error, "--balance-worker needs STRATEGY SEED LEVELS TRIES");
                    o.WorkerJob = new Mergefront.Devtools.LabJob(ws, sd);
                    o.WorkerLevels = wlv;
                    o.WorkerTries = wtr;
                    break;
                case "--export-sounds":
                    o.ExportSoundsDir = Value();
                    if (!UsablePath(o.ExportSoundsDir)) return Fail(out error, "--export-sounds needs a folder");
                    break;
                case "--fight-memory":
                    o.FightMemory = true;
                    break;
                case "--animation-test":
                    o.Scene = Mergefront.Content.Devtools.DevToolScenes.AnimationTestScene;
                    break;
                case "--scene":
                    string? scene = Value();
                    // Case is ignored in the comparison, but the entry from Scenes is what gets
                    // stored, so later code can compare Scene exactly. A missing value is null and
                    // matches no entry.
                    string? known = Array.Find(Scenes, n => string.Equals(n, scene, StringComparison.OrdinalIgnoreCase));
                    if (known is null) return Fail(out error, "--scene needs one of: " + string.Join(", ", Scenes));
                    o.Scene = known;
                    break;
                default:
                    // Stray words end up here as well, such as a value after an option that takes
                    // none: in --cheats on, the "on" is reported as unknown.
                    return Fail(out error, $"unknown option '{a}'");
            }
        }
        o.FramesGiven = framesGiven;
        // Checked after the loop because the two options may come in either order; inside the
        // --report case a later --balance would not have been seen yet.
        if (o.BalanceLevels is null && (o.ReportDir is not null))
            return Fail(out error, "--report goes with --balance");
        return o;
    }

    /// <summary>The data folder: the option, else $XDG_DATA_HOME/mergefront, else ~/.local/share/mergefront.</summary>
    public string ResolveDataDir()
    {
        // A relative folder is resolved against the current directory at the time of this call.
        // GetFullPath was already tried on the same text by UsablePath during Parse. The folder is
        // not created here; DesktopServices.OpenDataFolder does that for the path it receives.
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        // With /srv/data the result is /srv/data/mergefront; unset, blank or relative values such
        // as "data" fall through to the home folder.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules ignore a relative value.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "mergefront");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "mergefront");
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-5", " 5" and "1,000" fail, as do null and
    /// numbers too large for an int. Both limits are inclusive. After a false result, value may
    /// hold 0 or a number outside the range, so use it only when this returns true.
    /// </summary>
    private static bool Number(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>A path the file system can be asked about: not blank, no NUL, one that resolves.</summary>
    private static bool UsablePath(string? path)
    {
        // Comes first so that null never reaches GetFullPath.
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0', StringComparison.Ordinal)) return false;
        try
        {
            // The result is thrown away; only whether the call throws matters. A true answer says
            // nothing about the path existing or being writable, and callers keep the text as
            // typed.
            _ = Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// Always returns null, typed as the options, so that Parse can set the message and leave in a
    /// single return statement.
    /// </summary>
    private static DesktopOptions? Fail(out string error, string message)
    {
        error = message;
        return null;
    }
}
