using Mergefront.Platform;

namespace Mergefront.Desktop;

/// <summary>The interface drawing and the sound device, which live beside the scene renderer.</summary>
internal sealed class DesktopExtras : IDisposable
{
    public const string FontFile = "MergefrontSans-Regular.ttf";

    private readonly UiRenderer ui;

    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FontFile);

    /// <summary>Starts rasterising the interface's faces on workers; needs no window.</summary>
    public static void PrepareFonts()
    {
        foreach (string face in UiRenderer.Faces(FontPath)) UiFontPrefetch.Start(face);
    }

    /// <summary>
    /// Needs the window: loads the interface font and, unless the host has done so already, opens the sound
    /// device (silent without one).
    /// </summary>
    public DesktopExtras(bool openSound = true)
    {
        ui = new UiRenderer(FontPath);
        ui.Load();
        // The audio system joins the engine and feeds the device every frame by itself.
        if (openSound) Audio.UseBackend(RaylibAudioBackend.Create());
    }

    internal UiRenderer Ui => ui;

    /// <summary>The interface over the 3D picture, inside the frame's drawing.</summary>
    public void DrawInterface(int width, int height) => ui.Draw(width, height);

    public void Dispose()
    {
        ui.Dispose();
        Audio.Shutdown();
    }
}
