using Mergefront.Content.UI;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

public sealed class UiSpriteFactoryTests
{
    [Fact]
    public void Equal_parameters_share_one_sprite()
    {
        var style = new RoundedRectStyle { Width = 120, Height = 60, Radius = 20, Top = Color.White };
        Assert.Same(SpriteFactory.RoundedRect(style), SpriteFactory.RoundedRect(style with { }));
        Assert.NotSame(SpriteFactory.RoundedRect(style), SpriteFactory.RoundedRect(style with { Radius = 10 }));
        Assert.Same(GameIcons.Get(UiIcon.Coin, 64), GameIcons.Get(UiIcon.Coin, 64));
    }

    [Fact]
    public void Rounded_rect_is_solid_inside_clear_outside_its_corners_and_soft_on_the_edge()
    {
        var s = SpriteFactory.RoundedRect(new RoundedRectStyle
        {
            Width = 100, Height = 60, Radius = 20, Top = Color.FromHex("#FF0000"), Bottom = Color.FromHex("#0000FF"),
        });
        var tex = (Texture2D)s.Texture;
        Assert.Equal(new Vector4(22, 22, 22, 22), s.Border);
        Assert.Equal(1f, tex.GetPixel(50, 30).a, 2);
        Assert.Equal(0f, tex.GetPixel(1, 1).a, 2);
        // Top rows are red, bottom rows blue.
        Assert.True(tex.GetPixel(50, 2).r > 0.9f);
        Assert.True(tex.GetPixel(50, 57).b > 0.9f);
        // Anti-aliased: some pixel on the rounded corner is partly covered.
        int partial = 0;
        for (int y = 0; y < 20; y++)
        {
            for (int x = 0; x < 20; x++)
            {
                float a = tex.GetPixel(x, y).a;
                if (a > 0.05f && a < 0.95f) partial++;
            }
        }
        Assert.InRange(partial, 10, 60);
        // Clear pixels carry the shape's colour, so filtering does not darken the edge.
        Assert.True(tex.GetPixel(0, 0).r > 0.5f);
    }

    [Fact]
    public void Border_is_painted_inside_the_edge()
    {
        var s = SpriteFactory.RoundedRect(new RoundedRectStyle
        {
            Width = 80, Height = 80, Radius = 10, Top = Color.White, Bottom = Color.White, BorderWidth = 6, BorderColor = Color.Black,
        });
        var tex = (Texture2D)s.Texture;
        Assert.True(tex.GetPixel(40, 2).r < 0.1f);
        Assert.True(tex.GetPixel(40, 40).r > 0.9f);
    }

    [Theory]
    [InlineData(UiIcon.Coin)]
    [InlineData(UiIcon.VideoCamera)]
    [InlineData(UiIcon.UpArrow)]
    [InlineData(UiIcon.PointingHand)]
    [InlineData(UiIcon.Gear)]
    [InlineData(UiIcon.Cards)]
    [InlineData(UiIcon.Star)]
    [InlineData(UiIcon.Close)]
    [InlineData(UiIcon.Lock)]
    [InlineData(UiIcon.Play)]
    public void Icons_fill_part_of_their_square_and_leave_the_corners_clear(UiIcon icon)
    {
        var tex = (Texture2D)GameIcons.Get(icon, 64).Texture;
        int covered = 0;
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                if (tex.GetPixel(x, y).a > 0.5f) covered++;
            }
        }
        Assert.InRange(covered, 64 * 64 / 8, 64 * 64 * 7 / 8);
        Assert.Equal(0f, tex.GetPixel(0, 0).a, 2);
    }
}
