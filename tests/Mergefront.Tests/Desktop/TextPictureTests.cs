using System.Numerics;
using Mergefront.Desktop;
using Mergefront.Platform;
using Xunit;

namespace Mergefront.Tests.Desktop;

/// <summary>An outlined text is shown from a picture painted once; a picture must never outlive what it shows.</summary>
[Collection("Engine")]
public sealed class TextPictureTests
{
    private sealed class Metrics : IFontMetrics
    {
        public float Advance(int codepoint) => 0.5f;
    }

    private readonly Text text;
    private readonly Rect rect = new(-100, -20, 200, 40);

    public TextPictureTests()
    {
        Engine.CreateHeadless().SetScreenSize(540, 960);
        text = GameObject.CreateUI("label", null).AddComponent<Text>();
        text.Content = "2700";
        text.OutlineWidth = 5f;
        text.OutlineColor = new Color(0.2f, 0.1f, 0f, 1f);
        text.ShadowOffset = new Vector2(0, -3);
    }

    private TextLayout Layout() => TextLayout.Build(text, rect.Size, new Metrics());

    private UiTextDrawer.PictureKey Key(TextLayout layout, Color color, float pixelScale = 0.5f) =>
        UiTextDrawer.KeyFor(text, layout, rect, color, 0f, 16, pixelScale).Key;

    [Fact]
    public void EverythingDrawnButTheFadeMakesADifferentPicture()
    {
        var layout = Layout();
        var yellow = new Color(1f, 0.9f, 0.3f, 1f);
        var key = Key(layout, yellow);

        // Fading out reuses the picture (the fade is applied when it is shown).
        Assert.Equal(key, Key(layout, yellow with { a = 0.3f }));
        Assert.NotEqual(key, Key(layout, new Color(1f, 0.3f, 0.3f, 1f)));
        Assert.NotEqual(key, Key(Layout(), yellow));
        Assert.NotEqual(key, UiTextDrawer.KeyFor(text, layout, new Rect(-100, -20, 200, 60), yellow, 0f, 16, 0.5f).Key);
        Assert.NotEqual(key, UiTextDrawer.KeyFor(text, layout, rect, yellow, 0.7f, 16, 0.5f).Key);
        Assert.NotEqual(key, UiTextDrawer.KeyFor(text, layout, rect, yellow, 0f, 8, 0.5f).Key);
        foreach (Action change in new Action[]
        {
            () => text.OutlineColor = new Color(0f, 0f, 0f, 1f),
            () => text.OutlineWidth = 4f,
            () => text.ShadowOffset = new Vector2(0, -2),
            () => text.ShadowColor = new Color(0f, 0f, 0f, 0.8f),
            () => text.Alignment = TextAnchor.UpperLeft,
        })
        {
            change();
            var changed = Key(layout, yellow);
            Assert.NotEqual(key, changed);
            key = changed;
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.61f)]
    [InlineData(1f)]
    [InlineData(1.25f)]
    [InlineData(2.9f)]
    public void APictureIsPaintedAtLeastAsLargeAsShownAndAtMostAnEighthOfAnOctaveLarger(float pixelScale)
    {
        var layout = Layout();
        var (key, scale) = UiTextDrawer.KeyFor(text, layout, rect, Color.White, 0f, 16, pixelScale);

        Assert.InRange(scale, pixelScale * 0.9999f, pixelScale * MathF.Pow(2f, 1f / 8f) * 1.0001f);
        // Slightly smaller on screen: the same picture; much smaller: another.
        Assert.Equal(key, UiTextDrawer.KeyFor(text, layout, rect, Color.White, 0f, 16, scale * 0.97f).Key);
        Assert.NotEqual(key, UiTextDrawer.KeyFor(text, layout, rect, Color.White, 0f, 16, scale * 0.8f).Key);
    }

    [Theory]
    // steps larger than asked, frames since it was painted, expected: shown in its place
    [InlineData(0, 500, true)] // the picture itself, however old
    [InlineData(1, 3, true)]
    [InlineData(3, 60, true)]
    [InlineData(4, 3, false)] // too much smaller on screen than painted
    [InlineData(2, 61, false)] // a text resting at its new size gets a sharp picture of its own
    [InlineData(-1, 3, false)] // never shown larger than painted
    public void AShrinkingTextShowsItsFreshLargerPictureRatherThanPaintingEveryStep(int stepsLarger, long age, bool found)
    {
        var key = Key(Layout(), Color.White);
        var painted = new UiTextDrawer.Picture { Painted = 1000 };
        var pictures = new Dictionary<UiTextDrawer.PictureKey, UiTextDrawer.Picture>
        {
            [key with { ScaleStep = key.ScaleStep + stepsLarger }] = painted,
        };
        var asked = key;

        bool hit = UiTextDrawer.Find(pictures, ref asked, 1000 + age, out var picture);

        Assert.Equal(found, hit);
        if (found)
        {
            Assert.Same(painted, picture);
            // The key is the stand-in's, so that it counts as used and is not dropped while shown.
            Assert.Equal(key.ScaleStep + stepsLarger, asked.ScaleStep);
        }
        else Assert.Equal(key, asked);
    }

    [Fact]
    public void AReusedPictureRecordKeepsNothingOfItsLastUse()
    {
        var spare = new Stack<UiTextDrawer.Picture>();
        var used = new UiTextDrawer.Picture
        {
            Target = new Raylib_cs.RenderTexture2D { Id = 7 },
            Min = new Vector2(1, 2), Max = new Vector2(3, 4),
            LastUsed = 9, Painted = 8, X = 5, Y = 6, W = 7, H = 8, Shared = true,
        };
        spare.Push(used);

        var again = UiTextDrawer.Rent(spare);

        Assert.Same(used, again);
        Assert.Empty(spare);
        Assert.Equivalent(new UiTextDrawer.Picture(), again);
        Assert.NotSame(again, UiTextDrawer.Rent(spare));
    }
}
