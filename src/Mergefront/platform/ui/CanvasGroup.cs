namespace Mergefront.Platform;

/// <summary>Fades a whole widget tree and switches its pointer handling, handy for popups.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Multiplies the alpha of every widget below, nested groups included.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Mathf.Clamp01(value);
    }

    /// <summary>Off makes every button below uninteractable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Off lets the pointer through every widget below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one no longer count.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined effect of the groups on <paramref name="t"/> and above it.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Resolve(Transform t)
    {
        float a = 1f;
        bool interactable = true, blocks = true;
        for (Transform? cur = t; cur is not null; cur = cur.Parent)
        {
            var comps = cur.GameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.destroyed) continue;
                a *= g.alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return (a, interactable, blocks);
    }
}
