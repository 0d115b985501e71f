namespace Mergefront.Platform;

/// <summary>
/// What a windowing library tells after one poll of its events: the current state of each button and key,
/// whether a button's state differs from the poll before, and which keys were pressed since then.
/// </summary>
public interface IInputDevice
{
    /// <summary>Pointer position in screen pixels, origin at the lower-left corner, y up.</summary>
    Vector2 Position { get; }

    bool IsDown(int button);

    /// <summary>The button went down since the previous poll (some libraries also say so for a release and a new press).</summary>
    bool WentDown(int button);

    /// <summary>The button went up since the previous poll (some libraries keep a press and its release as this).</summary>
    bool WentUp(int button);

    bool IsKeyDown(KeyCode key);

    /// <summary>Keys pressed since the previous poll, in order, also those already released again.</summary>
    IEnumerable<KeyCode> KeysPressed();
}

/// <summary>
/// Turns polled device states into the ordered changes that <see cref="InputState"/> takes. A press and a
/// release that fall between two polls leave the state as it was; the library's transition flags and key
/// queue still show them, and they are reported as a tap, so that no quick click or key tap is lost.
/// </summary>
public sealed class InputSampler
{
    private const int Buttons = 3;
    private readonly bool[] seen = new bool[Buttons];
    private readonly HashSet<KeyCode> keysSeen = new();
    private readonly IReadOnlyList<KeyCode> watched;

    public InputSampler(IReadOnlyList<KeyCode> watchedKeys) => watched = watchedKeys;

    /// <summary>Reads the device once, right after a poll, and reports what changed since the last reading.</summary>
    public void Sample(IInputDevice device, InputState input)
    {
        input.PointerPosition = device.Position;
        for (int b = 0; b < Buttons; b++)
        {
            bool now = device.IsDown(b);
            bool flagged = device.WentDown(b) || device.WentUp(b);
            if (now == seen[b] && flagged)
            {
                // Two changes in one poll: up-down while held, or down-up while free.
                input.SetButton(b, !now);
                input.SetButton(b, now);
            }
            else
            {
                input.SetButton(b, now);
            }
            seen[b] = now;
        }

        foreach (var key in device.KeysPressed())
        {
            if (!IsWatched(key)) continue;
            bool now = device.IsKeyDown(key);
            if (!now) input.TapKey(key);
            else if (keysSeen.Contains(key))
            {
                // Released and pressed again within one poll.
                input.SetKey(key, false);
                input.SetKey(key, true);
            }
        }
        for (int i = 0; i < watched.Count; i++)
        {
            var key = watched[i];
            bool now = device.IsKeyDown(key);
            input.SetKey(key, now);
            if (now) keysSeen.Add(key);
            else keysSeen.Remove(key);
        }
    }

    private bool IsWatched(KeyCode key)
    {
        for (int i = 0; i < watched.Count; i++)
        {
            if (watched[i] == key) return true;
        }
        return false;
    }
}
