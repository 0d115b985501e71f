using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Presentation;

namespace Mergefront.UI;

// The unit preview: the 3D preview when the scene has one, otherwise the unit's portrait in the same frame.
public partial class EndGamePopup
{
    private void ShowPreview(MonsterType type, int level, HeroActionType stage)
    {
        if (Hero3DOnUI.I is { } preview)
        {
            preview.SetHero(type, level, false, stage);
            return;
        }
        ShowPortrait(type, level);
    }

    private void ShowPortrait(MonsterType type, int level)
    {
        if (heroIcon is null) return;
        var portrait = GameManager.Required.monsterResource.Avatar(type, level);
        if (portrait is null)
        {
            heroIcon.Texture = null;
            heroIcon.Color = Color.Clear;
            return;
        }
        heroIcon.Texture = portrait.Texture;
        heroIcon.UvRect = UvOf(portrait);
        heroIcon.Color = Color.White;
    }

    /// <summary>A sprite's region as the raw image's picture rectangle (0..1, y from the bottom).</summary>
    internal static Rect UvOf(Sprite sprite)
    {
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        var r = sprite.Region;
        return new Rect(r.x / w, 1f - (r.y + r.height) / h, r.width / w, r.height / h);
    }
}
