using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Input;

/// <summary>
/// Copies the mouse and keyboard into the engine's input state. Raylib keeps only the state of each button
/// as of its last event poll, so the host polls several times a frame (<see cref="Poll"/>) and every reading
/// goes through the sampler, which keeps presses and releases in order, quick taps included.
/// </summary>
internal sealed class DesktopInput : IInputDevice, IDisposable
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
    private readonly X11RawButtons? x11;
    private readonly int[] taps = new int[3];
    private readonly List<KeyCode> pressedKeys = new();
    private bool cursorShown = true;

    /// <param name="x11">The server's raw button events (see <see cref="X11RawButtons.TryOpen"/>), or none; disposed with this.</param>
    public DesktopInput(X11RawButtons? x11) => this.x11 = x11;

    /// <summary>F11, or Enter with Alt held, was pressed: the host switches full screen and clears this.</summary>
    public bool FullscreenAsked { get; set; }
    private int screenHeight;

    public Vector2 Position
    {
        get
        {
            // A tap raylib has not seen happened where the server says the pointer was.
            var m = tapAt ?? Rl.Raylib.GetMousePosition();
            // Raylib counts from the top-left corner; the game from the bottom-left with y up.
            return new Vector2(m.X, screenHeight - m.Y);
        }
    }

    public bool IsDown(int button) => Rl.Raylib.IsMouseButtonDown(MouseButtons[button]);

    public bool WentDown(int button) => Rl.Raylib.IsMouseButtonPressed(MouseButtons[button]);

    // Raylib's own flags, or the server's events when raylib saw nothing of a tap (both inside one poll).
    public bool WentUp(int button) => Rl.Raylib.IsMouseButtonReleased(MouseButtons[button]) || taps[button] > 0;

    public int Taps(int button) => taps[button];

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
        bool alt = Rl.Raylib.IsKeyDown(Rl.KeyboardKey.LeftAlt) || Rl.Raylib.IsKeyDown(Rl.KeyboardKey.RightAlt);
        for (int key = Rl.Raylib.GetKeyPressed(); key != 0; key = Rl.Raylib.GetKeyPressed())
        {
            if (key == (int)Rl.KeyboardKey.F11 || (alt && key is (int)Rl.KeyboardKey.Enter or (int)Rl.KeyboardKey.KpEnter)) FullscreenAsked = true;
            foreach (var (k, code) in Keys)
            {
                if ((int)k == key) pressedKeys.Add(code);
            }
        }
        ReadTaps();
        sampler.Sample(this, input);
        // The sampler reports one tap per poll for a flag; the rest of a quick double tap follows here.
        for (int b = 0; b < taps.Length; b++)
        {
            for (int i = 1; i < taps[b]; i++) input.TapButton(b);
            taps[b] = 0;
        }
    }

    private void ReadTaps()
    {
        Array.Clear(taps);
        tapAt = null;
        if (x11 is null) return;
        var at = Rl.Raylib.GetWindowPosition();
        x11.Drain((int)at.X, (int)at.Y, Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        for (int b = 0; b < taps.Length; b++)
        {
            var rb = MouseButtons[b];
            bool changed = Rl.Raylib.IsMouseButtonPressed(rb) || Rl.Raylib.IsMouseButtonReleased(rb) || Rl.Raylib.IsMouseButtonDown(rb) != wasDown[b];
            wasDown[b] = Rl.Raylib.IsMouseButtonDown(rb);
            if (changed) x11.Forget(b);
            else if (!wasDown[b]) taps[b] = x11.TakeTaps(b);
            if (taps[b] > 0) tapAt = new System.Numerics.Vector2(x11.LastPointer.X, x11.LastPointer.Y);
        }
    }

    private System.Numerics.Vector2? tapAt;

    private readonly bool[] wasDown = new bool[3];

    public void Dispose() => x11?.Dispose();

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
