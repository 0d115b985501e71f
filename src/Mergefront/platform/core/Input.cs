namespace Mergefront.Platform;

/// <summary>Keys the game reads. The desktop maps its keyboard to these.</summary>
public enum KeyCode
{
    None = 0,
    Escape,
    Space,
    Enter,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F1,
    F2,
    F12,
}

/// <summary>
/// Pointer and key state for one frame. The host writes the raw state before each frame; the engine turns
/// it into "went down this frame" and "went up this frame".
/// </summary>
public sealed class InputState
{
    private const int Buttons = 3;
    private readonly bool[] held = new bool[Buttons];
    private readonly bool[] heldPrev = new bool[Buttons];
    private readonly bool[] raw = new bool[Buttons];
    private readonly bool[] pressedSinceLast = new bool[Buttons];
    private readonly HashSet<KeyCode> keys = new();
    private readonly HashSet<KeyCode> keysPrev = new();
    private readonly HashSet<KeyCode> keysRaw = new();

    /// <summary>Pointer position in screen pixels, origin at the lower-left corner, y up.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool CursorVisible { get; set; } = true;

    /// <summary>Sets the raw state of a pointer button; a press and release between two frames still count.</summary>
    public void SetButton(int button, bool down)
    {
        if (down && !raw[button]) pressedSinceLast[button] = true;
        raw[button] = down;
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (down) keysRaw.Add(key);
        else keysRaw.Remove(key);
    }

    internal void BeginFrame()
    {
        for (int i = 0; i < Buttons; i++)
        {
            heldPrev[i] = held[i];
            // A tap shorter than a frame is seen as down this frame and up the next.
            held[i] = raw[i] || pressedSinceLast[i];
            pressedSinceLast[i] = false;
        }
        keysPrev.Clear();
        keysPrev.UnionWith(keys);
        keys.Clear();
        keys.UnionWith(keysRaw);
    }

    public bool GetButton(int b) => held[b];

    public bool GetButtonDown(int b) => held[b] && !heldPrev[b];

    public bool GetButtonUp(int b) => !held[b] && heldPrev[b];

    public bool GetKey(KeyCode k) => keys.Contains(k);

    public bool GetKeyDown(KeyCode k) => keys.Contains(k) && !keysPrev.Contains(k);

    public bool GetKeyUp(KeyCode k) => !keys.Contains(k) && keysPrev.Contains(k);
}

/// <summary>The game's view of the pointer and keys.</summary>
public static class Input
{
    private static InputState S => Engine.Current.input;

    public static Vector2 MousePosition => S.PointerPosition;

    public static bool GetMouseButton(int button) => S.GetButton(button);

    public static bool GetMouseButtonDown(int button) => S.GetButtonDown(button);

    public static bool GetMouseButtonUp(int button) => S.GetButtonUp(button);

    public static bool GetKey(KeyCode key) => S.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);

    /// <summary>Whether the system pointer is drawn.</summary>
    public static bool CursorVisible
    {
        get => S.CursorVisible;
        set => S.CursorVisible = value;
    }
}

/// <summary>The window (or the phone screen) in pixels.</summary>
public static class Screen
{
    public static int Width => Engine.Current.screenWidth;

    public static int Height => Engine.Current.screenHeight;
}

/// <summary>Uniform random numbers; seedable so that tests repeat.</summary>
public static class RandomGen
{
    [RunState]
    private static Random rng = new();

    static RandomGen() => StateRegistry.Run(typeof(RandomGen), () => rng = new Random());

    public static void Seed(int seed) => rng = new Random(seed);

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public static float Value => (float)rng.NextDouble();
}
