/*
 * Checks how Canvas and RectTransform turn screen size, anchors, pivots and offsets into sizes and
 * positions. The constructor starts a headless engine with a 540 x 960 screen, on which
 * UiTestKit.MakeCanvas gives a canvas of 1080 x 1920 units at scale 0.5. Positions in units are
 * measured from the canvas centre, while screen rectangles and hit points are in pixels from the
 * lower-left corner. In the arrays from GetWorldCorners, index 0 is the lower-left corner and
 * index 2 the upper-right one.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class UiLayoutTests
{
    public UiLayoutTests()
    {
        // Many expected numbers below rest on this size: one pixel is two canvas units, and the
        // canvas edges lie at x = +-540 and y = +-960.
        Engine.CreateHeadless().SetScreenSize(540, 960);
    }

    /// <summary>
    /// The scale is (w / 1080)^(1 - match) * (h / 1920)^match, and the canvas size is the screen
    /// size divided by it. Match 0 follows the width alone: 1920 / 1080 = 1.7778, so the height is
    /// 1080 / 1.7778 = 607.5. Match 1 follows the height alone: 1080 / 1920 = 0.5625, so the width
    /// is 1920 / 0.5625 = 3413.3.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 0.5f, 1f, 1080f, 1920f)]
    // A square window: width ratio 1, height ratio 0.5625, blended half way in log space.
    [InlineData(1080, 1080, 0.5f, 0.75f, 1440f, 1440f)]
    [InlineData(1920, 1080, 0f, 1.7777778f, 1080f, 607.5f)]
    [InlineData(1920, 1080, 1f, 0.5625f, 3413.3333f, 1920f)]
    public void Canvas_scale_blends_width_and_height_ratios(int w, int h, float match, float scale, float width, float height)
    {
        Engine.Current.SetScreenSize(w, h);
        var canvas = UiTestKit.MakeCanvas();
        // Match changes after the canvas exists and no frame runs before the reads, so scale and
        // size must follow it at once.
        canvas.Match = match;
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        var size = canvas.RectTransform!.Size;
        Assert.Equal(width, size.X, 1);
        Assert.Equal(height, size.Y, 1);
    }

    [Fact]
    public void Canvas_follows_a_screen_resize()
    {
        var canvas = UiTestKit.MakeCanvas();
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform!.Size);
        Engine.Current.SetScreenSize(1080, 1080);
        // The resize is checked only after one frame has run; nothing is asserted between the two
        // calls.
        Engine.Current.Step(1f / 60f);
        Assert.Equal(1440f, canvas.RectTransform.Size.X, 1);
        // The screen centre is the canvas origin: the upper-right corner is at half the size.
        var corners = canvas.RectTransform.GetWorldCorners();
        Assert.Equal(new Vector3(720, 720, 0), corners[2]);
    }

    [Fact]
    public void A_canvas_knows_its_root_through_every_change_that_can_alter_it()
    {
        var outer = UiTestKit.MakeCanvas();
        var holder = GameObject.CreateUI("holder", null);
        var inner = GameObject.CreateUI("inner", holder.Transform).AddComponent<Canvas>();
        // The holder has no canvas of its own yet, so the inner canvas is its own root even though
        // it has a parent.
        Assert.True(inner.IsRootCanvas);
        Assert.Same(inner, inner.RootCanvas);

        // A tree holding a canvas moved under another canvas.
        holder.Transform.SetParent(outer.Transform, false);
        Assert.False(inner.IsRootCanvas);
        Assert.Same(outer, inner.RootCanvas);
        // A nested canvas reports the scale of its root.
        Assert.Equal(outer.ScaleFactor, inner.ScaleFactor);

        // A canvas added above, on an object that is not awake, then taken away again.
        holder.Transform.SetParent(null, false);
        Assert.Same(inner, inner.RootCanvas);
        holder.SetActive(false);
        var middle = holder.AddComponent<Canvas>();
        // The search for the root must also count a canvas on an inactive object.
        Assert.Same(middle, inner.RootCanvas);
        // Removal has to be immediate because the next line reads the root in the same frame;
        // Destroy takes effect only when the frame ends.
        EngineObject.DestroyImmediate(middle);
        Assert.Same(inner, inner.RootCanvas);

        // The outer canvas's object destroyed while the inner one hangs below it.
        holder.SetActive(true);
        holder.Transform.SetParent(outer.Transform, false);
        Assert.Same(outer, inner.RootCanvas);
        EngineObject.DestroyImmediate(outer.GameObject);
        // The inner canvas must fall back to itself and not keep pointing at the destroyed one.
        Assert.Same(inner, inner.RootCanvas);
    }

    [Fact]
    public void Canvas_made_while_a_scene_is_built_has_the_screen_size_at_once()
    {
        Engine.Current.SetScreenSize(1080, 1080);
        RectTransform? child = null;
        SceneManager.LoadSceneNow("ui-build", _ =>
        {
            var canvas = Canvas.Create("Canvas");
            child = UiTestKit.Widget("corner", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
            child.AnchorMin = child.AnchorMax = Vector2.One;
            // The screen is 1080 x 1080, so the canvas is 1440 units square and its upper-right
            // anchor lies at (720, 720). This is read inside the build callback, before any frame
            // has run.
            Assert.Equal(new Vector3(720, 720, 0), child.Position);
        });
        // The child is assigned only inside the callback, so this proves that the callback, and
        // the check within it, ran before LoadSceneNow returned.
        Assert.NotNull(child);
    }

    [Fact]
    public void Stretched_widget_with_insets_covers_the_parent_minus_the_insets()
    {
        var canvas = UiTestKit.MakeCanvas();
        var rt = GameObject.CreateUI("panel", canvas.Transform).RectTransform!;
        rt.Stretch(left: 40, bottom: 100, right: 60, top: 20);
        // 1080 - 40 - 60 = 980 wide and 1920 - 100 - 20 = 1800 high.
        Assert.Equal(new Vector2(980, 1800), rt.Size);
        var c = rt.GetWorldCorners();
        Assert.Equal(new Vector3(-540 + 40, -960 + 100, 0), c[0]);
        Assert.Equal(new Vector3(540 - 60, 960 - 20, 0), c[2]);
    }

    [Theory]
    // Anchored to the upper-right corner with its pivot there: sits in the corner, inset by the position.
    [InlineData(1f, 1f, 1f, 1f, -20f, -30f, 520f - 200f, 930f - 100f)]
    // Lower-left corner, pivot at its own centre.
    [InlineData(0f, 0f, 0.5f, 0.5f, 150f, 80f, -540f + 150f - 100f, -960f + 80f - 50f)]
    // Top centre, pivot at its top edge.
    [InlineData(0.5f, 1f, 0.5f, 1f, 0f, 0f, -100f, 960f - 100f)]
    public void Corner_anchors_and_pivot_place_the_rectangle(float ax, float ay, float px, float py, float x, float y,
        float minX, float minY)
    {
        var canvas = UiTestKit.MakeCanvas();
        var rt = GameObject.CreateUI("w", canvas.Transform).RectTransform!;
        // Equal anchors form a single point, so SizeDelta is the full size. The lower-left corner
        // is then anchor point + AnchoredPosition - pivot * size; in the first case x = 540 - 20 -
        // 200 = 320 and y = 960 - 30 - 100 = 830.
        rt.AnchorMin = rt.AnchorMax = new Vector2(ax, ay);
        rt.Pivot = new Vector2(px, py);
        rt.SizeDelta = new Vector2(200, 100);
        rt.AnchoredPosition = new Vector2(x, y);
        var c = rt.GetWorldCorners();
        Assert.Equal(minX, c[0].X, 3);
        Assert.Equal(minY, c[0].Y, 3);
        Assert.Equal(minX + 200, c[2].X, 3);
        Assert.Equal(minY + 100, c[2].Y, 3);
    }

    [Fact]
    public void Nested_widgets_add_up_and_a_world_position_moves_one_widget_onto_another()
    {
        var canvas = UiTestKit.MakeCanvas();
        var panel = UiTestKit.Widget("panel", canvas.Transform, new Vector2(100, -300), new Vector2(600, 400));
        // Changing the anchors keeps AnchoredPosition and moves the widget: the same (100, -300)
        // now counts from the bottom centre of the canvas.
        panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f, 0f);
        var button = UiTestKit.Widget("button", panel, new Vector2(50, 40), new Vector2(200, 80));
        button.AnchorMin = button.AnchorMax = new Vector2(1f, 1f);
        // Panel centre: (100, -960 - 300); its upper-right corner: (400, -1060); button there plus (50, 40).
        Assert.Equal(new Vector3(450, -1020, 0), button.Position);
        var hand = UiTestKit.Widget("hand", canvas.Transform, new Vector2(0, 0), new Vector2(50, 50));
        // The hand has another parent and other anchors than the button, so the setter must
        // convert the world position into the hand's own offset.
        hand.Position = button.Position;
        Assert.Equal(button.Position, hand.Position);
        Assert.Equal(UiGeometry.ScreenRect(button).Center, UiGeometry.ScreenRect(hand).Center);
    }

    [Fact]
    public void Screen_rect_and_point_test_use_pixels_from_the_lower_left_corner()
    {
        var canvas = UiTestKit.MakeCanvas();
        var rt = UiTestKit.Widget("w", canvas.Transform, new Vector2(-340, 760), new Vector2(200, 100));
        // At scale 0.5: centre (-340, 760) -> pixels (270 - 170, 480 + 380).
        Assert.Equal(Rect.MinMax(50, 835, 150, 885), UiGeometry.ScreenRect(rt));
        // The widget is 100 x 50 pixels here. The first point lies one pixel inside its upper-left
        // corner, the second one pixel beyond its right edge.
        Assert.True(rt.ContainsScreenPoint(new Vector2(51, 884)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(151, 860)));
    }

    [Fact]
    public void Rotated_widget_is_hit_tested_in_its_own_space()
    {
        var canvas = UiTestKit.MakeCanvas();
        var rt = UiTestKit.Widget("bar", canvas.Transform, Vector2.Zero, new Vector2(400, 40));
        rt.LocalEulerAngles = new Vector3(0, 0, 90);
        var centre = new Vector2(270, 480);
        // Turned upright, the bar reaches 100 px up (200 units) but only 10 px sideways.
        Assert.True(rt.ContainsScreenPoint(centre + new Vector2(0, 95)));
        // This point would hit the bar if it were not turned, so it shows that the rotation is
        // taken into account.
        Assert.False(rt.ContainsScreenPoint(centre + new Vector2(95, 0)));
        // The screen rectangle of a turned widget is its upright bounding box: 40 units become 20
        // pixels of width and 400 become 200 of height.
        var bounds = UiGeometry.ScreenRect(rt);
        Assert.Equal(20f, bounds.width, 2);
        Assert.Equal(200f, bounds.height, 2);
    }

    [Fact]
    public void SetSize_gives_the_size_whatever_the_anchors()
    {
        var canvas = UiTestKit.MakeCanvas();
        var rt = GameObject.CreateUI("w", canvas.Transform).RectTransform!;
        // The anchors span the full width of 1080 units but no height. SetSize has to allow for
        // that span on x, or the width would come out as 1380 instead of 300.
        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.SetSize(new Vector2(300, 120));
        Assert.Equal(new Vector2(300, 120), rt.Size);
    }
}
