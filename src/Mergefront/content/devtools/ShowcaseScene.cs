/*
 * Sets up a fixed demonstration scene in code and offers it to the scene manager under a name.
 * Register passes on Build, which first sets the global render settings, then creates camera and
 * sun, then the board, scenery, units and HUD, and finally runs the wiring check. Board and models
 * share one grid: a cell is one unit wide, X runs from -2 to 2, Z grows away from the camera, and
 * cell tops lie at Y = 0. Afterwards the movement comes from components and a tween, with the
 * camera's field of view refitted in LateUpdate.
 */
using Mergefront.Content.Models;
using Mergefront.Platform;

namespace Mergefront.Content.Devtools;

/// <summary>
/// A small scene that shows what the renderer and the interface draw: the 5 x 6 board seen from behind
/// the player's side, a few units on it (one picked up and outlined), a sparkling aura and the HUD.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static readonly Color BoardLight = Color.FromHex("#8ED35F");
    public static readonly Color BoardDark = Color.FromHex("#74C04B");
    public static readonly Color Strip = Color.FromHex("#4F9A36");

    /// <summary>
    /// Build is passed as a callback and not called here, so the scene's objects are created only
    /// when the scene manager runs it.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        Application.TargetFrameRate = 60;
        // Must come before the assignments below, which it would otherwise undo. Settings not
        // named here keep their reset values.
        RenderSettings.Reset();
        RenderSettings.AmbientSkyColor = new Color(0.44f, 0.48f, 0.56f);
        RenderSettings.AmbientGroundColor = new Color(0.27f, 0.25f, 0.22f);
        RenderSettings.BackgroundTop = Color.FromHex("#7EC8F2");
        RenderSettings.BackgroundBottom = Color.FromHex("#D8F0FF");
        RenderSettings.ShadowStrength = 0.5f;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.FromHex("#BFE3C8");
        // The farthest cell corner is about 14.9 from the camera, so the whole board stays clear
        // of the fog and only the land behind it fades.
        RenderSettings.FogStartDistance = 15f;
        RenderSettings.FogEndDistance = 42f;

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Gradient;
        cam.NearClip = 0.3f;
        cam.FarClip = 200f;
        camGo.Transform.Position = new Vector3(0f, 8.4f, -5.6f);
        // From a height of 8.4, a 43° pitch meets the ground about 9 units ahead, near Z = 3.4,
        // which is close to the board's centre at Z = 3. Changing height, Z or pitch alone moves
        // the board off centre.
        camGo.Transform.EulerAngles = new Vector3(43f, 0f, 0f);
        camGo.AddComponent<FitWidthToScreen>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = Color.FromHex("#FFF3DC");
        sun.Intensity = 0.78f;
        sun.Transform.EulerAngles = new Vector3(52f, -35f, 0f);

        BuildBoard();
        BuildScenery();
        BuildUnits();
        ShowcaseHud.Build();
        // Comes last so that the check is handed the scene with everything already built.
        RequiredWiring.Check(scene, DevToolScenes.WiredNamespaces);
    }

    /// <summary>
    /// The slabs are layered by their top faces, each being the centre plus half the thickness:
    /// field -0.27, base -0.07, turf -0.06, strip -0.03, cells 0. Keep these heights apart, since
    /// faces at the same height would flicker.
    /// </summary>
    private static void BuildBoard()
    {
        var board = new GameObject("Board").Transform;
        Ground(board, "Field", new Vector3(0f, -0.32f, 20f), new Vector3(140f, 0.1f, 120f), Color.FromHex("#5FAE3E"));
        Ground(board, "Base", new Vector3(0f, -0.2f, 3f), new Vector3(5.5f, 0.26f, 7.5f), Color.FromHex("#8B6A3E"));
        Ground(board, "Turf", new Vector3(0f, -0.1f, 3f), new Vector3(5.3f, 0.08f, 7.3f), Color.FromHex("#3F8A2E"));
        for (int row = 0; row < 6; row++)
        {
            // Rows 0 to 2 lie at Z 0 to 2 and rows 3 to 5 at Z 4 to 6. The gap left at Z = 3 holds
            // the strip between the two sides.
            float z = row > 2 ? row + 1 : row;
            for (int col = -2; col <= 2; col++)
            {
                // The lowest bit gives the parity for negative sums too: column -2 in row 1 gives
                // -1, whose lowest bit is 1, so the cell is dark. Row is used here and not Z, so
                // the pattern carries on across the strip.
                var colour = ((col + row) & 1) == 0 ? BoardLight : BoardDark;
                Ground(board, $"Cell {col},{row}", new Vector3(col, -0.06f, z), new Vector3(0.96f, 0.12f, 0.96f), colour);
            }
        }
        Ground(board, "Strip", new Vector3(0f, -0.08f, 3f), new Vector3(5.1f, 0.1f, 0.9f), Strip);
    }

    /// <summary>
    /// Ground pieces go through the same Part helper as the models, but cast no shadow and are
    /// nearly matt.
    /// </summary>
    private static void Ground(Transform parent, string name, Vector3 position, Vector3 size, Color colour)
    {
        var r = ShowcaseModels.Part(parent, name, PrimitiveMesh.Cube, position, size, colour, gloss: 0.05f);
        r.CastShadow = false;
    }

    private static void BuildScenery()
    {
        var props = new GameObject("Scenery").Transform;
        (float X, float Z, float S)[] trees =
        {
            (-4.2f, 0.5f, 1.1f), (-4.6f, 3.2f, 1.3f), (-4.0f, 6.0f, 1.0f), (-3.6f, 8.6f, 1.4f),
            (4.3f, 1.2f, 1.2f), (4.5f, 4.2f, 1.0f), (4.0f, 7.0f, 1.3f), (2.2f, 9.6f, 1.5f), (-1.0f, 10.2f, 1.2f),
        };
        // The height -0.27 is the top of the field slab (-0.32 plus half of 0.1). Props stand on
        // that lower ground, not at cell height, so this value has to follow any change to the
        // field.
        foreach (var (x, z, s) in trees) ShowcaseModels.Tree(props, new Vector3(x, -0.27f, z), s);
        (float X, float Z, float S)[] rocks = { (-3.3f, 2.0f, 0.8f), (3.4f, 5.6f, 0.9f), (3.2f, -0.6f, 0.7f), (-3.1f, 7.6f, 1.0f) };
        foreach (var (x, z, s) in rocks) ShowcaseModels.Rock(props, new Vector3(x, -0.27f, z), s);
        (float X, float Z, float S)[] bushes = { (-3.5f, -1.0f, 1.0f), (3.6f, 2.6f, 0.9f), (-3.7f, 4.6f, 1.1f), (3.1f, 8.4f, 1.2f), (0.6f, 8.9f, 1.0f) };
        foreach (var (x, z, s) in bushes) ShowcaseModels.Bush(props, new Vector3(x, -0.27f, z), s);
    }

    /// <summary>
    /// Units stand at Y = 0 on whole X and Z values, which are cell centres. The player's side
    /// fills Z 0 to 2 and faces away from the camera; the orcs stand at Z 4 to 6 and face back
    /// through their default yaw.
    /// </summary>
    private static void BuildUnits()
    {
        var units = new GameObject("Units").Transform;
        ShowcaseModels.Knight(units, new Vector3(-2f, 0f, 0f));
        ShowcaseModels.Archer(units, new Vector3(1f, 0f, 0f));
        ShowcaseModels.Archer(units, new Vector3(2f, 0f, 0f));
        ShowcaseModels.Knight(units, new Vector3(-1f, 0f, 1f));
        var champion = ShowcaseModels.Champion(units, new Vector3(0f, 0f, 0f));
        Sparkles(champion.Transform);
        // As a child of the champion the disc takes on its 1.25 scale: 0.85 becomes about 1.06, a
        // little wider than the 0.96 cell. The small lift keeps it from coinciding with the cell
        // top.
        var aura = ShowcaseModels.Part(champion.Transform, "Aura", PrimitiveMesh.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(0.85f, 0.01f, 0.85f),
            new Color(1f, 0.85f, 0.3f, 0.4f), gloss: 0f);
        aura.Unlit = true;
        aura.CastShadow = false;
        aura.Emission = new Color(0.35f, 0.25f, 0.05f);

        // A unit picked up by the player: outlined, floating above the cell highlight.
        var cursor = ShowcaseModels.Part(units, "CellCursor", PrimitiveMesh.Plane, new Vector3(1f, 0.02f, 2f), new Vector3(0.92f, 1f, 0.92f),
            new Color(1f, 1f, 1f, 0.45f), gloss: 0f);
        cursor.Unlit = true;
        cursor.CastShadow = false;
        var held = ShowcaseModels.Knight(units, new Vector3(1f, 0.35f, 1.8f));
        var outline = held.AddComponent<Outline>();
        outline.Color = Color.FromHex("#FFF6A8");
        outline.Width = 4f;
        // Moves Y from the 0.35 set above to 0.55 in 0.7 seconds and back again without end, so
        // one full bob takes 1.4 seconds. Only Y is driven; X and Z stay free.
        held.Transform.TweenLocalPositionY(0.55f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);

        ShowcaseModels.Orc(units, new Vector3(-1f, 0f, 4f));
        ShowcaseModels.Orc(units, new Vector3(1f, 0f, 4f));
        // Scale is passed by name because yaw comes before it and must keep its default of 180°.
        ShowcaseModels.Orc(units, new Vector3(0f, 0f, 5f), scale: 1.25f);
        ShowcaseModels.Orc(units, new Vector3(-2f, 0f, 6f));
        ShowcaseModels.Orc(units, new Vector3(2f, 0f, 6f));
    }

    private static void Sparkles(Transform parent)
    {
        var go = new GameObject("Sparkles", parent);
        go.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 2f;
        // Together with the burst of 12 at the start of each 2 second loop, this makes 30 * 2 + 12
        // = 72 particles per loop.
        ps.RateOverTime = 30f;
        ps.Bursts = new[] { new ParticleBurst(0f, 12) };
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.45f;
        ps.EmitFromShell = true;
        ps.StartSpeed = new FloatRange(0.1f, 0.3f);
        ps.StartLifetime = new FloatRange(0.9f, 1.6f);
        ps.StartSize = new FloatRange(0.12f, 0.26f);
        ps.StartColor = new ColorRange(Color.FromHex("#FFE680"), Color.FromHex("#FFB63B"));
        // Negative gravity makes the sparkles drift upwards.
        ps.GravityModifier = -0.12f;
        // In world space, particles already emitted stay where they are if the champion moves.
        ps.SimulationSpace = ParticleSpace.World;
        ps.Blend = ParticleBlend.Additive;
        ps.SizeOverLifetime = new Curve(new CurveKey(0f, 0.4f), new CurveKey(0.25f, 1f), new CurveKey(1f, 0f));
        // Alpha starts and ends at 0, so sparkles neither pop in nor vanish abruptly. The peak at
        // 20% comes after 0.18 to 0.32 seconds, depending on the lifetime.
        ps.ColorOverLifetime = new Gradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.FromHex("#FFC94A"), 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.2f), new GradientAlphaKey(0f, 1f) });
    }

    /// <summary>Keeps the board's width on screen on narrow windows: a fixed 32° across, at most 50° up.</summary>
    private sealed class FitWidthToScreen : Behaviour
    {
        protected override void LateUpdate()
        {
            // Relies on a Camera on the same object, which Build adds before this component.
            var cam = GetComponent<Camera>()!;
            float aspect = cam.Aspect;
            // The field of view is vertical, so a fixed horizontal half angle of 16° is converted
            // through its tangent divided by the aspect. At an aspect of 0.5 that is 2 *
            // atan(0.2867 / 0.5), about 59.7°. Wider windows take the constant 50°. Recomputing in
            // LateUpdate lets the view follow a resized window.
            cam.FieldOfView = aspect > 0.5660378f
                ? 50f
                : 2f * MathF.Atan(MathF.Tan(16f * Mathf.Deg2Rad) / aspect) * Mathf.Rad2Deg;
        }
    }
}
