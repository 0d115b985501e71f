using Mergefront.Battle;
using Mergefront.Content.Effects;
using Mergefront.Content.Levels;
using Mergefront.Content.Models;
using Mergefront.Content.Scenery;
using Mergefront.Content.Sounds;
using Mergefront.Content.UI;
using Mergefront.Platform;
using Mergefront.Services;

namespace Mergefront.Content;

/// <summary>
/// The game scene, "Game": camera, light, board, markings, scenery, the unit container, the win effect and
/// the managers, wired the way the game expects. Objects are created in that order, and they wake in it
/// once the build returns: the camera exists before the game manager fits it, and the data is in place
/// before the managers start.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Portraits are rendered later; the arrays already have a slot per unit level.</summary>
    public const int AVATAR_COUNT = SheetContent.LEVELS;

    /// <summary>Where the confetti of a won level bursts: over the middle of the board.</summary>
    public static readonly Vector3 WinEffectPosition = new(0f, 2.2f, 2.5f);

    /// <summary>Width to height of the play area: the 1080 x 1920 design of the interface.</summary>
    public const float PLAY_AREA_ASPECT = 1080f / 1920f;

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Laid out for a phone: a wider window shows the game in a centred column of that shape.
        Screen.PlayAreaAspect = PLAY_AREA_ASPECT;
        SceneView.ApplyDefaultLook();
        var camera = SceneView.BuildCamera();
        var sun = SceneView.BuildSun();

        StartupTimes.Mark("game scene: camera and light");
        BoardBuilder.BuildBoard();
        var cellMark = BoardBuilder.BuildCellMark();
        var cellCursor = BoardBuilder.BuildCellCursor();
        var maps = GroundVariants.Build(sun);
        var maps2 = PropVariants.Build();

        StartupTimes.Mark("game scene: board, ground, props");
        var units = new GameObject("Units");
        var winFx = EffectLibrary.CreateWinEffect(null, WinEffectPosition);
        // Templates are engine objects: each build makes its own.
        var templates = UnitLibrary.Build(GameSounds.Shared);

        StartupTimes.Mark("game scene: win effect, unit templates");
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.excelData = SheetContent.Shared;
        gm.monsterResource = new MonsterResource
        {
            datas = templates.Datas,
            meleeAvatars = new Sprite?[AVATAR_COUNT],
            rangedAvatars = new Sprite?[AVATAR_COUNT],
        };
        gm.levelResource = LevelContent.Shared;
        gm.monsterContainer = units.Transform;
        gm.spawnMonsterFx = templates.Effects.Spawn;
        gm.winFx = winFx;
        gm.maps = maps;
        gm.maps2 = maps2;
        gm.cellMark = cellMark;

        new GameObject("Grabber").AddComponent<Grabber>().cellCursor = cellCursor;
        BuildAudio();
        new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
        new GameObject("AdsManager").AddComponent<AdsManager>();
        var reminders = new GameObject("NotificationManager");
        reminders.AddComponent<GameNotificationsManager>();
        reminders.AddComponent<NotificationManager>();
        StartupTimes.Mark("game scene: managers, audio");
        var hud = HudBuilder.Build();
        StartupTimes.Mark("game scene: interface");
        var preview = PreviewStage.Build(templates.MeleeModels, templates.RangedModels, camera);
        PortraitStudio.Build(preview, gm.monsterResource);
        preview.ShowIn(hud.EndGamePopup.heroIcon);
        StartupTimes.Mark("game scene: preview stage, portraits");
        var popups = PopupsBuilder.Build(hud.Canvas.Transform, hud.Canvas.Transform, preview, hud.Canvas.GameObject, camera);
        // The cards and settings buttons belong to the top bar: the tutorial hides them with it.
        if (hud.Manager.topUI is { } top) popups.HudButtons.Transform.SetParent(top.Transform, worldPositionStays: true);
        // The toast sits last in its own layer; this keeps it over the popups too.
        hud.Manager.toastText?.Transform.Parent?.SetAsLastSibling();
        StartupTimes.Mark("game scene: popups");
        RequiredWiring.Check(scene, WiredNamespaces);
    }

    /// <summary>The game's components whose references a scene build must fill: interface, battle, services.</summary>
    public static readonly string[] WiredNamespaces = { "Mergefront.UI", "Mergefront.Battle", "Mergefront.Services" };

    private static void BuildAudio()
    {
        var sounds = GameSounds.Shared;
        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        audio.backgroundMusic = sounds.BackgroundMusic;
        audio.buttonClick = sounds.Click;
        audio.win = sounds.Win;
        audio.lose = sounds.Lose;
        audio.reward = sounds.Reward;
        audio.levelUp = sounds.LevelUp;
        audio.buy = sounds.Buy;
        audio.hitSounds = sounds.Hits.ToArray();
        audio.dieSounds = sounds.Deaths.ToArray();
    }
}
