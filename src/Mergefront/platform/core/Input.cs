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
    F11,
    F12,
    Alpha1,
    Alpha2,
    M,
    LeftAlt,
    RightAlt,
}

/// <summary>
/// Pointer and key state for one frame. The host reports every press, release and move as it happens,
/// in order; the engine turns them into "went down this frame" and "went up this frame". Several changes
/// of one button or key that arrive between two frames are not merged away: each frame takes at most one
/// change per button and per key and keeps the rest, in order, for the frames after. A tap shorter than
/// a frame is therefore seen as down in one frame and up in the next, at the place where it happened.
/// </summary>
public sealed class InputState
{
    private const int Buttons = 3;

    private enum Kind
    {
        Move,
        Button,
        Key,
    }

    private readonly record struct Change(Kind Kind, int Button, KeyCode Key, bool Down, Vector2 Position);

    private readonly bool[] held = new bool[Buttons];
    private readonly bool[] heldPrev = new bool[Buttons];
    private readonly bool[] raw = new bool[Buttons];
    private readonly HashSet<KeyCode> keys = new();
    private readonly HashSet<KeyCode> keysPrev = new();
    private readonly HashSet<KeyCode> keysRaw = new();
    private readonly List<Change> pending = new();
    private readonly HashSet<KeyCode> keysTaken = new();
    private Vector2 framePointer;
    private Vector2 rawPointer;
    private Vector2 seenPointer;

    /// <summary>
    /// Pointer position in screen pixels, origin at the lower-left corner, y up. Reading gives this frame's
    /// position; writing reports a move (seen at once when nothing else is waiting for the next frame).
    /// </summary>
    public Vector2 PointerPosition
    {
        get => framePointer;
        set
        {
            rawPointer = value;
            if (pending.Count == 0) framePointer = value;
            else pending.Add(new Change(Kind.Move, 0, KeyCode.None, false, value));
        }
    }

    public bool CursorVisible { get; set; } = true;

    /// <summary>Changes reported but not yet seen by a frame.</summary>
    public int PendingChanges => pending.Count;

    /// <summary>Reports the state of a pointer button at the current pointer position; only changes count.</summary>
    public void SetButton(int button, bool down)
    {
        if (raw[button] == down) return;
        // A drag released where no frame has seen the pointer yet: the frames see it get there first,
        // so that what the press picked up is dropped where the release happened.
        var last = pending.Count > 0 ? pending[^1].Position : seenPointer;
        if (!down && rawPointer != last)
        {
            pending.Add(new Change(Kind.Move, 0, KeyCode.None, false, rawPointer));
        }
        raw[button] = down;
        pending.Add(new Change(Kind.Button, button, KeyCode.None, down, rawPointer));
    }

    /// <summary>Reports the state of a key; only changes count.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (keysRaw.Contains(key) == down) return;
        if (down) keysRaw.Add(key);
        else keysRaw.Remove(key);
        pending.Add(new Change(Kind.Key, 0, key, down, rawPointer));
    }

    /// <summary>A press and release of a key that both happened since the last report.</summary>
    public void TapKey(KeyCode key)
    {
        if (keysRaw.Contains(key)) SetKey(key, false);
        SetKey(key, true);
        SetKey(key, false);
    }

    /// <summary>A press and release of a pointer button at the current position since the last report.</summary>
    public void TapButton(int button)
    {
        if (raw[button]) SetButton(button, false);
        SetButton(button, true);
        SetButton(button, false);
    }

    internal void BeginFrame()
    {
        for (int i = 0; i < Buttons; i++) heldPrev[i] = held[i];
        keysPrev.Clear();
        keysPrev.UnionWith(keys);
        keysTaken.Clear();

        // Take changes in order. A frame ends its pointer part with a button change, so that a press is seen
        // where it happened and the moves after it in the frames that follow; a second change of one key
        // waits too. What is not taken waits, in order, for the next frame.
        int used = 0;
        bool pointerDone = false, moved = false;
        for (; used < pending.Count; used++)
        {
            var c = pending[used];
            if (c.Kind == Kind.Button)
            {
                // A release after moves waits a frame: whatever the press picked up follows the moves first.
                if (pointerDone || (moved && !c.Down)) break;
                pointerDone = true;
                held[c.Button] = c.Down;
                framePointer = c.Position;
            }
            else if (c.Kind == Kind.Key)
            {
                if (!keysTaken.Add(c.Key)) break;
                if (c.Down) keys.Add(c.Key);
                else keys.Remove(c.Key);
            }
            else
            {
                if (pointerDone) break;
                moved = true;
                framePointer = c.Position;
            }
        }
        pending.RemoveRange(0, used);
        if (pending.Count == 0) framePointer = rawPointer;
        seenPointer = framePointer;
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

    /// <summary>
    /// The widest width-to-height ratio of the play area; 0 (the default) makes the whole screen the play
    /// area. A game laid out for a phone sets its design ratio: a wider window then gets a centred column of
    /// that shape at full height, a narrower one the whole screen.
    /// </summary>
    public static float PlayAreaAspect
    {
        get => Engine.Current.playAreaAspect;
        set => Engine.Current.playAreaAspect = value > 0 && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The play area in pixels (lower-left origin, y up), centred in the screen.</summary>
    public static Rect PlayArea => PlayAreaFor(Width, Height, PlayAreaAspect);

    /// <summary>The play area of a screen size for a widest ratio (0: the whole screen).</summary>
    public static Rect PlayAreaFor(int width, int height, float maxAspect)
    {
        float w = width, h = height;
        if (maxAspect <= 0 || h <= 0 || w / h <= maxAspect) return new Rect(0, 0, w, h);
        float column = MathF.Round(h * maxAspect);
        return new Rect(MathF.Floor((w - column) * 0.5f), 0, column, h);
    }
}

/// <summary>Uniform random numbers; seedable so that tests repeat.</summary>
public static class RandomGen
{
    [RunState]
    private static Random rng = new();

    static RandomGen() => StateRegistry.Run(typeof(RandomGen), () => rng = new Random());

    /// <summary>Seeds the game's numbers and, apart from them, the particle effects' own (<see cref="ParticleRandom"/>).</summary>
    public static void Seed(int seed)
    {
        rng = new Random(seed);
        ParticleRandom.Seed(seed);
    }

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public static float Value => (float)rng.NextDouble();
}

/// <summary>
/// The particle effects' own random numbers. Kept apart from <see cref="RandomGen"/> so that how many particles
/// are born (or whether they are simulated at all) never changes the numbers the game itself draws.
/// </summary>
public static class ParticleRandom
{
    [RunState]
    private static Random rng = new();

    static ParticleRandom() => StateRegistry.Run(typeof(ParticleRandom), () => rng = new Random());

    public static void Seed(int seed) => rng = new Random(unchecked(seed * 31 + 7));

    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public static float Value => (float)rng.NextDouble();
}
