using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Quorvel;

namespace Mergefront.UI;

/// <summary>
/// The HUD's forecast of the coming fight, when the player switched it on in the settings: while preparing,
/// every change of the board (a buy, a merge, a move) asks the <see cref="ForecastRunner"/> to simulate the
/// fight as the board now stands, and the answer shows as "WIN" or "LOSS" with the winner's hit points left.
/// Off, it shows nothing and the worker is stopped.
/// </summary>
public class BattleForecast : Singleton<BattleForecast>
{
    public const string WORKING = "FORECAST …";

    public GameObject? panel;
    public Text? label;

    private readonly List<MonsterIngameData> asked = new();
    private int askedLevel = -1;
    private int askedVersion;
    private int shownVersion = -1;
    private bool switchedOn;

    /// <summary>The worker while the forecast is on; null when it is off.</summary>
    public ForecastRunner? Runner { get; private set; }

    protected override void Start()
    {
        switchedOn = SettingData.ForecastEnable;
        panel?.SetActive(false);
    }

    /// <summary>The settings switch: stores the choice and starts or stops the work.</summary>
    public void SetEnabled(bool on)
    {
        SettingData.ForecastEnable = on;
        switchedOn = on;
        if (!on) StopWork();
    }

    protected override void Update()
    {
        var game = GameManager.Required;
        if (!switchedOn || game.Stage != GameStage.Prepare || !game.BoardIsSetUp())
        {
            if (!switchedOn) StopWork();
            Show(false);
            return;
        }
        var units = UserData.Cache.units;
        if (units.Count == 0)
        {
            Show(false);
            return;
        }
        if (Changed(game.levelIndex, units))
        {
            asked.Clear();
            // Copies: a record's unit may be changed in place.
            foreach (var u in units) asked.Add(new MonsterIngameData(u.type, u.level, u.xzPos));
            askedLevel = game.levelIndex;
            Runner ??= new ForecastRunner();
            askedVersion = Runner.Request(Request(askedLevel, units));
            SetText(WORKING);
        }
        Show(true);
        if (Runner?.Latest is { } result && result.Version == askedVersion && shownVersion != askedVersion)
        {
            shownVersion = askedVersion;
            if (result.Error is not null)
            {
                EngineLog.Warning("The forecast could not simulate the fight: " + result.Error);
                SetText("FORECAST UNAVAILABLE");
            }
            else SetText(Describe(result.Won, result.WinnerHpShare));
        }
    }

    protected override void OnDestroy()
    {
        StopWork();
        base.OnDestroy();
    }

    /// <summary>"FORECAST: WIN · 62% HP LEFT" or "FORECAST: LOSS · ENEMY KEEPS 35% HP".</summary>
    public static string Describe(bool won, double winnerHpShare)
    {
        int percent = Math.Clamp((int)Math.Round(winnerHpShare * 100, MidpointRounding.AwayFromZero), 0, 100);
        // A fight the winner barely survives still shows 1%: 0% would read as a draw.
        if (percent == 0 && winnerHpShare > 0) percent = 1;
        return won ? $"FORECAST: WIN · {percent}% HP LEFT" : $"FORECAST: LOSS · ENEMY KEEPS {percent}% HP";
    }

    /// <summary>The text the isolated simulation reads: "level|M3@0,2|R1@2,0".</summary>
    public static string Request(int levelIndex, IReadOnlyList<MonsterIngameData> units)
    {
        var sb = new System.Text.StringBuilder(levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var u in units)
            sb.Append('|').Append(u.type == MonsterType.Melee ? 'M' : 'R').Append(u.level).Append('@').Append(u.xzPos.x).Append(',').Append(u.xzPos.y);
        return sb.ToString();
    }

    private bool Changed(int level, List<MonsterIngameData> units)
    {
        if (level != askedLevel || units.Count != asked.Count) return true;
        for (int i = 0; i < units.Count; i++)
        {
            var a = units[i];
            var b = asked[i];
            if (a.type != b.type || a.level != b.level || a.xzPos.x != b.xzPos.x || a.xzPos.y != b.xzPos.y) return true;
        }
        return false;
    }

    private void StopWork()
    {
        if (Runner is null) return;
        Runner.Dispose();
        Runner = null;
        askedLevel = -1;
        asked.Clear();
        shownVersion = -1;
    }

    private void Show(bool on)
    {
        if (panel is not null && panel.ActiveSelf != on) panel.SetActive(on);
    }

    private void SetText(string text)
    {
        if (label is not null) label.Content = text;
    }
}
