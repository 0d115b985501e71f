namespace Mergefront.Platform;

/// <summary>A number picked at random between two bounds (both equal for a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float constant) => new(constant, constant);

    public float Pick() => Min == Max ? Min : ParticleRandom.Range(Min, Max);
}

/// <summary>A colour picked at random between two colours.</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public static implicit operator ColorRange(Color constant) => new(constant, constant);

    public Color Pick() => Min == Max ? Min : Color.LerpUnclamped(Min, Max, ParticleRandom.Value);
}

/// <summary>Particles emitted at once at a time of each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
