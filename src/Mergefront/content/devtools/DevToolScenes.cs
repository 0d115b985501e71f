using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content.Levels;
using Mergefront.Content.Models;
using Mergefront.Content.Scenery;
using Mergefront.Content.Sounds;
using Mergefront.Devtools;
using Mergefront.Platform;
using Mergefront.Presentation;

namespace Mergefront.Content.Devtools;

/// <summary>The scenes of the two developer tools: the unit photographer and the animation test.</summary>
public static class DevToolScenes
{
    public const string PhotographerScene = "Photographer";
    public const string AnimationTestScene = "AnimationTest";

    /// <summary>Where the photographer writes when a full path is given (null: the data folder's default).</summary>
    [RunState]
    public static string? PhotographOutput { get; set; }

    /// <summary>Whether the program should close once the pictures are written.</summary>
    [RunState]
    public static bool QuitAfterPhotos { get; set; } = true;

    static DevToolScenes() => StateRegistry.Run(typeof(DevToolScenes), () =>
    {
        PhotographOutput = null;
        QuitAfterPhotos = true;
    });

    /// <summary>The components whose references a developer scene must fill: the game's, and the tools' own.</summary>
    public static readonly string[] WiredNamespaces = GameScene.WiredNamespaces.Append("Mergefront.Devtools").ToArray();

    public static void Register()
    {
        SceneManager.Register(PhotographerScene, BuildPhotographer);
        SceneManager.Register(AnimationTestScene, BuildAnimationTest);
    }

    private static void Light()
    {
        SceneView.ApplyDefaultLook();
        SceneView.BuildSun();
    }

    public static void BuildPhotographer(Scene scene)
    {
        Light();
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 30;
        camGo.Transform.Position = new Vector3(0, 1.35f, -3.3f);
        camGo.Transform.LookAt(new Vector3(0, 0.8f, 0));
        cam.ClearColor = new Color(0, 0, 0, 0);

        // Stats are needed for a level change; the real sheets keep the numbers honest.
        Deserializer.Deserialize(SheetContent.Shared);
        var templates = UnitLibrary.Build(GameSounds.Shared);
        var warrior = EngineObject.Instantiate(templates.Melee);
        warrior.Name = "Warrior";
        var ranger = EngineObject.Instantiate(templates.Ranged);
        ranger.Name = "Ranger";
        foreach (var m in new Monster[] { warrior, ranger })
        {
            m.Transform.Position = Vector3.Zero;
            // Face the camera, which looks along +z from behind.
            m.Init(0, isEnemy: true);
        }
        var p = new GameObject("Photographer").AddComponent<Photographer>();
        p.monsters = new Monster[] { warrior, ranger };
        p.delay = 0.2f;
        p.outputFolder = PhotographOutput;
        p.quitWhenDone = QuitAfterPhotos;
        RequiredWiring.Check(scene, WiredNamespaces);
    }

    public static void BuildAnimationTest(Scene scene)
    {
        Light();
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50;
        camGo.Transform.Position = new Vector3(0, 7f, -5.5f);
        camGo.Transform.LookAt(new Vector3(0, 0.4f, 2.6f));
        BoardBuilder.BuildBoard();

        var templates = UnitLibrary.Build(GameSounds.Shared);
        Place(templates.MeleeModels, backRowZ: 5f);
        Place(templates.RangedModels, backRowZ: 2f);
        new GameObject("AnimationTest").AddComponent<AnimationTest>();
        RequiredWiring.Check(scene, WiredNamespaces);
    }

    /// <summary>One holder tagged "Player" per model; the model is its first child, as the tool expects.</summary>
    private static void Place(ActionController[] models, float backRowZ)
    {
        // Two rows of five, lower levels at the back.
        for (int i = 0; i < models.Length; i++)
        {
            var holder = new GameObject("Player " + models[i].Name) { Tag = "Player" };
            holder.Transform.Position = new Vector3(-2f + i % 5, 0, backRowZ - (i / 5) * 1.2f);
            holder.Transform.EulerAngles = new Vector3(0, 180, 0);
            var model = EngineObject.Instantiate(models[i], holder.Transform);
            model.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        }
    }
}
