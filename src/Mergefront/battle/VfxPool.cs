using Mergefront.Platform;

namespace Mergefront.Battle;

/// <summary>Every short-lived effect comes from the object pool named "VFXPool".</summary>
public static class VfxPool
{
    public const string NAME = "VFXPool";

    public static GameObject? Spawn(GameObject template, Vector3 position, Quaternion rotation)
    {
        // An effect spawned while a scene is being torn down would outlive it; with nothing drawn (the balance
        // run, a fight simulated headless) an effect is nothing but work: the game never reads one back.
        var engine = Engine.Current;
        if (engine.IsUnloadingScene || engine.SkipsPresentation) return null;
        return PoolManager.Pools[NAME].Spawn(template, position, rotation);
    }
}
