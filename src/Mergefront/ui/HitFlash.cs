using Mergefront.Battle;
using Mergefront.Platform;

namespace Mergefront.UI;

/// <summary>
/// A short glow on a unit that was hit: every part of its model lights up and fades back over
/// <see cref="DURATION"/> seconds of game time. The parts are collected again only when the model changed
/// (a merge gives a unit a new one).
/// </summary>
public class HitFlash : Behaviour
{
    public const float DURATION = 0.15f;
    public static readonly Color Glow = new(0.85f, 0.85f, 0.85f, 1f);

    private readonly List<MeshRenderer> parts = new();
    private readonly List<Color> own = new();
    private Component? model;
    private float left;
    private bool glowing;

    public bool IsFlashing => left > 0;

    public void Flash()
    {
        // Unseen (nothing draws the fight) only the timing is kept: no part would show the glow.
        if (Engine.Current.SkipsPresentation)
        {
            Unpaint();
            left = DURATION;
            return;
        }
        Collect();
        left = DURATION;
        Paint(1f);
    }

    protected override void Update()
    {
        if (left <= 0) return;
        left -= Time.DeltaTime;
        if (Engine.Current.SkipsPresentation) Unpaint();
        else Paint(left > 0 ? left / DURATION : 0f);
    }

    private void Unpaint()
    {
        if (glowing) Paint(0f);
    }

    protected override void OnDisable()
    {
        if (left > 0)
        {
            left = 0;
            Paint(0f);
        }
    }

    private void Collect()
    {
        var current = GetComponent<Monster>()?.AC;
        if (left > 0 || (current == model && parts.Count > 0)) return;
        model = current;
        parts.Clear();
        own.Clear();
        if (current is null) return;
        foreach (var r in current.GetComponentsInChildren<MeshRenderer>())
        {
            parts.Add(r);
            own.Add(r.Emission);
        }
    }

    private void Paint(float strength)
    {
        glowing = strength > 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var r = parts[i];
            if (!r.IsAlive) continue;
            r.Emission = strength <= 0 ? own[i] : Color.Lerp(own[i], Glow, strength);
        }
    }
}
