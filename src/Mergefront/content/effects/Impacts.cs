using Mergefront.Platform;

namespace Mergefront.Content.Effects;

/// <summary>The impact effect of each projectile kind, spawned where the projectile ends.</summary>
internal static class Impacts
{
    /// <summary>Splinters and a puff of dust.</summary>
    public static GameObject Arrow() => EffectLibrary.Template("ImpactArrowFx", 0f, 1f,
        new ParticleRecipe("Splinters")
        {
            Burst = 10, Duration = 0.4f, Shape = ParticleShape.Hemisphere, ShapeRadius = 0.05f,
            Speed = new FloatRange(1f, 2.2f), Lifetime = new FloatRange(0.2f, 0.4f), Size = new FloatRange(0.04f, 0.07f),
            Color = new ColorRange(new Color(0.75f, 0.55f, 0.3f), new Color(0.95f, 0.9f, 0.8f)),
            ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.6f), Gravity = 0.8f, Softness = 0.3f,
        },
        new ParticleRecipe("Dust")
        {
            Burst = 5, Duration = 0.4f, Shape = ParticleShape.Sphere, ShapeRadius = 0.08f,
            Speed = new FloatRange(0.2f, 0.5f), Lifetime = new FloatRange(0.3f, 0.5f), Size = new FloatRange(0.15f, 0.25f),
            Color = new Color(0.9f, 0.85f, 0.75f, 0.6f), ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.2f),
            SizeOverLifetime = ParticleKit.Grow(0.6f), Softness = 1f,
        });

    /// <summary>A cyan flash with a spray of bright motes.</summary>
    public static GameObject Bolt() => EffectLibrary.Template("ImpactBoltFx", 0f, 1f,
        ParticleRecipe.Flash(new Color(0.15f, 0.55f, 1f, 0.8f), 0.55f, 0.15f),
        new ParticleRecipe("Motes")
        {
            Burst = 16, Duration = 0.4f, Shape = ParticleShape.Sphere, ShapeRadius = 0.05f,
            Speed = new FloatRange(1.5f, 3f), Lifetime = new FloatRange(0.2f, 0.35f), Size = new FloatRange(0.05f, 0.09f),
            ColorOverLifetime = ParticleKit.Fade(new Color(0.7f, 0.95f, 1f), new Color(0.15f, 0.6f, 1f), 0.4f),
            SizeOverLifetime = ParticleKit.Shrink(), Drag = 3f, Softness = 0.4f,
        });

    /// <summary>A blue-white burst with crackling sparks that jump outwards.</summary>
    public static GameObject Lightning() => EffectLibrary.Template("ImpactLightningFx", 0f, 1.2f,
        ParticleRecipe.Flash(new Color(0.25f, 0.4f, 1f, 0.9f), 1.1f, 0.22f),
        new ParticleRecipe("Crackle")
        {
            Burst = 30, Duration = 0.5f, Shape = ParticleShape.Sphere, ShapeRadius = 0.1f,
            Speed = new FloatRange(2.5f, 5f), Lifetime = new FloatRange(0.12f, 0.3f), Size = new FloatRange(0.05f, 0.1f),
            ColorOverLifetime = ParticleKit.Fade(new Color(0.85f, 0.9f, 1f), new Color(0.3f, 0.45f, 1f), 0.3f),
            Drag = 4f, Softness = 0.3f,
        },
        new ParticleRecipe("Ring")
        {
            Burst = 24, Duration = 0.5f, Shape = ParticleShape.Circle, ShapeRadius = 0.1f, Shell = true,
            Speed = 3f, Lifetime = 0.25f, Size = 0.12f,
            ColorOverLifetime = ParticleKit.Fade(new Color(0.7f, 0.85f, 1f), new Color(0.25f, 0.4f, 1f), 0.2f),
            Drag = 5f, Softness = 0.4f,
        });

    /// <summary>An explosion as wide as the fire arrow's blast: flames, embers and smoke.</summary>
    public static GameObject Fire() => EffectLibrary.Template("ImpactFireFx", 0f, 2f,
        ParticleRecipe.Flash(new Color(1f, 0.45f, 0.08f, 0.9f), 1.6f, 0.25f),
        new ParticleRecipe("Flames")
        {
            Offset = new Vector3(0, 0.05f, 0), Burst = 36, Duration = 0.6f, Shape = ParticleShape.Hemisphere, ShapeRadius = 0.25f,
            Speed = new FloatRange(1.5f, 3.2f), Lifetime = new FloatRange(0.35f, 0.6f), Size = new FloatRange(0.25f, 0.45f),
            ColorOverLifetime = FireColours.Orange(), SizeOverLifetime = ParticleKit.Shrink(0.3f),
            Drag = 3.5f, Gravity = -0.1f, Softness = 1f,
        },
        new ParticleRecipe("Embers")
        {
            Offset = new Vector3(0, 0.1f, 0), Burst = 20, Duration = 0.6f, Shape = ParticleShape.Hemisphere, ShapeRadius = 0.2f,
            Speed = new FloatRange(2f, 4.5f), Lifetime = new FloatRange(0.5f, 0.9f), Size = new FloatRange(0.04f, 0.07f),
            ColorOverLifetime = ParticleKit.Fade(new Color(1f, 0.85f, 0.35f), new Color(1f, 0.3f, 0.05f), 0.5f),
            Gravity = 0.6f, Drag = 1f, Softness = 0.3f,
        },
        new ParticleRecipe("Smoke")
        {
            Offset = new Vector3(0, 0.2f, 0), Burst = 10, Duration = 0.8f, StartDelay = 0.1f, Shape = ParticleShape.Hemisphere,
            ShapeRadius = 0.3f, Speed = new FloatRange(0.4f, 0.9f), Lifetime = new FloatRange(0.7f, 1.1f),
            Size = new FloatRange(0.3f, 0.5f), Color = new Color(0.25f, 0.22f, 0.2f, 0.55f),
            ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.3f), SizeOverLifetime = ParticleKit.Grow(0.5f),
            Gravity = -0.05f, Drag = 1.2f, Softness = 1f,
        });
}
