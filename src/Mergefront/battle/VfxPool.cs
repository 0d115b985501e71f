using Mergefront.Platform;

namespace Mergefront.Battle;

/// <summary>Every short-lived effect comes from the object pool named "VFXPool".</summary>
public static class VfxPool
{
    public const string NAME = "VFXPool";

    public static GameObject? Spawn(GameObject template, Vector3 position, Quaternion rotation)
    {
        // An effect spawned while a scene is being torn down would outlive it.
        if (Engine.Current.IsUnloadingScene) return null;
        return PoolManager.Pools[NAME].Spawn(template, position, rotation);
    }
}
