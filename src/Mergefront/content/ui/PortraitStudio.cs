using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content.Models;
using Mergefront.Platform;
using Mergefront.Presentation;
using Mergefront.UI;

namespace Mergefront.Content.UI;

/// <summary>
/// Takes the unit portraits (cards, shop offers, the end-of-level popup without a preview): each preview
/// model is filmed from a three-quarter view into its own render texture, which a sprite wraps. The
/// sprites exist from the build on, so widgets may hold them before the pictures are taken. A picture is
/// taken when a widget asks for its portrait (<see cref="MonsterResource.Avatar"/>), at most
/// <see cref="PER_FRAME"/> a frame: a widget asking for more at once (the cards popup, ten) gets the rest
/// over the next frames, while its opening plays. A portrait nobody asked for is never taken, so its texture
/// never takes memory. Each picture is taken once. Without a renderer (headless) the textures stay blank.
/// </summary>
public sealed class PortraitStudio : Behaviour
{
    /// <summary>
    /// Side of a picture: the largest widget showing one (a card, 192 canvas units) takes 96 pixels in the
    /// 540 x 960 window, 108 at 1920 x 1080 and 144 at 2560 x 1440, so this still draws each shown pixel
    /// from more than one (the pictures have no edge smoothing of their own) at a bit over half the memory of 256.
    /// </summary>
    public const int SIZE = 192;

    /// <summary>Degrees the studio camera stands to the side of the model's face.</summary>
    public const float VIEW_YAW = 28f;

    /// <summary>Pictures taken a frame at most (a few ms each in software GL).</summary>
    public const int PER_FRAME = 2;

    public Hero3DOnUI? stage;
    public Camera? studioCamera;
    public RenderTexture[] meleeTextures = Array.Empty<RenderTexture>();
    public RenderTexture[] rangedTextures = Array.Empty<RenderTexture>();
    private bool[] meleeTaken = Array.Empty<bool>();
    private bool[] rangedTaken = Array.Empty<bool>();
    // Asked for and not taken yet, in the order asked (kind, level).
    private readonly Queue<(bool Melee, int Level)> wanted = new();
    private int budgetFrame = -1;
    private int filmedInFrame;

    /// <summary>How many pictures have been taken so far.</summary>
    public int Taken { get; private set; }

    /// <summary>How many pictures were asked for and are still to take.</summary>
    public int Pending => wanted.Count;

    /// <summary>
    /// Sets the studio up beside the preview stage and fills <paramref name="resource"/>'s portrait lists
    /// (grown to one slot per model when shorter); the resource asks the studio before it hands one out.
    /// </summary>
    public static PortraitStudio Build(PreviewStage preview, MonsterResource resource)
    {
        ArgumentNullException.ThrowIfNull(preview);
        ArgumentNullException.ThrowIfNull(resource);
        var go = new GameObject("PortraitStudio") { Layer = PreviewStage.LAYER };
        var cam = go.AddComponent<Camera>();
        // Never drawn by the frame loop: it renders only when told to.
        cam.Enabled = false;
        cam.FieldOfView = 27f;
        cam.NearClip = 0.5f;
        cam.FarClip = 20f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = new Color(0f, 0f, 0f, 0f);
        cam.CullingMask = PreviewStage.LayerMask;
        var focus = PreviewStage.Position + new Vector3(0f, 1.22f, 0f);
        var offset = Vector3.Transform(new Vector3(0f, 0.55f, -3.9f), Rotation.Euler(0f, VIEW_YAW, 0f));
        go.Transform.Position = focus + offset;
        go.Transform.LookAt(focus);

        var studio = go.AddComponent<PortraitStudio>();
        studio.stage = preview.Hero;
        studio.studioCamera = cam;
        studio.meleeTextures = Textures(preview.Hero.arrMeleeAC.Length, "Melee");
        studio.rangedTextures = Textures(preview.Hero.arrRangedAC.Length, "Ranged");
        studio.meleeTaken = new bool[studio.meleeTextures.Length];
        studio.rangedTaken = new bool[studio.rangedTextures.Length];
        resource.meleeAvatars = Wrap(studio.meleeTextures, resource.meleeAvatars);
        resource.rangedAvatars = Wrap(studio.rangedTextures, resource.rangedAvatars);
        resource.preparePortrait = studio.Ensure;
        // Nothing to take until a widget asks.
        studio.Enabled = false;
        return studio;
    }

    private static RenderTexture[] Textures(int count, string kind)
    {
        var result = new RenderTexture[count];
        for (int i = 0; i < count; i++) result[i] = new RenderTexture(SIZE, SIZE) { Name = $"{kind}Portrait{i}" };
        return result;
    }

