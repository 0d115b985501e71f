/*
 * Checks that Vibrate raises its event and count, and that a throwing listener does not reach the
 * caller.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class RenderVibrationTests
{
    [Fact]
    public void Each_vibration_is_counted_and_announced_and_a_failing_listener_is_only_logged()
    {
        using var host = new HeadlessHost();
        int heard = 0;
        Vibration.Vibrated += () => heard++;
        Vibration.Vibrate();
        Vibration.Vibrate();
        Assert.Equal(2, Vibration.Count);
        Assert.Equal(2, heard);

        Vibration.Vibrated += () => throw new InvalidOperationException("boom");
        // Announced before the call that fails. The exception must end up as exactly one error in
        // the log.
        host.ExpectError("boom");
        Vibration.Vibrate();
        Assert.Single(host.Log.At(LogLevel.Error));
    }
}
