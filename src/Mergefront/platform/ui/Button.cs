namespace Mergefront.Platform;

/// <summary>
/// A clickable widget. A click is a press and a release of the primary pointer button, both over this button
/// (or a widget inside it), with nothing that blocks the pointer on top. While held the button shrinks a
/// little and its target graphic darkens; the look is drawn only, the transform is left alone.
/// </summary>
public sealed class Button : Behaviour
{
    private UiEvent onClick = new();
    private bool interactable = true;

    /// <summary>The actions a click runs.</summary>
    public UiEvent OnClick => onClick;

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>The widget tinted while pressed; the first graphic on this object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Scale of the button's tree while held.</summary>
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>Tint of the target graphic while held.</summary>
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f, 1f);

    /// <summary>Tint of the target graphic while not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>Held down by the pointer right now (and the pointer still over it).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>0 at rest, 1 fully pressed; eases between the two so the press reads as a quick squash.</summary>
    internal float PressBlend { get; set; }

    /// <summary>Scale the drawing applies to the button's tree about its pivot.</summary>
    public float VisualScale => 1f + (PressedScale - 1f) * PressBlend;

    /// <summary>Tint the drawing applies to the target graphic.</summary>
    public Color VisualTint
    {
        get
        {
            var tint = Color.Lerp(Color.White, PressedTint, PressBlend);
            return IsInteractable() ? tint : tint * DisabledTint;
        }
    }

    /// <summary>Interactable itself, active, enabled, and not switched off by a <see cref="CanvasGroup"/>.</summary>
    public bool IsInteractable() =>
        interactable && IsActiveAndEnabled && CanvasGroup.Resolve(Transform).Interactable;

    internal override void EngineAwake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        Engine.Current.GetSystem<UiEventSystem>().AddButton(this);
    }

    internal override void EngineDestroy() => Engine.Current.FindSystem<UiEventSystem>()?.RemoveButton(this);

    protected override void OnDisable()
    {
        IsPressed = false;
        PressBlend = 0f;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        IsPressed = false;
        PressBlend = 0f;
    }
}
