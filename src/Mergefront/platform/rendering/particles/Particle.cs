namespace Mergefront.Platform;

/// <summary>Where a particle system puts new particles. The emission axis is the system's local +y (up).</summary>
public enum ParticleShape
{
    /// <summary>From the origin, in random directions.</summary>
    Point = 0,

    /// <summary>Inside (or on) a sphere, moving outwards.</summary>
    Sphere = 1,

    /// <summary>Inside (or on) the upper half of a sphere, moving outwards and up.</summary>
    Hemisphere = 2,

    /// <summary>On a disc of the x-z plane, moving up and spreading by up to the cone angle.</summary>
    Cone = 3,

    /// <summary>On a disc (or ring) of the x-z plane, moving outwards in that plane.</summary>
    Circle = 4,
}

/// <summary>Whether particles move with the system's object after they are born.</summary>
public enum ParticleSpace
{
    /// <summary>Particles keep their place relative to the object.</summary>
    Local = 0,

    /// <summary>Particles stay where they were born in the world.</summary>
    World = 1,
}

public enum ParticleBlend
{
    /// <summary>Painted over what is behind, by alpha.</summary>
    Alpha = 0,

    /// <summary>Added to what is behind: glows, sparks, fire.</summary>
    Additive = 1,
}

/// <summary>One live particle. Positions are world or local to the system as its <see cref="ParticleSystem.SimulationSpace"/> says.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color StartColor;
    public Color Color;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
