/*
 * Runs particle systems in a headless engine and checks their emission, lifetime, movement and
 * buffer use. The tests build a system, mostly through Burst, set its remaining options before the
 * first step, then advance time with Step or RunFor and read the particles back. Nothing is
 * emitted until the engine steps, so options set after Burst returns still count for the first
 * burst. The "Engine" collection keeps these tests from running at the same time as others that
 * use the engine.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class RenderParticleTests
{
    private readonly Engine engine;

    /// <summary>
    /// xUnit builds the class anew for each test, so each one starts with a new engine and the same
    /// random sequence.
    /// </summary>
    public RenderParticleTests()
    {
        engine = Engine.CreateHeadless();
        RandomGen.Seed(11);
    }

    /// <summary>
    /// The steady rate is set to 0 so that the bursts alone decide the count. Play is not called:
    /// the system starts by itself once its object is in the scene.
    /// </summary>
    private static ParticleSystem Burst(int count, float lifetime, bool looping = false, float duration = 0.5f)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.Looping = looping;
        ps.Duration = duration;
        ps.RateOverTime = 0f;
        ps.StartLifetime = lifetime;
        ps.Bursts = new[] { new ParticleBurst(0f, count) };
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_and_the_particles_die_after_their_lifetime()
    {
        var ps = Burst(20, 1f);
        Assert.True(ps.IsPlaying);
        engine.Step(1f / 60f);
        Assert.Equal(20, ps.ParticleCount);
        // Now at about 0.92 s: emission ended with the 0.5 s cycle, but the particles live for 1
        // s. The effect therefore counts as alive although it no longer emits. The next 0.2 s
        // takes them past their lifetime.
        engine.RunFor(0.9f);
        Assert.Equal(20, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsEffectAlive());
        engine.RunFor(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsEffectAlive());
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_once_per_cycle()
    {
        var ps = Burst(5, 10f, looping: true, duration: 0.5f);
        ps.Bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.25f, 2) };
        engine.RunFor(1.2f); // cycles start at 0, 0.5 and 1.0: 3 x 5 + 2 x 2 (the third reaches only 0.2 s)
        Assert.Equal(3 * 5 + 2 * 2, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(30f, 2f, 60)]
    [InlineData(0f, 1f, 0)]
    public void Rate_over_time_gives_birth_to_rate_times_seconds_particles(float rate, float seconds, int expected)
    {
        // A burst of 0 adds nothing and a life of 100 s lets no particle die, so the count equals
        // the births. One fewer is accepted because the last birth falls right at the end of the
        // run, where rounding in the summed steps can delay it.
        var ps = Burst(0, 100f, looping: true, duration: 5f);
        ps.RateOverTime = rate;
        engine.RunFor(seconds, 1f / 50f);
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Max_particles_caps_the_count()
    {
        var ps = Burst(500, 5f);
        // The cap has to be in place before the first step, in which the burst of 500 fires.
        ps.MaxParticles = 40;
        engine.Step(0.02f);
        Assert.Equal(40, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_clear_removes_the_particles()
    {
        var ps = Burst(10, 5f, looping: true);
        ps.RateOverTime = 100f;
        engine.Step(0.1f);
        // A plain Stop only ends emission. The living particles stay, so the count must hold
        // through the next step; with clear: true they go at once, without a step.
        ps.Stop();
        int left = ps.ParticleCount;
        Assert.True(left >= 10);
        engine.Step(0.1f);
        Assert.Equal(left, ps.ParticleCount);
        Assert.True(ps.IsEffectAlive());
        ps.Stop(clear: true);
        Assert.False(ps.IsEffectAlive());
        ps.Play();
        engine.Step(0.01f);
        Assert.True(ps.ParticleCount >= 10, "Play after Stop starts a new cycle with its bursts");
    }

    [Fact]
    public void Switching_the_object_off_and_on_restarts_a_play_on_awake_system()
    {
        var ps = Burst(8, 5f);
        engine.Step(0.02f);
        ps.GameObject.SetActive(false);
        // Switching off drops the particles immediately. The 8 seen later must come from a new
        // burst, as the first cycle had already fired its own.
        Assert.Equal(0, ps.ParticleCount);
        engine.Step(0.02f);
        ps.GameObject.SetActive(true);
        engine.Step(0.02f);
        Assert.Equal(8, ps.ParticleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_object_moves_and_local_ones_follow()
    {
        var world = Burst(1, 5f);
        // With no speed and a point shape the particle is born at the object's origin and rests
        // there, so any later offset comes from moving the object. The first step must come before
        // the move, or both particles would be born at the new place.
        world.StartSpeed = 0f;
        world.Shape = ParticleShape.Point;
        world.SimulationSpace = ParticleSpace.World;
        var local = Burst(1, 5f);
        local.StartSpeed = 0f;
        local.Shape = ParticleShape.Point;
        local.SimulationSpace = ParticleSpace.Local;
        engine.Step(0.02f);
        world.Transform.Position = new Vector3(3f, 0f, 0f);
        local.Transform.Position = new Vector3(3f, 0f, 0f);
        engine.Step(0.02f);
        Assert.Equal(Vector3.Zero, world.WorldPosition(world.Particles[0]));
        Assert.Equal(new Vector3(3f, 0f, 0f), local.WorldPosition(local.Particles[0]));
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_lifetime_curves_shape_colour_and_size()
    {
        var ps = Burst(1, 2f);
        ps.StartSpeed = 0f;
        ps.Shape = ParticleShape.Point;
        ps.GravityModifier = 1f;
        ps.StartSize = 2f;
        ps.StartColor = new Color(1f, 1f, 1f, 1f);
        ps.SizeOverLifetime = Curve.Linear(1f, 0f);
        ps.ColorOverLifetime = Gradient.Between(new Color(1f, 0f, 0f, 1f), new Color(0f, 0f, 1f, 0f));
        // This step gives birth to the particle, and the 1 s after it takes it to half of its 2 s
        // life. Size is then 2 x 0.5 = 1, and the white start colour leaves the gradient's own
        // middle values. An age of 1.02 s would give 0.51 and fail the check to two decimals.
        engine.Step(0.02f);
        engine.RunFor(1f, 0.02f);
        var p = ps.Particles[0];
        Assert.True(p.Position.Y < -4f, $"fell to {p.Position.Y}");
        Assert.Equal(0.5f, p.NormalizedAge, 2);
        Assert.Equal(1f, p.Size, 2);
        Assert.Equal(0.5f, p.Color.r, 2);
        Assert.Equal(0.5f, p.Color.b, 2);
        Assert.Equal(0.5f, p.Color.a, 2);
    }

    [Theory]
    [InlineData(ParticleShape.Sphere, false)]
    [InlineData(ParticleShape.Hemisphere, true)]
    [InlineData(ParticleShape.Cone, true)]
    [InlineData(ParticleShape.Circle, false)]
    public void Shapes_place_particles_inside_their_radius(ParticleShape shape, bool upwards)
    {
        var ps = Burst(200, 5f);
        ps.Shape = shape;
        ps.ShapeRadius = 0.5f;
        ps.StartSpeed = 1f;
        // At speed 1 a step of 0.001 s moves a particle by 0.001 at most, well within the 0.01
        // margin, so the positions still show where the shape put them.
        engine.Step(0.001f);
        Assert.Equal(200, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            Assert.True(p.Position.Length() <= 0.5f + 0.01f, $"{shape}: {p.Position}");
            if (upwards) Assert.True(p.Velocity.Y >= 0f, $"{shape}: {p.Velocity}");
            if (shape == ParticleShape.Circle) Assert.Equal(0f, p.Velocity.Y, 5);
        }
    }

    [Fact]
    public void A_copied_system_has_particles_of_its_own()
    {
        var ps = Burst(6, 5f);
        engine.Step(0.02f);
        // The copy takes over the settings but not the living particles, and plays its own cycle
        // from the start. The source has already fired its burst, so it stays at 6.
        var copy = EngineObject.Instantiate(ps.GameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, copy.ParticleCount);
        engine.Step(0.02f);
        Assert.Equal(6, copy.ParticleCount);
        Assert.Equal(6, ps.ParticleCount);
    }

    /// <summary>Systems: looping or not, cycle length, steady rate, bursts (time, count), particle life.</summary>
    public static TheoryData<bool, float, float, int, float> Reserved() => new()
    {
        { false, 0.3f, 0f, 14, 0.32f },
        { false, 1f, 40f, 3, 0.5f },
        { true, 0.4f, 25f, 0, 0.9f },
        { true, 0.2f, 0f, 6, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Reserved))]
    public void A_system_given_its_room_ahead_never_grows_its_particle_buffer_while_it_plays(bool looping, float duration, float rate, int burst, float life)
    {
        // Bursts at the start and the middle of a cycle can overlap with those of earlier cycles.
        // In the last case 6 particles come each 0.1 s and live up to 0.7 s, so about seven bursts
        // are alive together.
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.Looping = looping;
        ps.Duration = duration;
        ps.RateOverTime = rate;
        ps.StartLifetime = new FloatRange(life * 0.6f, life);
        ps.Bursts = burst > 0 ? new[] { new ParticleBurst(0f, burst), new ParticleBurst(duration * 0.5f, burst) } : Array.Empty<ParticleBurst>();
        // Looks up the private field by name, so renaming it in ParticleSystem breaks this test at
        // run time and not at build time.
        var field = typeof(ParticleSystem).GetField("particles", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // Has to come after all settings, since the room needed depends on rate, bursts and
        // lifetime.
        ps.ReserveParticles();
        var room = field.GetValue(ps);
        Assert.NotNull(room);
        int most = 0;
        for (int i = 0; i < 240; i++)
        {
            engine.Step(1f / 60f);
            most = Math.Max(most, ps.ParticleCount);
        }
        Assert.True(most > 0, "it played");
        // Compares by reference: a buffer swapped for a larger one during the 240 steps (4 s)
        // would fail, even with equal contents.
        Assert.Same(room, field.GetValue(ps));
    }
}
