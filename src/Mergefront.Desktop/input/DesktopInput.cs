using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Input;

/// <summary>
/// Copies the mouse and keyboard into the engine's input state. Raylib keeps only the state of each button
/// as of its last event poll, so the host polls several times a frame (<see cref="Poll"/>) and every reading
/// goes through the sampler, which keeps presses and releases in order, quick taps included.
/// </summary>
internal sealed class DesktopInput : IInputDevice
{
    private static readonly (Rl.KeyboardKey Key, KeyCode Code)[] Keys =
    {
        (Rl.KeyboardKey.Escape, KeyCode.Escape),
        (Rl.KeyboardKey.Space, KeyCode.Space),
        (Rl.KeyboardKey.Enter, KeyCode.Enter),
        (Rl.KeyboardKey.KpEnter, KeyCode.Enter),
        (Rl.KeyboardKey.Backspace, KeyCode.Backspace),
        (Rl.KeyboardKey.Tab, KeyCode.Tab),
        (Rl.KeyboardKey.Left, KeyCode.Left),
        (Rl.KeyboardKey.Right, KeyCode.Right),
        (Rl.KeyboardKey.Up, KeyCode.Up),
        (Rl.KeyboardKey.Down, KeyCode.Down),
        (Rl.KeyboardKey.F1, KeyCode.F1),
        (Rl.KeyboardKey.F2, KeyCode.F2),
        (Rl.KeyboardKey.F11, KeyCode.F11),
        (Rl.KeyboardKey.F12, KeyCode.F12),
        (Rl.KeyboardKey.One, KeyCode.Alpha1),
        (Rl.KeyboardKey.Kp1, KeyCode.Alpha1),
        (Rl.KeyboardKey.Two, KeyCode.Alpha2),
        (Rl.KeyboardKey.Kp2, KeyCode.Alpha2),
        (Rl.KeyboardKey.M, KeyCode.M),
        (Rl.KeyboardKey.LeftAlt, KeyCode.LeftAlt),
        (Rl.KeyboardKey.RightAlt, KeyCode.RightAlt),
    };

    private static readonly KeyCode[] Watched = Keys.Select(k => k.Code).Distinct().ToArray();

    private static readonly Rl.MouseButton[] MouseButtons = { Rl.MouseButton.Left, Rl.MouseButton.Right, Rl.MouseButton.Middle };

    private readonly InputSampler sampler = new(Watched);
    private readonly List<KeyCode> pressedKeys = new();
    private bool cursorShown = true;
    private int screenHeight;

    public Vector2 Position
    {
        get
        {
            var m = Rl.Raylib.GetMousePosition();
            // Raylib counts from the top-left corner; the game from the bottom-left with y up.
            return new Vector2(m.X, screenHeight - m.Y);
        }
    }

    public bool IsDown(int button) => Rl.Raylib.IsMouseButtonDown(MouseButtons[button]);

    public bool WentDown(int button) => Rl.Raylib.IsMouseButtonPressed(MouseButtons[button]);

    public bool WentUp(int button) => Rl.Raylib.IsMouseButtonReleased(MouseButtons[button]);

    public bool IsKeyDown(KeyCode key)
    {
        foreach (var (k, code) in Keys)
        {
            if (code == key && Rl.Raylib.IsKeyDown(k)) return true;
        }
        return false;
    }

    public IEnumerable<KeyCode> KeysPressed() => pressedKeys;

    /// <summary>Reads what raylib's last event poll left (the one at the end of the previous frame, or <see cref="Poll"/>).</summary>
    public void Read(InputState input, int height)
    {
        screenHeight = height;
        pressedKeys.Clear();
        // Raylib's queue of pressed keys holds the presses since its last poll, also of keys already released.
        for (int key = Rl.Raylib.GetKeyPressed(); key != 0; key = Rl.Raylib.GetKeyPressed())
        {
            foreach (var (k, code) in Keys)
            {
                if ((int)k == key) pressedKeys.Add(code);
            }
        }
        sampler.Sample(this, input);
    }

    /// <summary>Polls the window system's events now and reads them, between frames.</summary>
    public void Poll(InputState input, int height)
    {
        Rl.Raylib.PollInputEvents();
        Read(input, height);
    }

    /// <summary>Shows or hides the system pointer as the game asked during the frame.</summary>
    public void ApplyCursor(InputState input)
    {
        if (input.CursorVisible == cursorShown) return;
        cursorShown = input.CursorVisible;
        if (cursorShown) Rl.Raylib.ShowCursor();
        else Rl.Raylib.HideCursor();
    }
}
