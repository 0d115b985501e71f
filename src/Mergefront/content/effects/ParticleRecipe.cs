using Mergefront.Platform;

namespace Mergefront.Content.Effects;

/// <summary>
/// One particle system of an effect as a row of settings. A setting left null keeps the particle system's
/// default, so a row says only what makes its effect look the way it does.
/// </summary>
internal sealed record ParticleRecipe(string Name)
{
    public Vector3 Offset { get; init; }

    /// <summary>A one-shot burst of this many particles at the start; 0 for steady emission (<see cref="Rate"/>).</summary>
    public int Burst { get; init; }

    public float Duration { get; init; } = 1f;

    public float? Rate { get; init; }

    public float? StartDelay { get; init; }

    public ParticleShape? Shape { get; init; }

    public float? ShapeRadius { get; init; }

    public bool? Shell { get; init; }

    public float? ConeAngle { get; init; }

    public FloatRange? Speed { get; init; }

    public FloatRange? Lifetime { get; init; }

    public FloatRange? Size { get; init; }

    public ColorRange? Color { get; init; }

    public Gradient? ColorOverLifetime { get; init; }

    public Curve? SizeOverLifetime { get; init; }

    public float? Drag { get; init; }

    public float? Gravity { get; init; }

    public float? Softness { get; init; }

    public ParticleBlend? Blend { get; init; }

    /// <summary>Most effects leave their particles behind when the pooled copy moves on.</summary>
    public ParticleSpace? Space { get; init; } = ParticleSpace.World;

    public ParticleSystem AddTo(Transform parent) => ParticleKit.Add(parent, Name, Offset, Apply);

    public void Apply(ParticleSystem ps)
    {
        if (Burst > 0)
        {
            ParticleKit.Burst(ps, Burst, Duration);
        }
        else
        {
            ps.Looping = false;
            ps.Duration = Duration;
        }
        if (Rate is { } rate) ps.RateOverTime = rate;
        if (StartDelay is { } delay) ps.StartDelay = delay;
        if (Shape is { } shape) ps.Shape = shape;
        if (ShapeRadius is { } radius) ps.ShapeRadius = radius;
        if (Shell is { } shell) ps.EmitFromShell = shell;
        if (ConeAngle is { } cone) ps.ConeAngle = cone;
        if (Speed is { } speed) ps.StartSpeed = speed;
        if (Lifetime is { } life) ps.StartLifetime = life;
        if (Size is { } size) ps.StartSize = size;
        if (Color is { } color) ps.StartColor = color;
        if (ColorOverLifetime is { } fade) ps.ColorOverLifetime = fade;
        if (SizeOverLifetime is { } curve) ps.SizeOverLifetime = curve;
        if (Drag is { } drag) ps.Drag = drag;
        if (Gravity is { } gravity) ps.GravityModifier = gravity;
        if (Softness is { } soft) ps.Softness = soft;
        if (Blend is { } blend) ps.Blend = blend;
        if (Space is { } space) ps.SimulationSpace = space;
    }

    /// <summary>One big soft glow that swells and fades.</summary>
    public static ParticleRecipe Flash(Color colour, float size, float life, float fadeHold = 0.2f) => new("Flash")
    {
        Burst = 1,
        Duration = life + 0.05f,
        Shape = ParticleShape.Point,
        Speed = 0f,
        Lifetime = life,
        Size = size,
        Color = colour,
        SizeOverLifetime = Curve.Linear(0.5f, 1.2f),
        ColorOverLifetime = ParticleKit.Fade(Platform.Color.White, Platform.Color.White, fadeHold),
        Blend = ParticleBlend.Additive,
        Softness = 1f,
        Space = null,
    };
}
