/*
 * Checks which widgets EventSystem finds under a screen pixel, and in which order. The constructor
 * starts a headless engine with a 540 x 960 screen and one canvas at scale 0.5, so pixel (270,
 * 480) is the canvas centre and one pixel covers two units. The tests place named images and
 * compare the result of Names, topmost first. The last test uses a canvas in the world, which is
 * hit through the main camera.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class UiRaycastTests
{
    private readonly Canvas canvas;

    public UiRaycastTests()
    {
        Engine.CreateHeadless().SetScreenSize(540, 960);
        canvas = UiTestKit.MakeCanvas();
    }

    /// <summary>
    /// Keeps the order of RaycastAll, so comparing the arrays checks the stacking order as well as
    /// the members.
    /// </summary>
    private static string[] Names(Vector2 p) => EventSystem.RaycastAll(p).Select(g => g.Name).ToArray();

    [Fact]
    public void Only_blocking_widgets_are_returned_topmost_first()
    {
        var back = UiTestKit.ImageAt("back", canvas.Transform, Vector2.Zero, new Vector2(800, 800));
        var label = GameObject.CreateUI("label", back.Transform).AddComponent<Text>();
        // The label must be missing from the results although it is a child of a widget that is
        // hit.
        label.RaycastTarget = false;
        var front = UiTestKit.ImageAt("front", back.Transform, Vector2.Zero, new Vector2(200, 200));
        var centre = new Vector2(270, 480);
        Assert.Equal(new[] { "front", "back" }, Names(centre));
        // Outside the small one only the big one is hit; outside both, nothing.
        Assert.Equal(new[] { "back" }, Names(centre + new Vector2(150, 0)));
        Assert.Empty(Names(new Vector2(5, 5)));
        Assert.True(EventSystem.IsPointerOverUI(centre));
        Assert.False(EventSystem.IsPointerOverUI(new Vector2(5, 5)));
        _ = front;
    }

    [Fact]
    public void Later_siblings_are_on_top_and_moving_to_front_changes_the_order()
    {
        var a = UiTestKit.ImageAt("a", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        UiTestKit.ImageAt("b", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        var centre = new Vector2(270, 480);
        Assert.Equal(new[] { "b", "a" }, Names(centre));
        // The last sibling is drawn last and so lies on top; no frame is needed before the new
        // order counts.
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "a", "b" }, Names(centre));
    }

    [Fact]
    public void Inactive_objects_disabled_graphics_and_let_through_groups_are_not_hit()
    {
        var parent = UiTestKit.ImageAt("parent", canvas.Transform, Vector2.Zero, new Vector2(400, 400));
        var child = UiTestKit.ImageAt("child", parent.Transform, Vector2.Zero, new Vector2(100, 100));
        var centre = new Vector2(270, 480);
        child.GameObject.SetActive(false);
        Assert.Equal(new[] { "parent" }, Names(centre));
        child.GameObject.SetActive(true);
        // Deactivating the object takes its child out as well, unlike disabling only the Image
        // further down, which leaves the child hittable.
        parent.GameObject.SetActive(false);
        Assert.Empty(Names(centre));
        parent.GameObject.SetActive(true);
        parent.Enabled = false;
        Assert.Equal(new[] { "child" }, Names(centre));
        parent.Enabled = true;
        // The group sits on the parent but covers the whole subtree, so the child stops being hit
        // too.
        parent.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Empty(Names(centre));
    }

    [Fact]
    public void Canvases_with_a_higher_sorting_order_are_hit_first_whatever_their_creation_order()
    {
        // The constructor's canvas was created first and keeps its default order, which must rank
        // between 5 and -1.
        var top = UiTestKit.MakeCanvas("top", sortingOrder: 5);
        var bottom = UiTestKit.MakeCanvas("bottom", sortingOrder: -1);
        UiTestKit.ImageAt("onTop", top.Transform, Vector2.Zero, new Vector2(100, 100));
        UiTestKit.ImageAt("onDefault", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        UiTestKit.ImageAt("onBottom", bottom.Transform, Vector2.Zero, new Vector2(100, 100));
        Assert.Equal(new[] { "onTop", "onDefault", "onBottom" }, Names(new Vector2(270, 480)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(1f)]
    public void Fill_amount_does_not_change_the_hit_area(float fill)
    {
        var bar = UiTestKit.ImageAt("bar", canvas.Transform, Vector2.Zero, new Vector2(400, 50));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = fill;
        // Near the right end, which only a full bar would draw.
        Assert.Equal(new[] { "bar" }, Names(new Vector2(270 + 95, 480)));
    }

    [Fact]
    public void Transparent_widgets_still_block()
    {
        var veil = UiTestKit.ImageAt("veil", canvas.Transform, Vector2.Zero, new Vector2(1080, 1920));
        // Alpha 0 makes the image invisible, but only RaycastTarget, activity and groups decide
        // about hits, not colour.
        veil.Color = new Color(0, 0, 0, 0);
        Assert.Equal(new[] { "veil" }, Names(new Vector2(10, 10)));
    }

    [Fact]
    public void Destroyed_widgets_leave_the_ray_cast_at_the_end_of_the_frame()
    {
        var img = UiTestKit.ImageAt("gone", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        EngineObject.Destroy(img.GameObject);
        // Destroy is deferred, so a frame has to finish before the widget is gone.
        Engine.Current.Step(1f / 60f);
        Assert.Empty(Names(new Vector2(270, 480)));
    }

    [Fact]
    public void World_canvas_is_hit_where_the_main_camera_shows_it()
    {
        // The ray cast finds its camera through this tag; nothing else links the camera to the
        // canvas.
        var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var bar = UiTestKit.MakeCanvas("bar");
        // The mode comes before size, scale and position because a screen canvas takes its size
        // from the screen. 100 x 20 units at 0.01 make a bar of 1 x 0.2 world units.
        bar.RenderMode = CanvasRenderMode.WorldSpace;
        bar.RectTransform!.SizeDelta = new Vector2(100, 20);
        bar.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        bar.Transform.Position = new Vector3(0, 2, 0);
        UiTestKit.ImageAt("fill", bar.Transform, Vector2.Zero, new Vector2(100, 20));
        var cam = camGo.GetComponent<Camera>()!;
        var sp = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        var p = new Vector2(sp.X, sp.Y);
        Assert.Contains("fill", Names(p));
        // One world unit wide at 10 units away: well inside 40 px either side, not at 200 px.
        var edge = cam.WorldToScreenPoint(new Vector3(0.45f, 2, 0));
        Assert.Contains("fill", Names(new Vector2(edge.X, edge.Y)));
        Assert.DoesNotContain("fill", Names(p + new Vector2(200, 0)));
    }
}
