/*
 * Checks the list of draw items that UiFrame.Build makes from the canvases in the scene: their
 * order, colours and transforms. The constructor sets up a new headless engine with a screen of
 * 540 by 960 and one canvas, and the tests add widgets, build, and read the results from items.
 * Build replaces the contents of that list, so it can be called again after a change and reused
 * without clearing. Items are told apart by the name of their graphic, so names have to be unique
 * where Item is used.
 */
using System.Numerics;
using Mergefront.Content.Models;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class UiFrameTests
{
    private readonly Canvas canvas;
    private readonly List<UiDrawItem> items = new();

    public UiFrameTests()
    {
        Engine.CreateHeadless().SetScreenSize(540, 960);
        canvas = UiTestKit.MakeCanvas();
    }

    private UiDrawItem Item(string name)
    {
        // Building on each call lets a test change the scene between two lookups. Single throws
        // when the name is missing or drawn twice.
        UiFrame.Build(items);
        return items.Single(i => i.Graphic.Name == name);
    }

    [Fact]
    public void Drawing_order_is_canvas_order_then_hierarchy_order()
    {
        // The popup is made first but drawn last, since its canvas has the higher sorting order.
        // Within a canvas a parent comes before its children, and those come before its next
        // sibling.
        var over = UiTestKit.MakeCanvas("over", sortingOrder: 1);
        UiTestKit.ImageAt("popup", over.Transform, Vector2.Zero, new Vector2(10, 10));
        var panel = UiTestKit.ImageAt("panel", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        UiTestKit.ImageAt("icon", panel.Transform, Vector2.Zero, new Vector2(10, 10));
        UiTestKit.ImageAt("toast", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        UiFrame.Build(items);
        Assert.Equal(new[] { "panel", "icon", "toast", "popup" }, items.Select(i => i.Graphic.Name));
    }

    [Fact]
    public void Canvases_of_one_sorting_order_at_different_depths_draw_in_hierarchy_order()
    {
        // holder { deep { first }, second, third }, then last at the root: whatever their depth.
        var holder = new GameObject("holder");
        var deep = new GameObject("deep", holder.Transform);
        // The canvases lie two, one, one and zero levels below the root, so ordering them by depth
        // would not give the expected names. A null parent leaves the last one at the root.
        foreach (var (name, parent) in new[] { ("first", deep.Transform), ("second", holder.Transform), ("third", holder.Transform), ("last", (Transform?)null) })
        {
            var c = UiTestKit.MakeCanvas(name + " canvas");
            c.Transform.SetParent(parent, false);
            UiTestKit.ImageAt(name, c.Transform, Vector2.Zero, new Vector2(10, 10));
        }
        // Moving the deep branch last moves its canvas with it.
        UiFrame.Build(items);
        Assert.Equal(new[] { "first", "second", "third", "last" }, items.Select(i => i.Graphic.Name));
        // The children of holder are deep and the two canvases, so index 2 is the last place.
        deep.Transform.SetSiblingIndex(2);
        UiFrame.Build(items);
        Assert.Equal(new[] { "second", "third", "first", "last" }, items.Select(i => i.Graphic.Name));
    }

    [Fact]
    public void Building_a_steady_frame_of_several_canvases_and_buttons_allocates_nothing()
    {
        var holder = new GameObject("holder");
        for (int i = 0; i < 4; i++)
        {
            // Two sorting orders and two parents are mixed, so that sorting and walking the
            // hierarchy are both part of what is measured.
            var c = UiTestKit.MakeCanvas("c" + i, sortingOrder: i % 2);
            if (i % 2 == 0) c.Transform.SetParent(holder.Transform, false);
            UiTestKit.ButtonAt("b" + i, c.Transform, Vector2.Zero, new Vector2(10, 10));
        }
        // The first build may allocate, for instance to grow the list, so it stays outside the
        // measurement.
        UiFrame.Build(items);
        // Several windows: garbage of the frame shows in all of them, a one-off of the runtime in one only.
        var windows = new List<long>();
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 20; k++) UiFrame.Build(items);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The smallest window decides. A build that allocated in each frame would leave all three
        // above zero.
        Assert.Equal(0, windows.Min());
        // Guards against an empty result: builds that drew nothing would pass the allocation check
        // as well.
        Assert.Equal(4, items.Count(i => i.Graphic.Name.StartsWith('b')));
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        var panel = UiTestKit.ImageAt("panel", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var icon = UiTestKit.ImageAt("icon", panel.Transform, Vector2.Zero, new Vector2(10, 10));
        icon.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        icon.Color = new Color(1, 0, 0, 0.8f);
        Assert.Equal(0.5f, Item("panel").Color.a, 4);
        // The icon's own alpha is multiplied by both groups above its drawing: 0.8 * 0.5 * 0.5 =
        // 0.2.
        Assert.Equal(new Color(1, 0, 0, 0.2f), Item("icon").Color);
    }

    [Fact]
    public void Press_squashes_the_drawing_of_the_whole_button_but_not_its_hit_area()
    {
        var button = UiTestKit.ButtonAt("btn", canvas.Transform, new Vector2(200, 0), new Vector2(300, 100));
        UiTestKit.ImageAt("icon", button.Transform, new Vector2(100, 0), new Vector2(40, 40));
        UiTestKit.Press(UiTestKit.ScreenOf(button));
        // Gives the squash time to reach its full extent before the positions are read.
        Engine.Current.Step(0.2f);
        var icon = Item("icon");
        Vector2 pivot = UiTestKit.ScreenOf(button);
        // Transforming the local origin gives the point where the icon's pivot lands, once as
        // drawn and once as used for hits. The two must differ, or the edge of a held button would
        // slip from under the pointer.
        Vector2 drawn = Vector2.Transform(Vector2.Zero, icon.ToScreen);
        Vector2 hit = Vector2.Transform(Vector2.Zero, icon.HitToScreen);
        // 100 units right of the button's pivot is 50 px; squashed by 0.94 it is 47 px.
        Assert.Equal(50f, hit.X - pivot.X, 3);
        Assert.Equal(47f, drawn.X - pivot.X, 3);
        // Only the target graphic darkens.
        Assert.Equal(button.PressedTint, Item("btn").Color);
        Assert.Equal(Color.White, icon.Color);
    }

    [Fact]
    public void World_canvas_draws_below_screen_canvases_and_faces_the_camera()
    {
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -5);
        cam.Transform.LookAt(Vector3.Zero);
        // The sorting order of 100 is there to show that it does not lift a world canvas above a
        // screen canvas.
        var world = UiTestKit.MakeCanvas("badge", sortingOrder: 100);
        world.RenderMode = CanvasRenderMode.WorldSpace;
        // At this scale 50 canvas units become half a unit in the world.
        world.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        UiTestKit.ImageAt("badgeBg", world.Transform, Vector2.Zero, new Vector2(50, 50));
        UiTestKit.ImageAt("hud", canvas.Transform, Vector2.Zero, new Vector2(50, 50));
        UiFrame.Build(items);
        Assert.Equal(new[] { "badgeBg", "hud" }, items.Select(i => i.Graphic.Name));
        // Facing the camera: the badge's x axis stays horizontal on the screen.
        var m = items[0].ToScreen;
        // With both off-diagonal terms at zero the drawing is neither turned nor slanted on the
        // screen.
        Assert.Equal(0f, m.M12, 4);
        Assert.Equal(0f, m.M21, 4);
        // Behind the camera it is not drawn at all.
        world.Transform.Position = new Vector3(0, 5, -20);
        UiFrame.Build(items);
        Assert.Equal(new[] { "hud" }, items.Select(i => i.Graphic.Name));
    }
}
