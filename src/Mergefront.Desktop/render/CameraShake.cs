using Mergefront.Platform;

namespace Mergefront.Desktop.Render;

/// <summary>The desktop's answer to a phone vibration: a short, fading jitter of the screen cameras.</summary>
internal sealed class CameraShake : IDisposable
{
    private const float Duration = 0.3f;
    private const float Amplitude = 0.08f;
    private readonly Random random = new();
    private float left;

    public CameraShake() => Vibration.Vibrated += Start;

    public void Start() => left = Duration;

    /// <summary>This frame's offset in world units; zero when no shake runs.</summary>
    public Vector3 Next(float realDeltaTime)
    {
        if (left <= 0f) return Vector3.Zero;
        left -= realDeltaTime;
        float k = Amplitude * Math.Clamp(left / Duration, 0f, 1f);
        return new Vector3((float)(random.NextDouble() * 2 - 1) * k, (float)(random.NextDouble() * 2 - 1) * k, 0f);
    }

    public void Dispose() => Vibration.Vibrated -= Start;
}
