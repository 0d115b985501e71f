using System.Collections;
using System.Globalization;
using Mergefront.Battle;
using Mergefront.Platform;

namespace Mergefront.Devtools;

/// <summary>Takes a picture of every level of every listed unit, with a transparent background.</summary>
public class Photographer : Behaviour
{
    public string folder = "/Game/Screenshots";
    public float delay;
    public Monster[] monsters = Array.Empty<Monster>();

    /// <summary>A full output path that replaces the data folder + <see cref="folder"/> (the desktop's --photograph DIR).</summary>
    public string? outputFolder;

    /// <summary>Close the program when done (the desktop's --photograph).</summary>
    public bool quitWhenDone;

    /// <summary>Set when every picture has been written.</summary>
    public bool Done { get; private set; }

    /// <summary>Paths written in this run, in order.</summary>
    public List<string> Written { get; } = new();

    protected override void Start() => StartRoutine(PhotoRoutine());

    private IEnumerator PhotoRoutine()
    {
        yield return new WaitForSeconds(delay);
        string output = string.IsNullOrEmpty(outputFolder) ? Application.PersistentDataPath + folder : outputFolder;
        try
        {
            Directory.CreateDirectory(output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nothing could be written: say so and end, rather than wait for pictures that never come.
            EngineLog.Error($"Photographer cannot create the folder '{output}': {e.Message}");
            Done = true;
            if (quitWhenDone) Application.Quit();
            yield break;
        }
        foreach (var m in monsters)
        {
            foreach (var other in monsters) other.GameObject.SetActive(ReferenceEquals(other, m));
            int level = 0;
            if (!m.PrepareToPhoto(0)) continue;
            do
            {
                yield return null;
                string path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}_{2}.png", output, m.Name, level);
                var cam = Camera.Main;
                if (cam is not null)
                {
                    var bounds = ModelBounds(m.GameObject);
                    if (bounds is { } b) Frame(cam, b);
                    TakeTransparentScreenshot(cam, Screen.Width, Screen.Height, path);
                }
                Written.Add(path);
                level++;
            }
            while (m.PrepareToPhoto(level));
        }
        Done = true;
        EngineLog.Info($"Photographer wrote {Written.Count} pictures to {output}");
        if (quitWhenDone) Application.Quit();
    }

    /// <summary>How much wider the picture is than the model's box seen from the camera.</summary>
    public const float FRAME_MARGIN = 1.12f;

    /// <summary>The box around every shown mesh of the tree, or null when nothing shows.</summary>
    public static Bounds? ModelBounds(GameObject root)
    {
        Bounds? all = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            all = all is { } a ? a.Encapsulate(r.WorldBounds) : r.WorldBounds;
        }
        return all;
    }

    /// <summary>
    /// Moves the camera along its own view direction so that the box fits the picture with a margin:
    /// the big models (the golem, the last warriors) would otherwise lose their edges.
    /// </summary>
    public static void Frame(Camera cam, Bounds bounds)
    {
        var t = cam.Transform;
        Vector3 right = t.Right, up = t.Up, forward = t.Forward;
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad) / FRAME_MARGIN;
        float tanH = tanV * cam.Aspect;
        // Looking through the centre, each corner needs the camera at least this far back to stay in view.
        float distance = cam.NearClip;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z) - bounds.Center;
            float x = MathF.Abs(Vector3.Dot(corner, right)), y = MathF.Abs(Vector3.Dot(corner, up)), z = Vector3.Dot(corner, forward);
            distance = MathF.Max(distance, MathF.Max(x / tanH, y / tanV) - z);
            distance = MathF.Max(distance, cam.NearClip - z);
        }
        t.Position = bounds.Center - forward * distance;
    }

    /// <summary>Renders the camera once into a picture whose background has alpha 0, and writes it as PNG.</summary>
    public static void TakeTransparentScreenshot(Camera cam, int width, int height, string savePath)
    {
        var oldTarget = cam.TargetTexture;
        var oldClear = cam.ClearFlags;
        var oldColor = cam.ClearColor;
        var oldActive = RenderTexture.Active;
        var picture = new Texture2D(width, height);
        var rt = RenderTexture.GetTemporary(width, height, 24);
        try
        {
            RenderTexture.Active = rt;
            cam.TargetTexture = rt;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.ClearColor = new Color(0, 0, 0, 0);
            cam.Render();
            picture.ReadPixels(0, 0, width, height, 0, 0);
            picture.Apply();
            File.WriteAllBytes(savePath, picture.EncodeToPNG());
        }
        finally
        {
            cam.ClearFlags = oldClear;
            cam.ClearColor = oldColor;
            cam.TargetTexture = oldTarget;
            RenderTexture.Active = oldActive;
            RenderTexture.ReleaseTemporary(rt);
        }
    }
}
