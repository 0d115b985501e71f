namespace Mergefront.Platform;

/// <summary>Steps every enabled particle system once per frame, in game time, after the frame's updates.</summary>
public sealed class ParticleSimulation : EngineSystem
{
    private readonly List<ParticleSystem> systems = new();

    public static ParticleSimulation Current => Engine.Current.GetSystem<ParticleSimulation>();

    public IReadOnlyList<ParticleSystem> Systems => systems;

    // After tweens and animators, so effects follow where their objects were moved this frame.
    public override int Order => 100;

    internal void Add(ParticleSystem ps)
    {
        if (!systems.Contains(ps)) systems.Add(ps);
    }

    internal void Remove(ParticleSystem ps) => systems.Remove(ps);

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        // Backwards: a system may leave the list while it is stepped (its object switched off).
        for (int i = systems.Count - 1; i >= 0; i--)
        {
            if (i >= systems.Count) continue;
            systems[i].Simulate(dt);
        }
    }
}
