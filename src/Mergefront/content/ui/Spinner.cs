using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>Turns its object slowly about the view axis (the light behind a prize), while it is shown.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second; positive turns anticlockwise on screen.</summary>
    public float speed = 20f;

    protected override void Update() =>
        Transform.LocalRotation = Transform.LocalRotation * Rotation.Euler(0f, 0f, speed * Time.DeltaTime);
}
