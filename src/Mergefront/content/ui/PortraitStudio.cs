using Mergefront.Battle;
using Mergefront.Content.Models;
using Mergefront.Platform;
using Mergefront.Presentation;
using Mergefront.UI;

namespace Mergefront.Content.UI;

/// <summary>
/// Takes the unit portraits (cards, shop offers, the end-of-level popup without a preview) once, when the
/// scene starts: each preview model in turn is filmed from a three-quarter view into its own render
/// texture, which a sprite wraps. The sprites exist from the build on, so widgets may hold them before the
/// pictures are taken. Without a renderer (headless) the textures stay blank.
/// </summary>
public sealed class PortraitStudio : Behaviour
{
    public const int SIZE = 256;

    /// <summary>Degrees the studio camera stands to the side of the model's face.</summary>
    public const float VIEW_YAW = 28f;

    public Hero3DOnUI? stage;
    public Camera? studioCamera;
    public RenderTexture[] meleeTextures = Array.Empty<RenderTexture>();
    public RenderTexture[] rangedTextures = Array.Empty<RenderTexture>();

    /// <summary>How many pictures the last <see cref="TakeAll"/> took.</summary>
    public int Taken { get; private set; }

    /// <summary>
    /// Sets the studio up beside the preview stage and fills <paramref name="resource"/>'s portrait lists
    /// (grown to one slot per model when shorter).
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
        resource.meleeAvatars = Wrap(studio.meleeTextures, resource.meleeAvatars);
        resource.rangedAvatars = Wrap(studio.rangedTextures, resource.rangedAvatars);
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

    protected override void Start() => TakeAll();

    /// <summary>The pictures belong to this scene: a reload takes new ones, so the old ones free their GPU memory.</summary>
    protected override void OnDestroy()
    {
        foreach (var t in meleeTextures) t.Release();
        foreach (var t in rangedTextures) t.Release();
    }

    /// <summary>Films every model once; the model shown in the preview (if any) is shown again afterwards.</summary>
    public void TakeAll()
    {
        Taken = 0;
        if (stage is null || studioCamera is null) return;
        var stageRotation = stage.Transform.LocalRotation;
        stage.Transform.LocalRotation = Quaternion.Identity;
        Hide(stage.arrMeleeAC);
        Hide(stage.arrRangedAC);
        Take(stage.arrMeleeAC, meleeTextures);
        Take(stage.arrRangedAC, rangedTextures);
        stage.Transform.LocalRotation = stageRotation;
        if (stage.ac is { } shown && shown.IsAlive) shown.GameObject.SetActive(true);
        studioCamera.TargetTexture = null;
    }

    private void Take(ActionController[] models, RenderTexture[] textures)
    {
        int n = Math.Min(models.Length, textures.Length);
        for (int i = 0; i < n; i++)
        {
            if (!models[i].IsAlive) continue;
            models[i].GameObject.SetActive(true);
            studioCamera!.TargetTexture = textures[i];
            studioCamera.Render();
            models[i].GameObject.SetActive(false);
            Taken++;
        }
    }

    private static void Hide(ActionController[] models)
    {
        foreach (var m in models)
        {
            if (m.IsAlive) m.GameObject.SetActive(false);
        }
    }
}
