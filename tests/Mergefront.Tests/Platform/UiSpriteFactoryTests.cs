/*
 * Checks the sprites from SpriteFactory and GameIcons by reading their pixels and their layout
 * values: Border, Outset, Size and Region. Equal parameters give the same sprite object, so the
 * tests only read the textures and leave them unchanged. Pixel rows count from the top, which is
 * why the Top colour is looked for at small y. The pair test uses singly painted rectangles as its
 * reference for two rectangles in one texture.
 */
using Mergefront.Content.UI;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

public sealed class UiSpriteFactoryTests
{
    [Fact]
    public void Equal_parameters_share_one_sprite()
    {
        var style = new RoundedRectStyle { Width = 120, Height = 60, Radius = 20, Top = Color.White };
        // The with expression makes a copy with equal values, so the sprite must be found by the
        // style's values and not by its identity.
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
        // The border is 2 more than the radius of 20, so the whole corner curve lies in patches
        // that are not stretched.
        Assert.Equal(new Vector4(22, 22, 22, 22), s.Border);
        Assert.Equal(1f, tex.GetPixel(50, 30).a, 2);
        // The corner arc is centred on (20, 20). This pixel is about 26 away from there, more than
        // the radius, and so lies outside.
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
        // The quarter arc is about 31 pixels long (20 * pi / 2). The wide range allows for
        // differences in smoothing but rejects a hard edge, which would give 0, and a broad blur.
        Assert.InRange(partial, 10, 60);
        // Clear pixels carry the shape's colour, so filtering does not darken the edge.
        Assert.True(tex.GetPixel(0, 0).r > 0.5f);
    }

    /// <summary>
    /// Each row is one pair of styles for the theory below; MemberData reads it by name and needs
    /// it public and static.
    /// </summary>
    public static TheoryData<RoundedRectStyle, RoundedRectStyle> Pairs => new()
    {
        { new RoundedRectStyle { Width = 110, Height = 18, Radius = 9, Top = Color.White, Bottom = Color.White },
          new RoundedRectStyle { Width = 104, Height = 12, Radius = 6, Top = Color.White, Bottom = Color.White } },
        // A narrow first one, a gradient, a border and a shadow that spills outside the shape.
        { new RoundedRectStyle { Width = 40, Height = 30, Radius = 8, Top = Color.FromHex("#FF0000"), Bottom = Color.FromHex("#0000FF"), BorderWidth = 3, BorderColor = Color.Black },
          new RoundedRectStyle { Width = 90, Height = 50, Radius = 14, Top = Color.White, Bottom = Color.FromHex("#33AA55"),
              ShadowColor = new Color(0, 0, 0, 0.5f), ShadowBlur = 4, ShadowOffset = new Vector2(2, -3), Lip = 5, LipColor = new Color(0, 0, 0, 0.3f) } },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_pair_shares_one_texture_and_shows_each_rectangle_as_painted_alone(RoundedRectStyle first, RoundedRectStyle second)
    {
        var (a, b) = SpriteFactory.RoundedRectPair(first, second);
        Assert.Same(a.Texture, b.Texture);
        // Asking again with copies must return the same two sprites, so pairs are shared by value
        // too.
        Assert.Equal((a, b), SpriteFactory.RoundedRectPair(first with { }, second with { }));
        var tex = (Texture2D)a.Texture;
        foreach (var (sprite, style) in new[] { (a, first), (b, second) })
        {
            // Painted alone, the same style serves as the reference. Pixel (x, y) of that texture
            // belongs at (x0 + x, y0 + y) in the shared one.
            var alone = SpriteFactory.RoundedRect(style);
            Assert.Equal(alone.Border, sprite.Border);
            Assert.Equal(alone.Outset, sprite.Outset);
            Assert.Equal(alone.Size, sprite.Size);
            var own = (Texture2D)alone.Texture;
            int x0 = (int)sprite.Region.x, y0 = (int)sprite.Region.y;
            Assert.Equal((own.Width, own.Height), ((int)sprite.Region.width, (int)sprite.Region.height));
            for (int y = 0; y < own.Height; y++)
            {
                for (int x = 0; x < own.Width; x++)
                {
                    Assert.Equal(own.GetPixel(x, y).a, tex.GetPixel(x0 + x, y0 + y).a, 3);
                    // Colours must match exactly, but only where something shows; at an alpha of
                    // 0.01 or less just the alpha is compared.
                    if (own.GetPixel(x, y).a > 0.01f) Assert.Equal(own.GetPixel(x, y), tex.GetPixel(x0 + x, y0 + y));
                }
            }
        }
        // Between them nothing is painted, so neither bleeds into the other when drawn small.
        int gapTop = (int)(a.Region.y + a.Region.height), gapBottom = (int)b.Region.y;
        Assert.True(gapBottom - gapTop >= 16, $"gap {gapBottom - gapTop}");
        for (int y = gapTop; y < gapBottom; y++)
        {
            for (int x = 0; x < tex.Width; x++) Assert.Equal(0f, tex.GetPixel(x, y).a);
        }
    }

    [Fact]
    public void Border_is_painted_inside_the_edge()
    {
        var s = SpriteFactory.RoundedRect(new RoundedRectStyle
        {
            Width = 80, Height = 80, Radius = 10, Top = Color.White, Bottom = Color.White, BorderWidth = 6, BorderColor = Color.Black,
        });
        var tex = (Texture2D)s.Texture;
        // Row 2 lies within the 6 pixel border, so it is black only if the border is drawn inwards
        // from the edge; the centre keeps the white fill.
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
        // Of 4096 pixels, between 512 and 3584 must be more than half opaque. This catches an icon
        // that came out blank or nearly so, and one that floods its square.
        Assert.InRange(covered, 64 * 64 / 8, 64 * 64 * 7 / 8);
        Assert.Equal(0f, tex.GetPixel(0, 0).a, 2);
    }
}
