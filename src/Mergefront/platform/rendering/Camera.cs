namespace Mergefront.Platform;

/// <summary>What a camera does with its picture before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.ClearColor"/>.</summary>
    SolidColor = 0,

    /// <summary>Keep the colours, clear only depth: a camera drawn over another one.</summary>
    DepthOnly = 1,

    /// <summary>A vertical gradient of <see cref="RenderSettings.BackgroundTop"/> and <see cref="RenderSettings.BackgroundBottom"/>.</summary>
    Gradient = 2,
}

/// <summary>
/// A perspective camera. It looks along its transform's forward (+z) with +x to the right of the picture
/// and +y up. Screen points are pixels from the lower-left corner of its target (the window, or its
/// <see cref="TargetTexture"/>).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public Color ClearColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Layers drawn: bit n set draws objects on layer n. All by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras draw in ascending depth; a later one paints over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>Where the camera draws; null is the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var list = RenderRegistry.Current.Cameras;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].gameObject.Tag == MainCameraTag) return list[i];
            }
            return null;
        }
    }

    /// <summary>Every enabled camera, in the order they draw (ascending depth; ties keep enabling order).</summary>
    public static List<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>(RenderRegistry.Current.Cameras);
            StableSortByDepth(list);
            return list;
        }
    }

    /// <summary>Width of the picture in pixels: the target texture's, else the screen's.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>Width over height of the picture.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    public bool DrawsLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>World to camera space: x right, y up, z forward (row vectors).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(camToWorld, out var view);
            return view;
        }
    }

    /// <summary>
    /// Camera space to clip space for the left-handed frame (row vectors): depth runs from 0 at the near
    /// plane to 1 at the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * Mathf.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>The ray from the camera through a point of the picture (pixels from the lower-left corner).</summary>
    public Ray ScreenPointToRay(Vector2 pixels)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float nx = pixels.X / PixelWidth * 2f - 1f;
        float ny = pixels.Y / PixelHeight * 2f - 1f;
        // The direction with z = 1 in camera space; the origin sits where it crosses the near plane.
        var local = new Vector3(nx * tanHalf * Aspect, ny * tanHalf, 1f);
        var t = Transform;
        var dir = Vector3.Transform(local, t.Rotation);
        return new Ray(t.Position + dir * NearClip, dir);
    }

    public Ray ScreenPointToRay(Vector3 pixels) => ScreenPointToRay(new Vector2(pixels.X, pixels.Y));

    /// <summary>
    /// A world point on the picture: x and y in pixels from the lower-left corner, z the distance in front
    /// of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z;
        float nx = v.X / (z * tanHalf * Aspect);
        float ny = v.Y / (z * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, v.Z);
    }

    /// <summary>The world point at a picture point (pixels) and a distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 pixels)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float nx = pixels.X / PixelWidth * 2f - 1f;
        float ny = pixels.Y / PixelHeight * 2f - 1f;
        var local = new Vector3(nx * tanHalf * Aspect * pixels.Z, ny * tanHalf * pixels.Z, pixels.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>
    /// Renders the camera once into <see cref="TargetTexture"/> now, outside the frame's own drawing.
    /// Without a target there is nothing to render into: the screen is drawn by the host each frame.
    /// </summary>
    public void Render()
    {
        if (TargetTexture is null)
        {
            EngineLog.Warning($"Camera {Name} has no target texture to render into");
            return;
        }
        RenderBackend.Current.RenderCamera(this, TargetTexture);
        TargetTexture.MarkRendered();
    }

    internal static void StableSortByDepth(List<Camera> list)
    {
        // Insertion sort: stable, and the lists hold a handful of cameras.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > c.Depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    internal override void EngineEnable() => RenderRegistry.Current.Add(this);

    internal override void EngineDisable() => RenderRegistry.Current.Remove(this);

    internal override void EngineDestroy() => RenderRegistry.Current.Remove(this);
}
