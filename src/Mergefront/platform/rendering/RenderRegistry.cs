namespace Mergefront.Platform;

/// <summary>
/// The drawable parts of the running engine that are active and enabled right now: cameras, renderers,
/// lights and outlines join when they are enabled and leave when disabled, so the backend never walks
/// the whole scene to find them. Lists keep the order in which the parts were enabled.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    private readonly RegistryList<Camera> cameras = new();
    private readonly RegistryList<MeshRenderer> renderers = new();
    private readonly RegistryList<Light> lights = new();
    private readonly RegistryList<Outline> outlines = new();

    /// <summary>The registry of the running engine.</summary>
    public static RenderRegistry Current => Engine.Current.GetSystem<RenderRegistry>();

    public IReadOnlyList<Camera> Cameras => cameras.Items;

    public IReadOnlyList<MeshRenderer> Renderers => renderers.Items;

    public IReadOnlyList<Light> Lights => lights.Items;

    public IReadOnlyList<Outline> Outlines => outlines.Items;

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(MeshRenderer r) => renderers.Add(r);

    internal void Remove(MeshRenderer r) => renderers.Remove(r);

    internal void Add(Light l) => lights.Add(l);

    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(Outline o) => outlines.Add(o);

    internal void Remove(Outline o) => outlines.Remove(o);
}
