using System.Diagnostics;

namespace Mergefront.Platform;

/// <summary>Source of real (wall) time in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The desktop's clock.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock the host or a test moves by hand: runs are exact and fast.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>Frame timing of the running engine.</summary>
public sealed class TimeState
{
    public const float DefaultFixedDeltaTime = 0.02f;

    internal double gameTime;
    internal double realTime;
    internal double fixedTime;
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal float timeScale = 1f;
    internal int frameCount;
    internal long fixedStepCount;
    internal bool inFixedStep;

    /// <summary>Largest game-time step of one frame; longer frames are slowed down, not skipped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
}

/// <summary>The game's view of time. Game time is scaled; real time is not.</summary>
public static class Time
{
    private static TimeState T => Engine.Current.time;

    /// <summary>Seconds of game time of this frame (of this fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => T.inFixedStep ? T.FixedDeltaTime : T.deltaTime;

    public static float UnscaledDeltaTime => T.unscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => T.FixedDeltaTime;
        set => T.FixedDeltaTime = value;
    }

    /// <summary>Scaled game time since the engine started, in seconds.</summary>
    public static float GameTime => (float)(T.inFixedStep ? T.fixedTime : T.gameTime);

    public static double GameTimeAsDouble => T.inFixedStep ? T.fixedTime : T.gameTime;

    /// <summary>Fixed steps run since the engine started.</summary>
    public static long FixedStepCount => T.fixedStepCount;

    /// <summary>
    /// Lets the next fixed step come one whole step after now, dropping the part of a step that had built
    /// up. A fight started this way walks and collides the same whatever the frames before it were.
    /// </summary>
    public static void AlignFixedSteps()
    {
        if (!T.inFixedStep) T.fixedTime = T.gameTime;
    }

    /// <summary>Frames of game time per picture (the fight speed); see <see cref="Engine.FramesPerStep"/>.</summary>
    public static int FramesPerStep
    {
        get => Engine.Current.FramesPerStep;
        set => Engine.Current.FramesPerStep = value;
    }

    /// <summary>Real time since the engine started, in seconds.</summary>
    public static float RealTime => (float)T.realTime;

    public static double RealTimeAsDouble => T.realTime;

    public static float TimeScale
    {
        get => T.timeScale;
        set => T.timeScale = value < 0 ? 0 : value;
    }

    public static int FrameCount => T.frameCount;

    public static bool InFixedStep => T.inFixedStep;
}
