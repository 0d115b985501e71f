using System.Globalization;
using System.Text;
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Devtools;

/// <summary>How one fight ended.</summary>
/// <param name="Won">The player's side was left standing.</param>
/// <param name="WinnerHpShare">The winning side's hit points left, as a share of what it started with (0 when nobody is left).</param>
/// <param name="FixedSteps">Physics steps from the fight button to the deciding death.</param>
/// <param name="Frames">Pictures the host drew meanwhile (fewer at a higher fight speed).</param>
/// <param name="Hp">Every unit's hit points at the end, in registry order (enemies first).</param>
public sealed record FightOutcome(bool Won, double WinnerHpShare, long FixedSteps, int Frames, long[] Hp)
{
    /// <summary>"won;0.62;812": the form that crosses between load contexts.</summary>
    public string ToWire() => string.Create(CultureInfo.InvariantCulture, $"{(Won ? "won" : "lost")};{WinnerHpShare:R};{FixedSteps}");

    public static (bool Won, double Share, long Steps) FromWire(string wire)
    {
        var parts = wire.Split(';');
        if (parts.Length != 3 || parts[0] is not ("won" or "lost"))
            throw new FormatException($"Not a fight outcome: '{wire}'");
        return (parts[0] == "won", double.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// Plays one fight of the real game scene headless: the level's formation against the given units, started
/// with a click on the fight button, stepped at the game's 60 frames a second until it is decided. Its
/// record lives in the headless host's memory only. The host starts a fresh run of everything the game keeps
/// class-wide, so a run in this process takes over the game's state: the forecast calls it inside a load
/// context of its own (see <see cref="Forecast(string)"/>).
/// </summary>
public static class FightSimulation
{
    /// <summary>Game seconds after which a fight counts as stuck.</summary>
    public const double STUCK_SECONDS = 300;

    public static FightOutcome Play(int levelIndex, IReadOnlyList<MonsterIngameData> units, int speed = 1, Func<bool>? cancelled = null)
    {
        if (units.Count == 0) throw new ArgumentException("A fight needs at least one of the player's units", nameof(units));
        using var host = new HeadlessHost();
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        AdRequests.StandIn = new BalanceRun.NoAds();
        // Past the first level's walk-through, whatever level is asked for.
        var record = UserData.Load();
        record.level = levelIndex;
        record.coin = 0;
        record.units = units.ToList();
        record.Save();
        SettingData.FightSpeed = speed;
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Name);
        var game = GameManager.I ?? throw new InvalidOperationException("The Game scene has no GameManager");
        var hud = UIManager.I ?? throw new InvalidOperationException("The Game scene has no HUD");
        if (!host.RunUntil(() => AutoPlayer.BoardIsSetUp(game), 30f))
            throw new InvalidOperationException($"Level {levelIndex + 1} was not set up within 30 s of game time");
        // The first level's walk-through keeps the button hidden until its steps are done; a forecast of
        // that board presses it anyway, as the player will once the walk-through lets them.
        host.Step();
        if (hud.startFightBtn is { } fightButton && !IsShown(fightButton)) fightButton.GameObject.SetActive(true);
        long hpBefore = 0, enemyHpBefore = 0;
        foreach (var m in Monster.All)
        {
            if (m.IsEnemy) enemyHpBefore += m.Hp;
            else hpBefore += m.Hp;
        }
        // Pressed and released as a click is; counted from the release frame, whose own extra frames
        // at a higher speed are already part of the fight.
        var at = UiGeometry.ScreenRect(hud.startFightBtn!.GameObject.RectTransform!).Center;
        host.PointerDown(at);
        host.Step();
        long stepsAtStart = Time.FixedStepCount;
        host.PointerUp(at);
        host.Step();
        if (game.Stage != GameStage.Fight) throw new InvalidOperationException("The fight button did not start the fight");
        double startedAt = Time.GameTimeAsDouble;
        int frames = 0;
        while (game.Stage == GameStage.Fight)
        {
            if (cancelled?.Invoke() == true) throw new OperationCanceledException();
            if (Time.GameTimeAsDouble - startedAt > STUCK_SECONDS) throw new InvalidOperationException($"The fight of level {levelIndex + 1} was not decided in {STUCK_SECONDS} s");
            host.Step();
            frames++;
        }
        long steps = Time.FixedStepCount - stepsAtStart;
        bool won = false;
        long left = 0;
        var hp = new long[Monster.All.Count];
        for (int i = 0; i < hp.Length; i++)
        {
            var m = Monster.All[i];
            hp[i] = m.Hp;
            if (!m.IsEnemy && m.Hp > 0) won = true;
        }
        foreach (var m in Monster.All)
        {
            if (m.Hp > 0 && m.IsEnemy != won) left += m.Hp;
        }
        long before = won ? hpBefore : enemyHpBefore;
        double share = before > 0 ? left / (double)before : 0;
        return new FightOutcome(won, share, steps, frames, hp);
    }

    private static bool IsShown(Button? button) => button is not null && button.IsInteractable();

    /// <summary>
    /// The forecast's entry, called by name from another load context: strings in and out so that no type
    /// of this assembly crosses. The request is <see cref="FormatRequest"/>'s text.
    /// </summary>
    public static string Forecast(string request) => Forecast(request, null);

    public static string Forecast(string request, Func<bool>? cancelled)
    {
        var (level, units) = ParseRequest(request);
        return Play(level, units, 1, cancelled).ToWire();
    }

    /// <summary>
    /// The forecast's child process: one request per line in, one answer (or "error MESSAGE") per line out,
    /// until the input ends.
    /// </summary>
    public static int Serve(TextReader input, TextWriter output)
    {
        while (input.ReadLine() is { } request)
        {
            string answer;
            try
            {
                answer = Forecast(request);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                answer = "error " + e.Message.Replace('\n', ' ');
            }
            output.WriteLine(answer);
            output.Flush();
        }
        return 0;
    }

    /// <summary>"12|M3@0,2|R1@2,0": the level index, then kind, level and cell of every unit.</summary>
    public static string FormatRequest(int levelIndex, IEnumerable<MonsterIngameData> units)
    {
        var sb = new StringBuilder();
        sb.Append(levelIndex.ToString(CultureInfo.InvariantCulture));
        foreach (var u in units)
        {
            sb.Append('|').Append(u.type == MonsterType.Melee ? 'M' : 'R').Append(u.level.ToString(CultureInfo.InvariantCulture))
                .Append('@').Append(u.xzPos.x.ToString(CultureInfo.InvariantCulture)).Append(',').Append(u.xzPos.y.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static (int Level, List<MonsterIngameData> Units) ParseRequest(string request)
    {
        var parts = request.Split('|');
        var c = CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0], NumberStyles.Integer, c, out int level) || level < 0) throw new FormatException($"Bad level in '{request}'");
        var units = new List<MonsterIngameData>();
        foreach (var p in parts.Skip(1))
        {
            int at = p.IndexOf('@'), comma = p.IndexOf(',');
            if (p.Length < 5 || p[0] is not ('M' or 'R') || at < 2 || comma < at
                || !int.TryParse(p.AsSpan(1, at - 1), NumberStyles.Integer, c, out int unitLevel)
                || !int.TryParse(p.AsSpan(at + 1, comma - at - 1), NumberStyles.Integer, c, out int x)
                || !int.TryParse(p.AsSpan(comma + 1), NumberStyles.Integer, c, out int y))
                throw new FormatException($"Bad unit '{p}' in '{request}'");
            units.Add(new MonsterIngameData(p[0] == 'M' ? MonsterType.Melee : MonsterType.Ranged, unitLevel, new Vector2Int(x, y)));
        }
        return (level, units);
    }
}
