using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content.Models;
using Mergefront.Content.UI;
using Mergefront.Content;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Tests.Battle;
using Mergefront.UI;

namespace Mergefront.Tests.Ui;

/// <summary>Rewarded videos on the test's command: ready or not, and each reward earned when the test says.</summary>
internal sealed class ScriptedVideos : IAdRequests
{
    public bool Ready = true;
    public readonly List<Action> Pending = new();
    public int Requests;

    public bool ShowRewardedAd(Action onComplete)
    {
        Requests++;
        if (!Ready) return false;
        Pending.Add(onComplete);
        return true;
    }

    public void ShowInterstitial()
    {
    }

    /// <summary>The player watches every video shown so far to the end.</summary>
    public void CompleteAll()
    {
        var done = Pending.ToArray();
        Pending.Clear();
        foreach (var a in done) a();
    }
}

/// <summary>A HUD with the widgets the popups talk to, and no walk-through to get in the way.</summary>
internal sealed class QuietHud : UIManager
{
    public override void CheckAndShowTutorial()
    {
    }
}

/// <summary>
/// The battle scene with the game's popups built by <see cref="PopupsBuilder"/> on a screen canvas, a HUD
/// with coin, level and toast texts, the preview stage and portraits, and scripted videos. A reload of the
/// scene builds it all again and the fields follow.
/// </summary>
internal sealed class PopupScene : IDisposable
{
    public readonly BattleFixture F;
    public readonly ScriptedVideos Videos = new();
    public PopupSet Popups = null!;
    public PreviewStage Preview = null!;
    public PortraitStudio Studio = null!;
    public QuietHud Hud = null!;
    public GameObject HudRoot = null!;

    public PopupScene(int levels = 5, Action<UserData>? record = null)
    {
        bool first = true;
        F = new BattleFixture(levels, gm =>
        {
            // The record is the test's starting point; a reload of the scene keeps what the game made of it.
            if (first && record is not null)
            {
                var data = UserData.Load();
                record(data);
                // An empty army would be a first run, which resets the coins.
                if (data.units.Count == 0) data.units.Add(new MonsterIngameData(MonsterType.Melee, 0, new Vector2Int(0, 2)));
                data.Save();
            }
            first = false;
            Build(gm);
        });
        AdRequests.StandIn = Videos;
    }

    private void Build(GameManager gm)
    {
        var canvas = Canvas.Create("Canvas");
        HudRoot = PopupKit.Stretch(canvas.Transform, "HUD").GameObject;
        Hud = HudRoot.AddComponent<QuietHud>();
        Hud.coinText = PopupKit.Label(HudRoot.Transform, "CoinText", "", 40f, Vector2.Zero, new Vector2(300f, 60f));
        Hud.levelText = PopupKit.Label(HudRoot.Transform, "LevelText", "", 40f, Vector2.Zero, new Vector2(300f, 60f));
        Hud.toastText = PopupKit.Label(canvas.Transform, "ToastText", "", 40f, Vector2.Zero, new Vector2(900f, 60f));
        Hud.toastText.GameObject.SetActive(false);
        var melee = gm.monsterResource.GetByType(MonsterType.Melee).arrActionControllerPrefab;
        var ranged = gm.monsterResource.GetByType(MonsterType.Ranged).arrActionControllerPrefab;
        // Cameras join the frame only when the scene wakes, so the board camera is found by name.
        var boardCamera = GameObject.Find("Main Camera")?.GetComponent<Camera>();
        Preview = PreviewStage.Build(melee, ranged, boardCamera);
        Studio = PortraitStudio.Build(Preview, gm.monsterResource);
        Popups = PopupsBuilder.Build(canvas.Transform, canvas.Transform, Preview, HudRoot);
    }

    public HeadlessHost Host => F.Host;

    public UserData Record => UserData.Cache;

    public long Coins => UserData.Load().coin;

    public int Clicks => Host.AudioBackend.OneShots.Count(c => c.ClipName == "click");

    /// <summary>The live object of that name under <paramref name="root"/>, hidden ones included.</summary>
    public static GameObject Child(Component root, string name) =>
        root.Transform.FindDeep(name)?.GameObject ?? throw new InvalidOperationException($"No '{name}' under {root.Name}");

    /// <summary>Clicks the button of that name under <paramref name="root"/>.</summary>
    public void Click(Component root, string name) => Host.Click(Child(root, name).GetComponent<Button>()!);

    public void Dispose()
    {
        AdRequests.StandIn = null;
        F.Dispose();
    }
}
