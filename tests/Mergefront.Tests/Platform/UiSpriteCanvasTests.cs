/*
 * Compares, byte by byte, what SpriteCanvas paints with what a plain painter gives for the same
 * drawing calls. Paint runs a named recipe, and SpriteReplay.Watch runs it while collecting each
 * finished picture with its name, width, quick bytes and plain bytes. The recipes range from icons
 * and panels to shapes whose distance values are steep or jump. Two more tests cover the life of a
 * canvas: several open at once on one thread, and one used after it became a texture.
 */
using Mergefront.Content.UI;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

/// <summary>The quick sprite painter against the plain one: the same recipes must give the same pixels.</summary>
public sealed class UiSpriteCanvasTests
{
    /// <summary>
    /// Draws only for the side effect: the sprites are dropped, and the surrounding SpriteReplay
    /// picks up the pictures. The names must match the InlineData of the theory below; an unknown
    /// one throws instead of painting nothing.
    /// </summary>
    private static void Paint(string recipe)
    {
        switch (recipe)
        {
            case "icons-64":
                // Goes through the whole enum, so a new icon is covered without a change here. It
                // calls the painter directly because GameIcons.Get shares sprites and may have
                // nothing left to paint.
                foreach (var icon in Enum.GetValues<UiIcon>()) IconPainter.Paint(icon, 64);
                break;
            case "icons-150":
                foreach (var icon in Enum.GetValues<UiIcon>()) IconPainter.Paint(icon, 150);
                break;
            case "glyphs":
                var close = new IconBrush(new SpriteCanvas(90, 90), 90, 0.08f);
                Glyphs.PaintClose(close, 0.08f);
                close.Canvas.ToTexture("close");
                // An odd size puts the centre of the picture in the middle of a pixel, while 90
                // above puts it between two pixels.
                var play = new IconBrush(new SpriteCanvas(61, 61), 61, 0.08f);
                Glyphs.PaintPlay(play, 0.08f, Color.Black);
                play.Canvas.ToTexture("play");
                break;
            case "panels":
                SpriteFactory.RoundedRect(new RoundedRectStyle { Width = 173, Height = 61, Radius = 19, Top = Color.FromHex("#3A7BD5"), Bottom = Color.FromHex("#1B3F8B") });
                // Border, lip, gloss, an offset blurred shadow and a fractional resolution all act
                // together here, so their blending order and rounding must agree as well.
                SpriteFactory.RoundedRect(new RoundedRectStyle
                {
                    Width = 311, Height = 97, Radius = 27, Top = Color.FromHex("#FFD84D"), Bottom = Color.FromHex("#E08A00"),
                    BorderWidth = 5, BorderColor = Color.FromHex("#5A2C10"), Lip = 9, Gloss = 0.4f,
                    ShadowOffset = new Vector2(3, -7), ShadowBlur = 9, Resolution = 1.3f,
                });
                // An edge case: radius 2 is more than half the width of 3.
                SpriteFactory.RoundedRect(new RoundedRectStyle { Width = 3, Height = 5, Radius = 2, Top = Color.White });
                SpriteFactory.Circle(37, Color.FromHex("#E8505B"), 3, Color.FromHex("#5C1212"));
                SpriteFactory.Ring(53, 4.5f, Color.FromHex("#6BE37F"));
                break;
            case "art-brush":
                // A picture inside a picture (skipped beyond its reach), a stretched shape and a colour by position.
                var b = new ArtBrush(130, 70);
                b.Outlined(p => Sdf.Box(p, Vector2.Zero, new Vector2(1.6f, 0.7f), 0.3f), Color.Black, Color.FromHex("#FFE27A"), Color.FromHex("#D98200"));
                b.At(new Vector2(0.9f, 0.1f), 0.4f, reach: 1.3f).Outlined(p => Sdf.Circle(p, Vector2.Zero, 0.9f), Color.Black, Color.White, Color.FromHex("#A9B8C8"));
                // Scaling x by 1.8 means that the value can change by up to 1.8 per unit moved,
                // where a true distance changes by at most 1.
                b.Fill(p => Sdf.Circle(new Vector2(p.X * 1.8f, p.Y), new Vector2(-0.9f, 0.2f), 0.35f), new Color(1, 1, 1, 0.6f));
                b.Fill(p => Sdf.Ring(p, new Vector2(-0.5f, -0.2f), 0.4f, 0.1f), p => new Color(0.5f + p.X * 0.3f, 0.2f, 0.8f, 0.9f));
                b.ToSprite("art");
                break;
            case "steep-and-jumping":
                // Rays whose distance changes by 5.4 a pixel across them, said so; and a picture whose reach
                // hugs it, where the distance jumps.
                var rays = new SpriteCanvas(96, 96);
                var c = new Vector2(48, 48);
                rays.Fill(p =>
                {
                    var d = p - c;
                    // Negative inside twelve rays around the centre, since |sin(6 * angle)| has
                    // twelve zeros per turn. Moving sideways changes it by up to 6 * 0.9 = 5.4 per
                    // pixel at any radius, so the stated steepness of 6 is an upper bound. Raising
                    // either factor means raising the steepness too.
                    return (MathF.Abs(MathF.Sin(MathF.Atan2(d.Y, d.X) * 6f)) - 0.45f) * d.Length() * 0.9f;
                }, new Color(1f, 0.86f, 0.45f, 0.6f), 1.2f, steepness: 6f);
                rays.ToTexture("rays");
                var pill = new ArtBrush(115, 51);
                pill.Fill(p => Sdf.Box(p, Vector2.Zero, new Vector2(2.1f, 0.9f), 0.9f), Color.FromHex("#8BEA62"), Color.FromHex("#2E9E3A"));
                // A circle of radius 1.2 within a reach of 1.25 leaves a margin of only 0.05.
                var knob = pill.At(new Vector2(1.2f, 0f), 0.6f, reach: 1.25f);
                knob.Fill(p => Sdf.Circle(p, Vector2.Zero, 1.2f), Color.White);
                knob.Fill(p => Sdf.Segment(p, new Vector2(-0.8f, 0.8f), new Vector2(0.8f, -0.8f), 0.13f), Color.FromHex("#E5483A"));
                pill.ToSprite("switch");
                break;
            default:
                throw new ArgumentException(recipe);
        }
    }