    private static Sprite?[] Wrap(RenderTexture[] textures, Sprite?[] slots)
    {
        var result = slots.Length >= textures.Length ? slots : new Sprite?[textures.Length];
        for (int i = 0; i < textures.Length; i++) result[i] = Sprite.Create(textures[i], textures[i].Name);
        return result;
    }

    protected override void Update()
    {
        while (wanted.Count > 0 && BudgetLeft() > 0)
        {
            var (melee, level) = wanted.Dequeue();
            Take(melee, level);
        }
        if (wanted.Count == 0) Enabled = false;
    }

    /// <summary>The pictures belong to this scene: a reload takes new ones, so the old ones free their GPU memory.</summary>
    protected override void OnDestroy()
    {
        foreach (var t in meleeTextures) t.Release();
        foreach (var t in rangedTextures) t.Release();
    }

    /// <summary>
    /// Takes that portrait's picture unless it was taken already: now while this frame's share lasts, otherwise
    /// in the next frames, in the order asked.
    /// </summary>
    public void Ensure(MonsterType type, int level)
    {
        bool melee = type == MonsterType.Melee;
        var taken = melee ? meleeTaken : rangedTaken;
        if (level < 0 || level >= taken.Length || taken[level] || wanted.Contains((melee, level))) return;
        // With nothing drawn nobody sees a picture: nothing to wait for either.
        if (Engine.Current.SkipsPresentation) return;
        if (wanted.Count == 0 && BudgetLeft() > 0)
        {
            Take(melee, level);
            return;
        }
        wanted.Enqueue((melee, level));
        Enabled = true;
    }

    /// <summary>Takes every picture still to take, asked for or not.</summary>
    public void TakeAll()
    {
        wanted.Clear();
        if (stage is null) return;
        Film(stage.arrMeleeAC, meleeTextures, meleeTaken, 0, int.MaxValue);
        Film(stage.arrRangedAC, rangedTextures, rangedTaken, 0, int.MaxValue);
    }

    /// <summary>Pictures this frame may still take.</summary>
    private int BudgetLeft()
    {
        if (budgetFrame != Time.FrameCount)
        {
            budgetFrame = Time.FrameCount;
            filmedInFrame = 0;
        }
        return PER_FRAME - filmedInFrame;
    }

    private void Take(bool melee, int level)
    {
        var taken = melee ? meleeTaken : rangedTaken;
        if (taken[level]) return;
        filmedInFrame++;
        Film(melee ? stage?.arrMeleeAC : stage?.arrRangedAC, melee ? meleeTextures : rangedTextures, taken, level, 1);
    }

    /// <summary>
    /// Films up to <paramref name="max"/> models from index <paramref name="from"/> on that have no
    /// picture yet, each alone and facing the studio; the preview's own model is shown again afterwards.
    /// </summary>
    private int Film(ActionController[]? models, RenderTexture[] textures, bool[] taken, int from, int max)
    {
        if (max <= 0 || models is null || stage is null || studioCamera is null) return 0;
        // With nothing drawn (the balance run, a fight simulated headless) nobody sees a picture: none is taken.
        if (Engine.Current.SkipsPresentation) return 0;
        int n = Math.Min(models.Length, Math.Min(textures.Length, taken.Length));
        int filmed = 0;
        Quaternion? stageRotation = null;
        bool shownWasActive = stage.ac is { } shown0 && shown0.IsAlive && shown0.GameObject.ActiveSelf;
        for (int i = from; i < n && filmed < max; i++)
        {
            if (taken[i]) continue;
            taken[i] = true;
            if (!models[i].IsAlive) continue;
            if (stageRotation is null)
            {
                stageRotation = stage.Transform.LocalRotation;
                stage.Transform.LocalRotation = Quaternion.Identity;
                Hide(stage.arrMeleeAC);
                Hide(stage.arrRangedAC);
            }
            models[i].GameObject.SetActive(true);
            studioCamera.TargetTexture = textures[i];
            studioCamera.Render();
            models[i].GameObject.SetActive(false);
            Taken++;
            filmed++;
        }
        if (stageRotation is { } rotation)
        {
            stage.Transform.LocalRotation = rotation;
            if (shownWasActive && stage.ac is { } shown && shown.IsAlive) shown.GameObject.SetActive(true);
            studioCamera.TargetTexture = null;
        }
        return filmed;
    }

    private static void Hide(ActionController[] models)
    {
        foreach (var m in models)
        {
            if (m.IsAlive) m.GameObject.SetActive(false);
        }
    }
}
