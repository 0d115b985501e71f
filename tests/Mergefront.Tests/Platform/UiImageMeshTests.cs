/*
 * Checks the triangles that ImageMesh.Build produces for Image and RawImage widgets. The
 * constructor starts a headless engine and adds one plain Image; most tests set its properties,
 * pass a rectangle to Mesh and inspect the positions and UVs that come back. xUnit makes a new
 * instance for each test case, so settings on the shared field do not carry over from one case to
 * the next. Positions grow upwards while v grows downwards, so the lower edge of a picture has v =
 * 1.
 */
using Mergefront.Content.Models;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class UiImageMeshTests
{
    private readonly Image image;

    public UiImageMeshTests()
    {
        Engine.CreateHeadless();
        image = GameObject.CreateUI("img", null).AddComponent<Image>();
    }

    /// <summary>
    /// Adds up a triangle list in which three consecutive vertices form one triangle, each worth
    /// half the absolute cross product of two sides. For (0,0), (200,0), (200,100) that is 200 *
    /// 100 / 2 = 10000. The absolute value makes the winding irrelevant, and overlapping triangles
    /// count twice, so a mesh that covers a place twice gives too large a sum.
    /// </summary>
    private static float Area(List<UiVertex> v)
    {
        float sum = 0;
        for (int i = 0; i < v.Count; i += 3)
        {
            Vector2 a = v[i].Position, b = v[i + 1].Position, c = v[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }

    private List<UiVertex> Mesh(Rect rect)
    {
        var list = new List<UiVertex>();
        ImageMesh.Build(image, rect, list);
        return list;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.4f)]
    public void A_health_bars_strip_and_fill_share_a_texture_and_each_samples_only_its_own_part(float health)
    {
        var (root, fill) = UnitOverlays.HealthBar(GameObject.CreateUI("unit", null).Transform);
        // The strip is looked up by its child name, so renaming that object in
        // UnitOverlays.HealthBar breaks this test.
        var back = root.Transform.Find("Background")!.GetComponent<Image>()!;
        Assert.Same(back.Sprite!.Texture, fill.Sprite!.Texture);
        // Only the fill is cropped. At 0.4 its UVs must shrink within its own region and not slide
        // into the strip's.
        fill.FillAmount = health;
        foreach (var part in new[] { back, fill })
        {
            var uv = ImageMesh.SpriteUv(part.Sprite!);
            var list = new List<UiVertex>();
            ImageMesh.Build(part, new Rect(0, 0, part.Sprite!.Size.X, part.Sprite.Size.Y), list);
            Assert.NotEmpty(list);
            foreach (var v in list)
            {
                Assert.InRange(v.Uv.X, uv.XMin - 1e-5f, uv.XMax + 1e-5f);
                Assert.InRange(v.Uv.Y, uv.YMin - 1e-5f, uv.YMax + 1e-5f);
            }
        }
        // The range checks above would also pass if both sprites covered the same region. This
        // shows that the two v ranges are disjoint, with the strip above the fill in the texture.
        Assert.True(ImageMesh.SpriteUv(back.Sprite).YMax < ImageMesh.SpriteUv(fill.Sprite).YMin);
    }

    [Theory]
    [InlineData(0.125f, FillOrigins.RadialTop, true)]
    [InlineData(0.25f, FillOrigins.RadialTop, true)]
    [InlineData(0.5f, FillOrigins.RadialBottom, false)]
    [InlineData(0.75f, FillOrigins.RadialLeft, true)]
    [InlineData(0.375f, FillOrigins.RadialRight, false)]
    public void Radial_fill_covers_the_swept_share_at_corner_angles(float amount, int origin, bool clockwise)
    {
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = amount;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        // An eighth of a turn must end at a corner of the rectangle, not at a true 45 degrees. For
        // 0.125 from the top, the triangle (100,50), (100,100), (200,100) has area 2500, which is
        // 200 * 100 * 0.125; a real 45 degree ray would leave only 1250.
        Assert.Equal(200f * 100f * amount, Area(Mesh(new Rect(0, 0, 200, 100))), 1);
    }

    [Fact]
    public void Radial_quarter_from_the_top_clockwise_lies_in_the_upper_right()
    {
        image.Type = ImageType.Filled;
        // FillMethod and FillClockwise are not set here, so the result also depends on their
        // defaults.
        image.FillAmount = 0.25f;
        image.FillOrigin = FillOrigins.RadialTop;
        // The rectangle is centred on the origin, so its upper-right quarter is where both
        // coordinates are at least zero.
        foreach (var v in Mesh(new Rect(-50, -50, 100, 100)))
        {
            Assert.True(v.Position.X >= -1e-4f && v.Position.Y >= -1e-4f, v.Position.ToString());
        }
    }

    /// <summary>
    /// With a fill of 0.3 on a 200 x 50 rectangle, 60 units of width or 15 of height remain. They
    /// touch the origin side: Right keeps 200 - 60 = 140 to 200, Top keeps 50 - 15 = 35 to 50.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigins.Left, 0f, 0f, 60f, 50f)]
    [InlineData(FillMethod.Horizontal, FillOrigins.Right, 140f, 0f, 200f, 50f)]
    [InlineData(FillMethod.Vertical, FillOrigins.Bottom, 0f, 0f, 200f, 15f)]
    [InlineData(FillMethod.Vertical, FillOrigins.Top, 0f, 35f, 200f, 50f)]
    public void Linear_fill_keeps_the_part_next_to_its_origin(FillMethod method, int origin, float x0, float y0, float x1, float y1)
    {
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.3f;
        var v = Mesh(new Rect(0, 0, 200, 50));
        Assert.Equal(x0, v.Min(p => p.Position.X), 3);
        Assert.Equal(y0, v.Min(p => p.Position.Y), 3);
        Assert.Equal(x1, v.Max(p => p.Position.X), 3);
        Assert.Equal(y1, v.Max(p => p.Position.Y), 3);
    }

    [Fact]
    public void Empty_fill_draws_nothing()
    {
        image.Type = ImageType.Filled;
        image.FillAmount = 0f;
        // The list must stay empty; triangles of zero area would fail here.
        Assert.Empty(Mesh(new Rect(0, 0, 10, 10)));
    }

    [Fact]
    public void Sliced_image_keeps_its_border_and_maps_it_to_the_sprite_edges()
    {
        var tex = new Texture2D(64, 32);
        image.Sprite = Sprite.Create(tex, "frame", new Vector4(8, 4, 8, 4));
        image.Type = ImageType.Sliced;
        var v = Mesh(new Rect(0, 0, 300, 100));
        // Nine patches of two triangles make 54 vertices. Leaving out the centre further down
        // removes one patch, which gives 48.
        Assert.Equal(9 * 6, v.Count);
        // The lower-left patch is 8 x 4 units and covers u 0..8/64, v from the bottom edge up 4/32.
        var corner = v.Where(p => p.Position.X <= 8.001f && p.Position.Y <= 4.001f).ToList();
        // Exact comparison works because 8/64 and 28/32 are exact in binary. The v value is 28/32
        // because the top of the 4 pixel border lies 28 rows below the top of the picture.
        Assert.Contains(corner, p => p.Position == new Vector2(8, 4) && p.Uv == new Vector2(8f / 64f, 28f / 32f));
        Assert.Contains(corner, p => p.Position == Vector2.Zero && p.Uv == new Vector2(0, 1));
        image.FillCenter = false;
        Assert.Equal(8 * 6, Mesh(new Rect(0, 0, 300, 100)).Count);
    }

    [Fact]
    public void Sliced_borders_shrink_together_when_the_widget_is_too_small()
    {
        image.Sprite = Sprite.Create(new Texture2D(64, 64), "frame", new Vector4(20, 20, 20, 20));
        image.Type = ImageType.Sliced;
        var v = Mesh(new Rect(0, 0, 20, 100));
        // Borders of 20 + 20 do not fit into a width of 20, so both are scaled by 20 / 40 and meet
        // at x = 10. Unscaled they would cross and leave the rectangle, which the next check rules
        // out.
        Assert.Contains(v, p => MathF.Abs(p.Position.X - 10f) < 1e-4f);
        Assert.All(v, p => Assert.InRange(p.Position.X, 0f, 20f));
    }

    [Fact]
    public void Outset_lets_the_shadow_spill_outside_the_rectangle()
    {
        var sprite = SpriteFactory.RoundedRect(new RoundedRectStyle
        {
            Width = 100, Height = 50, Radius = 10, ShadowBlur = 6, ShadowOffset = new Vector2(0, -4),
        });
        // The shadow is moved 4 down, so it needs more room below (Y) than above (W).
        Assert.True(sprite.Outset.Y > sprite.Outset.W);
        // Size leaves the shadow out. The rectangle below has the same size, so the outset applies
        // unscaled and the mesh reaches from -Outset.Y to 100 + Outset.Z.
        Assert.Equal(new Vector2(100, 50), sprite.Size);
        image.Sprite = sprite;
        var v = Mesh(new Rect(0, 0, 100, 50));
        Assert.Equal(-sprite.Outset.Y, v.Min(p => p.Position.Y), 3);
        Assert.Equal(100 + sprite.Outset.Z, v.Max(p => p.Position.X), 3);
    }

    [Fact]
    public void Preserve_aspect_fits_and_centres_the_sprite()
    {
        image.Sprite = Sprite.Create(new Texture2D(100, 50));
        image.PreserveAspect = true;
        var v = Mesh(new Rect(0, 0, 100, 100));
        // A 100 x 50 sprite already fills the width at scale 1, so its height stays 50 and the
        // spare 50 is split evenly: 25 below and 25 above.
        Assert.Equal(25f, v.Min(p => p.Position.Y), 3);
        Assert.Equal(75f, v.Max(p => p.Position.Y), 3);
    }

    [Fact]
    public void Raw_image_uv_rect_counts_from_the_bottom_of_the_picture()
    {
        var raw = GameObject.CreateUI("raw", null).AddComponent<RawImage>();
        raw.UvRect = new Rect(0, 0, 1, 0.25f);
        var v = new List<UiVertex>();
        ImageMesh.Build(raw, new Rect(0, 0, 10, 10), v);
        // UvRect covers the lowest quarter, 0 to 0.25 from the bottom. Vertex v counts from the
        // top, so this becomes 1 - 0.25 = 0.75 to 1.
        Assert.Equal(0.75f, v.Min(p => p.Uv.Y), 4);
        Assert.Equal(1f, v.Max(p => p.Uv.Y), 4);
    }
}
