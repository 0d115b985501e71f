namespace Mergefront.Platform;

/// <summary>
/// The drawable parts of the running engine that are active and enabled right now: cameras, renderers,
/// lights and outlines join when they are enabled and leave when disabled, so the backend never walks
/// the whole scene to find them. Lists keep the order in which the parts were enabled.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<Outline> outlines = new();

    /// <summary>The registry of the running engine.</summary>
    public static RenderRegistry Current => Engine.Current.GetSystem<RenderRegistry>();

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<Outline> Outlines => outlines;

    internal void Add(Camera c) => AddOnce(cameras, c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(MeshRenderer r) => AddOnce(renderers, r);

    internal void Remove(MeshRenderer r) => renderers.Remove(r);

    internal void Add(Light l) => AddOnce(lights, l);

    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(Outline o) => AddOnce(outlines, o);

    internal void Remove(Outline o) => outlines.Remove(o);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
