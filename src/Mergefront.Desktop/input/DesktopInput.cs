using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Input;

/// <summary>Copies the mouse and keyboard into the engine's input state before each frame.</summary>
internal sealed class DesktopInput
{
    private static readonly (Rl.KeyboardKey Key, KeyCode Code)[] Keys =
    {
        (Rl.KeyboardKey.Escape, KeyCode.Escape),
        (Rl.KeyboardKey.Space, KeyCode.Space),
        (Rl.KeyboardKey.Enter, KeyCode.Enter),
        (Rl.KeyboardKey.Backspace, KeyCode.Backspace),
        (Rl.KeyboardKey.Tab, KeyCode.Tab),
        (Rl.KeyboardKey.Left, KeyCode.Left),
        (Rl.KeyboardKey.Right, KeyCode.Right),
        (Rl.KeyboardKey.Up, KeyCode.Up),
        (Rl.KeyboardKey.Down, KeyCode.Down),
        (Rl.KeyboardKey.F1, KeyCode.F1),
        (Rl.KeyboardKey.F2, KeyCode.F2),
        (Rl.KeyboardKey.F12, KeyCode.F12),
    };

    private bool cursorShown = true;

    public void Read(InputState input, int screenHeight)
    {
        input.SetButton(0, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left));
        input.SetButton(1, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right));
        input.SetButton(2, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Middle));
        var m = Rl.Raylib.GetMousePosition();
        // Raylib counts from the top-left corner; the game from the bottom-left with y up.
        input.PointerPosition = new Vector2(m.X, screenHeight - m.Y);
        foreach (var (key, code) in Keys) input.SetKey(code, Rl.Raylib.IsKeyDown(key));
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
