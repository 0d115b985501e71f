/*
 * Builds canvases and widgets in code and plays pointer input into the running engine, so
 * interface tests need no scene files or real mouse. Widgets come from one chain: a button is an
 * image, which is a sized and positioned rectangle. Pointer helpers work on Engine.Current, so an
 * engine must exist before they are called. The log sink at the end records messages for as long
 * as it is undisposed.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

/// <summary>Builds small canvases and drives the pointer for the interface tests.</summary>
internal static class UiTestKit
{
    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = GameObject.CreateUI(name, null);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A widget anchored at its parent's centre, at a position (canvas units) with a size.</summary>
    public static RectTransform Widget(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Image ImageAt(string name, Transform parent, Vector2 position, Vector2 size) =>
        Widget(name, parent, position, size).GameObject.AddComponent<Image>();

    public static Button ButtonAt(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var image = ImageAt(name, parent, position, size);
        return image.GameObject.AddComponent<Button>();
    }

    /// <summary>The screen point (pixels, lower-left origin) of a widget's pivot.</summary>
    public static Vector2 ScreenOf(Component widget) => UiGeometry.ScreenPosition(widget.Transform);

    /// <summary>
    /// Position and button are set before the step, so one frame sees both. Click therefore takes
    /// two frames, with the press handled before the release.
    /// </summary>
    public static void Press(Vector2 screen)
    {
        var input = Engine.Current.Input;
        input.PointerPosition = screen;
        input.SetButton(0, true);
        Engine.Current.Step(1f / 60f);
    }

    public static void Release(Vector2 screen)
    {
        var input = Engine.Current.Input;
        input.PointerPosition = screen;
        input.SetButton(0, false);
        Engine.Current.Step(1f / 60f);
    }

    public static void Click(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }
}

/// <summary>
/// Registers itself on construction, so wrap it in a using statement: until Dispose runs, the log
/// keeps delivering to this list.
/// </summary>
internal sealed class CapturedLog : ILogSink, IDisposable
{
    public readonly List<LogEntry> Entries = new();

    public CapturedLog() => EngineLog.AddSink(this);

    public void Write(LogLevel level, string message) => Entries.Add(new LogEntry(level, message));

    public void Dispose() => EngineLog.RemoveSink(this);
}
