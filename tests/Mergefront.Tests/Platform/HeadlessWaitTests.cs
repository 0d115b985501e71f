using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

/// <summary>How a headless run waits for a condition: by frames, and for work on other threads by real time too.</summary>
[Collection("Engine")]
public sealed class HeadlessWaitTests
{
    [Fact]
    public void A_wait_for_other_threads_outlasts_its_frames_while_that_work_is_held_up()
    {
        using var host = new HeadlessHost();
        using var release = new ManualResetEventSlim();
        var answer = Task.Run(() => release.Wait());
        int frames = 0;
        // The work is held until far more frames than the wait's half second have passed, as a busy machine may hold it.
        bool done = host.RunUntil(() =>
        {
            if (++frames == 200) release.Set();
            return answer.IsCompleted;
        }, 0.5f, wallClockMsPerFrame: 1);
        Assert.True(done);
        // The work may end at once when it is let go, seen by that very frame.
        Assert.True(frames >= 200, $"{frames} frames");
    }

    [Fact]
    public void A_wait_on_the_game_alone_gives_up_after_its_frames()
    {
        using var host = new HeadlessHost();
        int before = Time.FrameCount;
        Assert.False(host.RunUntil(() => false, 0.5f));
        // Half a second of 60 frames a second (the last one may fall to rounding), not a minute of real time.
        Assert.InRange(Time.FrameCount - before, 29, 30);
    }
}
