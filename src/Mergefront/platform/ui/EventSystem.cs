namespace Mergefront.Platform;

/// <summary>The interface's pointer queries, for the game's code.</summary>
public static class EventSystem
{
    private static UiEventSystem System => Engine.Current.GetSystem<UiEventSystem>();

    /// <summary>The widgets under a screen point (pixels, lower-left origin) that catch the pointer, topmost first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<Graphic>();
        System.RaycastAll(screenPoint, list);
        return list;
    }

    public static void RaycastAll(Vector2 screenPoint, List<Graphic> results) => System.RaycastAll(screenPoint, results);

    /// <summary>True when a widget that catches the pointer lies under the point.</summary>
    public static bool IsPointerOverUI(Vector2 screenPoint)
    {
        var list = new List<Graphic>();
        System.RaycastAll(screenPoint, list);
        return list.Count > 0;
    }

    /// <summary>True when a widget that catches the pointer lies under the pointer now.</summary>
    public static bool IsPointerOverUI() => IsPointerOverUI(Input.MousePosition);

    /// <summary>The button held down right now, or null.</summary>
    public static Button? PressedButton => System.PressedButton;
}
