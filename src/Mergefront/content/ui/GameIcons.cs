using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>The game's icons as sprites, painted once per icon and size.</summary>
public static class GameIcons
{
    /// <summary>One of the game's icons, <paramref name="size"/> pixels square, drawn for a size x size widget.</summary>
    public static Sprite Get(UiIcon icon, int size = 128) =>
        SpriteFactory.Cached(("icon", icon, size), () =>
        {
            var tex = IconPainter.Paint(icon, size);
            return new Sprite(tex, new Rect(0, 0, size, size), Vector4.Zero, 1f, icon.ToString());
        });
}
