using Mergefront.Battle;
using Mergefront.Content.Models;
using Mergefront.Platform;
using Mergefront.Presentation;
using Mergefront.UI;

namespace Mergefront.Content.UI;

/// <summary>
/// The unit preview of the popups: a stage far off the board, on a render layer of its own, holding a copy
/// of every unit model (one per kind and level, all hidden until shown), the <see cref="Hero3DOnUI"/> that
/// turns them, and a camera that films only that layer into a transparent render texture. Raw images in
/// the popups show <see cref="Texture"/>.
/// </summary>
public sealed class PreviewStage
{
    /// <summary>The render layer of the stage; the board's camera leaves it out.</summary>
    public const int LAYER = 8;

    public const int TEXTURE_SIZE = 512;

    /// <summary>Models are scaled to about this height, so every level fills the picture alike.</summary>
    public const float MODEL_HEIGHT = 2f;

    /// <summary>How far a model may reach to its sides once scaled: facing the camera it stays inside the picture.</summary>
    public const float MODEL_HALF_WIDTH = 1.1f;

    /// <summary>How far a model may reach forwards or backwards once scaled (a spear seen side-on may touch the edge).</summary>
    public const float MODEL_HALF_DEPTH = 1.7f;

    /// <summary>Where the stage stands: far to the side of the board, out of the board camera's view.</summary>
    public static readonly Vector3 Position = new(100f, 0f, 0f);

    private PreviewStage(Hero3DOnUI hero, Transform models, Camera camera, RenderTexture texture)
    {
        Hero = hero;
        Models = models;
        Camera = camera;
        Texture = texture;
    }

    public Hero3DOnUI Hero { get; }

    /// <summary>The holder of the model copies (turned to face the camera).</summary>
    public Transform Models { get; }

    public Camera Camera { get; }

    public RenderTexture Texture { get; }

    public static int LayerMask => 1 << LAYER;

    /// <summary>
    /// Makes a raw image show the preview (the new-unit popup's, the end-of-level popup's hero picture); the
    /// camera films while any such image is on screen.
    /// </summary>
    public void ShowIn(RawImage? image)
    {
        if (image is null) return;
        image.Texture = Texture;
        image.UvRect = new Rect(0f, 0f, 1f, 1f);
        image.Color = Color.White;
        if (Camera.GetComponent<PreviewCamera>() is { } switcher && !switcher.viewers.Contains(image)) switcher.viewers.Add(image);
    }

    /// <summary>
    /// Builds the stage from the model templates of both kinds (index = level). With
    /// <paramref name="mainCamera"/> given, that camera stops drawing the stage's layer.
    /// </summary>
    public static PreviewStage Build(IReadOnlyList<ActionController> meleeModels, IReadOnlyList<ActionController> rangedModels,
        Camera? mainCamera = null)
    {
        ArgumentNullException.ThrowIfNull(meleeModels);
        ArgumentNullException.ThrowIfNull(rangedModels);
        var root = new GameObject("Hero3DOnUI") { Layer = LAYER };
        root.Transform.Position = Position;
        var hero = root.AddComponent<Hero3DOnUI>();
        // Models face +z on the board; the camera looks along +z, so they turn round to face it.
        var holder = new GameObject("Models", root.Transform) { Layer = LAYER };
        holder.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        hero.arrMeleeAC = Copies(meleeModels, holder.Transform, "Melee");
        hero.arrRangedAC = Copies(rangedModels, holder.Transform, "Ranged");

        var texture = new RenderTexture(TEXTURE_SIZE, TEXTURE_SIZE) { Name = "Hero3DOnUI" };
        var camGo = new GameObject("PreviewCamera") { Layer = LAYER };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 30f;
        cam.NearClip = 0.5f;
        cam.FarClip = 20f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = new Color(0f, 0f, 0f, 0f);
        cam.CullingMask = LayerMask;
        cam.TargetTexture = texture;
        // Films before the board camera so the popups show this frame's pose.
        cam.Depth = -10f;
        camGo.Transform.Position = Position + new Vector3(0f, 1.3f, -5.2f);
        camGo.Transform.LookAt(Position + new Vector3(0f, 1.02f, 0f));
        camGo.AddComponent<PreviewCamera>().previewCamera = cam;
        if (mainCamera is not null) mainCamera.CullingMask &= ~LayerMask;
        return new PreviewStage(hero, holder.Transform, cam, texture);
    }

    private static ActionController[] Copies(IReadOnlyList<ActionController> templates, Transform holder, string kind)
    {
        var result = new ActionController[templates.Count];
        for (int level = 0; level < templates.Count; level++)
        {
            var template = templates[level];
            float scale = FitScale(template.GameObject);
            var copy = EngineObject.Instantiate(template, holder);
            copy.GameObject.Name = $"{kind}Preview{level}";
            copy.monster = null;
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.LocalScale = new Vector3(scale, scale, scale);
            PrepareTree(copy.Transform);
            copy.GameObject.SetActive(false);
            result[level] = copy;
        }
        return result;
    }

    /// <summary>The scale that brings a model to <see cref="MODEL_HEIGHT"/> while its reach stays within the limits.</summary>
    internal static float FitScale(GameObject model)
    {
        float top = 0f, side = 0f, depth = 0f;
        var toRoot = model.Transform.WorldToLocal;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true))
        {
            var b = Bounds.Transformed(new Bounds(Vector3.Zero, MeshRenderer.LocalExtents(r.Mesh) * 2f), r.Transform.LocalToWorld * toRoot);
            top = MathF.Max(top, b.Max.Y);
            side = MathF.Max(side, MathF.Max(-b.Min.X, b.Max.X));
            depth = MathF.Max(depth, MathF.Max(-b.Min.Z, b.Max.Z));
        }
        if (top <= 0.01f) return 1f;
        float scale = MODEL_HEIGHT / top;
        if (side * scale > MODEL_HALF_WIDTH) scale = MODEL_HALF_WIDTH / side;
        if (depth * scale > MODEL_HALF_DEPTH) scale = MODEL_HALF_DEPTH / depth;
        return scale;
    }

    /// <summary>Every object of a copy goes on the stage's layer; its parts cast no blob shadow on a ground that is not there.</summary>
    private static void PrepareTree(Transform t)
    {
        t.GameObject.Layer = LAYER;
        if (t.GameObject.GetComponent<MeshRenderer>() is { } r) r.CastShadow = false;
        for (int i = 0; i < t.ChildCount; i++) PrepareTree(t.GetChild(i));
    }
}
