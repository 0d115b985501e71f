namespace Mergefront.Platform;

/// <summary>
/// While enabled, every renderer of this object's subtree is drawn with a coloured rim around its
/// silhouette. The game switches it on while a unit is being dragged.
/// </summary>
public sealed class Outline : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Thickness of the rim in pixels of the picture.</summary>
    public float Width { get; set; } = 4f;

    /// <summary>The active renderers under this object (itself included).</summary>
    public List<MeshRenderer> CollectRenderers()
    {
        var list = GetComponentsInChildren<MeshRenderer>();
        list.RemoveAll(static r => !r.IsActiveAndEnabled);
        return list;
    }

    internal override void EngineEnable() => RenderRegistry.Current.Add(this);

    internal override void EngineDisable() => RenderRegistry.Current.Remove(this);

    internal override void EngineDestroy() => RenderRegistry.Current.Remove(this);
}
