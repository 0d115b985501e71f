using System.Diagnostics;
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Desktop.Render;
using Mergefront.Desktop;
using Mergefront.Platform;
using Mergefront.Presentation;
using Quorvel;
using Rl = Raylib_cs;

namespace Mergefront.Bench;

/// <summary>
/// A full 15 against 15 fight in the game scene, drawn: the final unit models against plain one-capsule
/// models with the same animator contract (what the battle had before it got its content). Prints the frame
/// cost of both and their ratio; the engine's step is measured on its own too.
/// </summary>
public sealed class FightBench : IBenchmark
{
    public string Name => "fight";

    private const int Frames = 600;

    public void Run()
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        bool window = DisplayProbe.OpenWindow(540, 960, "Mergefront fight benchmark", out string reason);
        if (window) Rl.Raylib.SetTargetFPS(0);
        if (!window) Console.WriteLine($"No window ({reason}): only the engine step is measured.");
        try
        {
            var final = Fight(simple: false, window);
            var plain = Fight(simple: true, window);
            Console.WriteLine($"15 v 15 fight, {Frames} frames, 540 x 960");
            Console.WriteLine($"final models:  step {Measure.Time(final.Step)}, drawn frame {Measure.Time(final.Draw)} ({final.Renderers} renderers)");
            Console.WriteLine($"simple models: step {Measure.Time(plain.Step)}, drawn frame {Measure.Time(plain.Draw)} ({plain.Renderers} renderers)");
            if (window) Console.WriteLine($"ratio final / simple (drawn frame): {final.Draw / plain.Draw:0.00}");
            Console.WriteLine($"ratio final / simple (engine step): {final.Step / plain.Step:0.00}");
        }
        finally
        {
            if (window) Rl.Raylib.CloseWindow();
        }
    }

    private static (double Step, double Draw, int Renderers) Fight(bool simple, bool window)
    {
        using var host = new HeadlessHost();
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Name);
        host.Step(2);
        var gm = GameManager.I!;
        if (simple)
        {
            foreach (var t in gm.monsterResource.datas) t.arrActionControllerPrefab = t.arrActionControllerPrefab.Select(_ => PlainModel()).ToArray();
        }
        foreach (var m in Monster.All.ToArray()) EngineObject.DestroyImmediate(m.GameObject);
        Monster.All.Clear();
        var cells = Cell.AllMyPos;
        for (int i = 0; i < 15; i++)
        {
            var type = i % 5 < 3 ? MonsterType.Melee : MonsterType.Ranged;
            int level = (i * 3) % 10;
            gm.SpawnMonster(type, cells[i], level, false);
            gm.SpawnMonster(type == MonsterType.Melee ? MonsterType.Ranged : MonsterType.Melee, Cell.AllEnemyPos[i], (level + 4) % 10, true);
        }
        // Even sides keep the fight going for the whole measurement.
        foreach (var m in Monster.All)
        {
            m.Hp = m.maxHp = 5_000_000;
        }
        gm.StartFight();
        using var renderer = window ? new SceneRenderer() : null;
        var cam = Camera.Main!;
        var stepWatch = new Stopwatch();
        var drawWatch = new Stopwatch();
        for (int f = 0; f < Frames; f++)
        {
            stepWatch.Start();
            host.Step();
            stepWatch.Stop();
            if (renderer is null) continue;
            drawWatch.Start();
            Rl.Raylib.BeginDrawing();
            renderer.Draw(cam, 540, 960);
            Rl.Raylib.EndDrawing();
            drawWatch.Stop();
        }
        int renderers = RenderRegistry.Current.Renderers.Count;
        return (stepWatch.Elapsed.TotalSeconds / Frames, (stepWatch.Elapsed + drawWatch.Elapsed).TotalSeconds / Frames, renderers);
    }

    private static ActionController PlainModel()
    {
        var root = GameObject.CreateTemplate("Plain");
        var ac = root.AddComponent<HeroActionController>();
        var c = new AnimatorController("plain");
        c.AddParameter(ActionController.STAGE, AnimatorParameterType.Int);
        foreach (HeroActionType stage in Enum.GetValues<HeroActionType>())
        {
            var clip = new AnimationClip(stage.ToString(), stage == HeroActionType.Attack ? 0.9f : 1f, stage != HeroActionType.Die);
            if (stage == HeroActionType.Attack) clip.AddEvent(0.45f, nameof(HeroActionController.OnAttack));
            var state = c.AddState(stage.ToString(), clip);
            if (stage != HeroActionType.Idle) c.AddAnyStateTransition(state).When(ActionController.STAGE, ConditionMode.Equals, (int)stage);
        }
        root.AddComponent<Animator>().Controller = c;
        root.AddComponent<Outline>().Enabled = false;
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        body.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Capsule;
        var tip = new GameObject("Tip", root.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0.8f, 0.3f);
        ac.points = new[] { tip.Transform };
        return ac;
    }
}
