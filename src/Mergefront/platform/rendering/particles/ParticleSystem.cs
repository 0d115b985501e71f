namespace Mergefront.Platform;

/// <summary>
/// A particle effect simulated by the engine in game time. A cycle lasts <see cref="Duration"/> seconds:
/// bursts fire at their times in each cycle and <see cref="RateOverTime"/> particles are born per second;
/// a looping system starts the next cycle, another stops emitting and ends when its last particle dies.
/// With <see cref="PlayOnAwake"/> the system starts afresh every time its object becomes active.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private Particle[]? particles;
    private int count;
    private bool playing;
    private bool emitting;
    private float cycleTime;
    private float delayLeft;
    private float rateCarry;

    // While nothing draws, particles are not made at all: this is how long the last one would still live.
    private float unseenLife;

    // ----- main -----

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds between Play and the first emission.</summary>
    public float StartDelay { get; set; }

    public FloatRange StartLifetime { get; set; } = 5f;

    /// <summary>
    /// Seconds from Play until a one-shot system has nothing left alive: it emits for its duration, and its last
    /// particle is born by then (by its last burst when it has no steady rate); infinite for a looping one.
    /// </summary>
    public float LongestLife
    {
        get
        {
            if (Looping) return float.PositiveInfinity;
            float duration = MathF.Max(Duration, 1e-3f);
            float lastBirth = RateOverTime > 0f ? duration : 0f;
            foreach (var b in Bursts)
            {
                float t = MathF.Max(0f, b.Time);
                if (t < duration && b.Count > 0) lastBirth = MathF.Max(lastBirth, t);
            }
            float life = MathF.Max(0f, MathF.Max(StartLifetime.Min, StartLifetime.Max));
            return MathF.Max(0f, StartDelay) + MathF.Max(duration, lastBirth + life);
        }
    }

    public FloatRange StartSpeed { get; set; } = 5f;

    /// <summary>Diameter of a new particle in world units.</summary>
    public FloatRange StartSize { get; set; } = 1f;

    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Multiple of the world's gravity (9.81 down) that pulls the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Share of its speed a particle loses per second (0 keeps it).</summary>
    public float Drag { get; set; }

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    public int MaxParticles { get; set; } = 1000;

    // ----- emission -----

    public float RateOverTime { get; set; } = 10f;

    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    // ----- shape -----

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Largest tilt from the up axis of a cone emission, in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Born on the surface (sphere, hemisphere) or the rim (cone, circle) instead of inside.</summary>
    public bool EmitFromShell { get; set; }

    // ----- over lifetime -----

    /// <summary>Multiplies each particle's start colour along its life; null keeps it.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies each particle's start size along its life; null keeps it.</summary>
    public Curve? SizeOverLifetime { get; set; }

    // ----- drawing -----

    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>0 gives hard discs, 1 discs that fade out from the centre.</summary>
    public float Softness { get; set; } = 0.8f;

    // ----- state -----

    /// <summary>Started and not yet stopped or finished.</summary>
    public bool IsPlaying => playing;

    /// <summary>Still giving birth to particles.</summary>
    public bool IsEmitting => emitting;

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => cycleTime;

    /// <summary>The live particles, valid until the next step.</summary>
    public ReadOnlySpan<Particle> Particles => particles is null ? ReadOnlySpan<Particle>.Empty : particles.AsSpan(0, count);

    /// <summary>
    /// Emitting or with live particles; with <paramref name="withChildren"/>, the same for any particle
    /// system below this object. (Named so because every engine object has an IsAlive of its own.)
    /// </summary>
    public bool IsEffectAlive(bool withChildren = true)
    {
        if (emitting || count > 0 || unseenLife > 0f) return true;
        if (!withChildren) return false;
        foreach (var ps in GetComponentsInChildren<ParticleSystem>())
        {
            if (ps != this && (ps.emitting || ps.count > 0 || ps.unseenLife > 0f)) return true;
        }
        return false;
    }

    /// <summary>Starts a new cycle (no effect on a system that is playing already).</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>()) ps.Play(false);
            return;
        }
        if (playing) return;
        playing = true;
        emitting = true;
        cycleTime = 0f;
        rateCarry = 0f;
        delayLeft = MathF.Max(0f, StartDelay);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Stop(false, clear);
            return;
        }
        playing = false;
        emitting = false;
        if (clear)
        {
            count = 0;
            unseenLife = 0f;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Clear(false);
            return;
        }
        count = 0;
        unseenLife = 0f;
    }

    /// <summary>Gives birth to <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        if (Engine.Current.SkipsPresentation)
        {
            if (n > 0 && MaxParticles > 0) unseenLife = MathF.Max(unseenLife, MathF.Max(StartLifetime.Min, StartLifetime.Max));
            return;
        }
        for (int i = 0; i < n; i++)
        {
            if (!Spawn()) break;
        }
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds; the engine calls it every frame.</summary>
    public void Simulate(float dt)
    {
        if (dt < 0f) dt = 0f;
        Age(dt);
        if (unseenLife > 0f) unseenLife = MathF.Max(0f, unseenLife - dt);
        if (emitting)
        {
            float run = dt;
            if (delayLeft > 0f)
            {
                float used = MathF.Min(delayLeft, run);
                delayLeft -= used;
                run -= used;
            }
            if (delayLeft <= 0f) EmitFor(run);
        }
        if (playing && !emitting && count == 0 && unseenLife <= 0f) playing = false;
    }

    private void EmitFor(float dt)
    {
        float duration = MathF.Max(Duration, 1e-3f);
        float end = cycleTime + dt;
        // A frame may cross the end of one or more cycles: bursts of each part fire in turn.
        while (true)
        {
            float stop = MathF.Min(end, duration);
            FireBursts(cycleTime, stop);
            EmitRate(stop - cycleTime);
            if (end < duration)
            {
                cycleTime = end;
                return;
            }
            if (!Looping)
            {
                cycleTime = duration;
                emitting = false;
                return;
            }
            end -= duration;
            cycleTime = 0f;
            if (end <= 0f) return;
        }
    }

    private void FireBursts(float from, float to)
    {
        var bursts = Bursts;
        for (int i = 0; i < bursts.Length; i++)
        {
            // Half-open [from, to): consecutive steps tile the cycle, so each burst fires once per cycle.
            float t = MathF.Max(0f, bursts[i].Time);
            if (t >= from && t < to) Emit(bursts[i].Count);
        }
    }

    private void EmitRate(float dt)
    {
        if (RateOverTime <= 0f || dt <= 0f) return;
        rateCarry += RateOverTime * dt;
        int n = (int)rateCarry;
        rateCarry -= n;
        Emit(n);
    }

    private void Age(float dt)
    {
        if (count == 0 || particles is null) return;
        bool world = SimulationSpace == ParticleSpace.World;
        Vector3 g = Gravity * GravityModifier;
        if (!world && GravityModifier != 0f) g = Transform.InverseTransformDirection(g);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var colours = ColorOverLifetime;
        var sizes = SizeOverLifetime;
        int i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            float t = p.NormalizedAge;
            p.Color = colours is null ? p.StartColor : p.StartColor * colours.Evaluate(t);
            p.Size = sizes is null ? p.StartSize : p.StartSize * sizes.Evaluate(t);
            i++;
        }
    }

    /// <summary>
    /// Makes room now for the most particles this system can have alive at once (those born within a particle's
    /// longest life, at most <see cref="MaxParticles"/>), so that its first emissions allocate nothing: for a copy
    /// made before the moment it plays (a pooled effect made before a fight).
    /// </summary>
    public void ReserveParticles()
    {
        float life = MathF.Max(0f, MathF.Max(StartLifetime.Min, StartLifetime.Max));
        float duration = MathF.Max(Duration, 1e-3f);
        float window = Looping ? life : MathF.Min(life, duration);
        double cycles = Looping ? Math.Ceiling(life / duration) + 1 : 1;
        double most = Math.Ceiling(MathF.Max(0f, RateOverTime) * window) + 1;
        foreach (var b in Bursts) most += Math.Max(0, b.Count) * cycles;
        int size = (int)Math.Min(Math.Max(0, MaxParticles), most);
        if (size <= (particles?.Length ?? 0)) return;
        var room = new Particle[size];
        if (particles is not null) Array.Copy(particles, room, count);
        particles = room;
    }

    private bool Spawn()
    {
        int max = Math.Max(0, MaxParticles);
        if (count >= max) return false;
        if (particles is null || particles.Length <= count)
        {
            var grown = new Particle[Math.Min(max, Math.Max(16, (particles?.Length ?? 0) * 2))];
            if (particles is not null) Array.Copy(particles, grown, count);
            particles = grown;
        }
        ShapePoint(out var pos, out var dir);
        float speed = StartSpeed.Pick();
        if (SimulationSpace == ParticleSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
        }
        var colour = StartColor.Pick();
        float size = StartSize.Pick();
        float life = StartLifetime.Pick();
        particles[count++] = new Particle
        {
            Position = pos,
            Velocity = dir * speed,
            Age = 0f,
            Lifetime = life > 0f ? life : 1e-3f,
            StartSize = size,
            Size = SizeOverLifetime is null ? size : size * SizeOverLifetime.Evaluate(0f),
            StartColor = colour,
            Color = ColorOverLifetime is null ? colour : colour * ColorOverLifetime.Evaluate(0f),
        };
        return true;
    }

    /// <summary>A birth point and unit direction in the system's local space.</summary>
    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        float r = MathF.Max(0f, ShapeRadius);
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                dir = RandomDirection();
                if (Shape == ParticleShape.Hemisphere) dir.Y = MathF.Abs(dir.Y);
                float d = EmitFromShell ? r : r * MathF.Cbrt(ParticleRandom.Value);
                pos = dir * d;
                return;
            }
            case ParticleShape.Cone:
            {
                float angle = ParticleRandom.Value * MathF.PI * 2f;
                float f = EmitFromShell ? 1f : MathF.Sqrt(ParticleRandom.Value);
                var radial = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                pos = radial * (r * f);
                // Particles lean out as far as they start from the centre, as out of a nozzle.
                float tilt = Math.Clamp(ConeAngle, 0f, 90f) * Mathf.Deg2Rad * (r > 0f ? f : ParticleRandom.Value);
                dir = Vector3.Normalize(Vector3.UnitY * MathF.Cos(tilt) + radial * MathF.Sin(tilt));
                return;
            }
            case ParticleShape.Circle:
            {
                float angle = ParticleRandom.Value * MathF.PI * 2f;
                float f = EmitFromShell ? 1f : MathF.Sqrt(ParticleRandom.Value);
                dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                pos = dir * (r * f);
                return;
            }
            default:
                pos = Vector3.Zero;
                dir = RandomDirection();
                return;
        }
    }

    private static Vector3 RandomDirection()
    {
        // Uniform on the sphere: height uniform in [-1, 1], angle uniform around.
        float y = ParticleRandom.Value * 2f - 1f;
        float angle = ParticleRandom.Value * MathF.PI * 2f;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(s * MathF.Cos(angle), y, s * MathF.Sin(angle));
    }

    /// <summary>Where a particle is in the world now.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    internal override void EngineEnable()
    {
        ParticleSimulation.Current.Add(this);
        if (PlayOnAwake)
        {
            count = 0;
            unseenLife = 0f;
            playing = false;
            Play(false);
        }
    }

    internal override void EngineDisable()
    {
        ParticleSimulation.Current.Remove(this);
        playing = false;
        emitting = false;
        count = 0;
        unseenLife = 0f;
    }

    internal override void EngineDestroy() => ParticleSimulation.Current.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // A copy starts with no particles of its own rather than sharing the original's buffer.
        particles = null;
        count = 0;
        unseenLife = 0f;
        playing = false;
        emitting = false;
        cycleTime = 0f;
        delayLeft = 0f;
        rateCarry = 0f;
    }
}