    [Theory]
    [InlineData("icons-64")]
    [InlineData("icons-150")]
    [InlineData("glyphs")]
    [InlineData("panels")]
    [InlineData("art-brush")]
    [InlineData("steep-and-jumping")]
    public void Painted_pictures_match_the_plain_painter_byte_for_byte(string recipe)
    {
        var replay = new SpriteReplay().Watch(() => Paint(recipe));

        // Without a picture the loop below would pass without comparing anything.
        Assert.NotEmpty(replay.Pictures);
        foreach (var (name, width, _, quick, plain) in replay.Pictures)
        {
            Assert.Equal(plain.Length, quick.Length);
            for (int i = 0; i < quick.Length; i++)
            {
                if (quick[i] != plain[i])
                {
                    // Four bytes make a pixel and rows follow one another. With width 64, byte
                    // 1030 is channel 2 of pixel 257, which is column 1 of row 4.
                    int px = i / 4;
                    Assert.Fail($"{recipe} / {name}: pixel ({px % width}, {px / width}) channel {i % 4} is {quick[i]}, the plain painter gives {plain[i]}");
                }
            }
        }
    }

    [Fact]
    public void Canvases_painted_at_once_on_one_thread_keep_their_own_pixels()
    {
        var replay = new SpriteReplay().Watch(() =>
        {
            // The first one done hands its buffer on; the two still open must not share one.
            new SpriteCanvas(40, 40).ToTexture("warm");
            var a = new SpriteCanvas(40, 40);
            var b = new SpriteCanvas(40, 40);
            a.Fill(p => Sdf.Circle(p, new Vector2(20, 20), 15), Color.FromHex("#FF0000"));
            b.Fill(p => Sdf.Box(p, new Vector2(20, 20), new Vector2(10, 16), 3), Color.FromHex("#0000FF"));
            a.ToTexture("a");
            // Opened after a has finished and while b is still open, so c may get the buffer a
            // gave back but not the one b is using. Its small circle lies clear of a's larger one,
            // so red left over in a reused buffer would show.
            var c = new SpriteCanvas(40, 40);
            c.Fill(p => Sdf.Circle(p, new Vector2(5, 5), 4), Color.FromHex("#00FF00"));
            b.ToTexture("b");
            c.ToTexture("c");
        });

        // Also proves that four pictures were collected, so the comparison below has something to
        // check.
        Assert.Equal(new[] { "warm", "a", "b", "c" }, replay.Pictures.Select(p => p.Name));
        foreach (var p in replay.Pictures) Assert.True(p.Plain.AsSpan().SequenceEqual(p.Quick), p.Name);
    }

    [Fact]
    public void A_canvas_turned_into_a_texture_refuses_more_paint()
    {
        var c = new SpriteCanvas(8, 8);
        c.ToTexture("done");
        // A distance of -1 everywhere means inside, so this would paint all 64 pixels if it were
        // accepted. The canvas must refuse because its buffer may already belong to another one.
        Assert.Throws<InvalidOperationException>(() => c.Fill(_ => -1f, Color.White));
        Assert.Throws<InvalidOperationException>(() => c.ToTexture("again"));
    }
}
