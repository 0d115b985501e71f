/*
 * Checks the camera's geometry, its choice of main camera, its drawing order and what
 * NullRenderBackend leaves in a target. The constructor gives each test a headless engine with a
 * 540 by 960 screen, so the centre is (270, 480), with screen y growing upwards. Engine, backend,
 * camera list and RenderSettings are static state, which is why the class belongs to the "Engine"
 * collection and the gradient test restores the settings it changes. Most geometry tests share
 * BoardCamera.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class RenderCameraTests
{
    public RenderCameraTests()
    {
        Engine.CreateHeadless().SetScreenSize(540, 960);
        RenderBackend.Current = new NullRenderBackend();
    }

    /// <summary>A camera behind the player's side looking down at the board, as the game's scenes place it.</summary>
    private static Camera BoardCamera(float fov = 54f)
    {
        // The tag makes this camera a candidate for Camera.Main.
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        go.Transform.Position = new Vector3(0f, 10f, -6f);
        // Pitched 52 degrees down from a height of 10, the view axis meets the board about 7.8
        // units ahead, near z = 1.8.
        go.Transform.EulerAngles = new Vector3(52f, 0f, 0f);
        return cam;
    }

    [Fact]
    public void Ray_through_the_screen_centre_runs_along_forward()
    {
        var cam = BoardCamera();
        var ray = cam.ScreenPointToRay(new Vector2(270f, 480f));
        var forward = cam.Transform.Forward;
        Assert.True(Vector3.Distance(forward, ray.Direction) < 1e-5f, $"{ray.Direction} vs {forward}");
        // The ray starts on the near plane, straight ahead of the camera.
        Assert.True(Vector3.Distance(cam.Transform.Position + forward * cam.NearClip, ray.Origin) < 1e-5f);
    }

    [Fact]
    public void A_point_right_of_the_camera_axis_is_on_the_right_half_of_the_screen()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        // Looking along +z from the origin: +x is the viewer's right in this left-handed frame.
        var right = cam.WorldToScreenPoint(new Vector3(1f, 0f, 10f));
        var left = cam.WorldToScreenPoint(new Vector3(-1f, 0f, 10f));
        var up = cam.WorldToScreenPoint(new Vector3(0f, 1f, 10f));
        Assert.True(right.X > 270f, $"right.x = {right.X}");
        Assert.True(left.X < 270f, $"left.x = {left.X}");
        Assert.True(up.Y > 480f, $"up.y = {up.Y}");
        // Z is the depth along the view axis, not the straight distance to the point, which would
        // be about 10.05.
        Assert.Equal(10f, right.Z, 4);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, -5f)).Z < 0f, "a point behind reads a negative distance");
    }

    /// <summary>
    /// A round trip: project a board point to the screen, cast a ray back through that pixel and
    /// meet the plane y = 0 at the same point. The range checks make sure that the chosen points
    /// are in view.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(-2f, 2f)]
    [InlineData(1f, 5f)]
    [InlineData(-1.5f, 6.3f)]
    public void A_ray_from_a_screen_point_meets_the_board_where_that_point_was_projected(float x, float z)
    {
        var cam = BoardCamera();
        var world = new Vector3(x, 0f, z);
        var screen = cam.WorldToScreenPoint(world);
        Assert.InRange(screen.X, 0f, 540f);
        Assert.InRange(screen.Y, 0f, 960f);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var board = new Plane(Vector3.UnitY, Vector3.Zero);
        Assert.True(board.Raycast(ray, out float enter));
        var hit = ray.GetPoint(enter);
        Assert.True(Vector3.Distance(world, hit) < 1e-3f, $"{hit} vs {world}");
    }

    [Fact]
    public void Column_two_shows_right_of_column_minus_two_and_far_rows_higher()
    {
        var cam = BoardCamera();
        var near = cam.WorldToScreenPoint(new Vector3(0f, 0f, 0f));
        var far = cam.WorldToScreenPoint(new Vector3(0f, 0f, 6f));
        // Both points lie in the same row, so only their x can decide which is further right.
        Assert.True(cam.WorldToScreenPoint(new Vector3(2f, 0f, 1f)).X > cam.WorldToScreenPoint(new Vector3(-2f, 0f, 1f)).X);
        Assert.True(far.Y > near.Y);
    }

    [Fact]
    public void View_and_projection_matrices_agree_with_screen_points()
    {
        var cam = BoardCamera();
        var p = new Vector3(1.3f, 0.5f, 2.2f);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first in
        // the product.
        var clip = Vector4.Transform(new Vector4(p, 1f), cam.ViewMatrix * cam.ProjectionMatrix);
        // After division by W the visible range is -1 to 1; this maps it to pixels, so 0 becomes
        // 270.
        float sx = (clip.X / clip.W + 1f) * 0.5f * 540f;
        float sy = (clip.Y / clip.W + 1f) * 0.5f * 960f;
        var screen = cam.WorldToScreenPoint(p);
        Assert.Equal(screen.X, sx, 2);
        Assert.Equal(screen.Y, sy, 2);
        // Depth runs from 0 to 1 here, not from -1 to 1.
        Assert.InRange(clip.Z / clip.W, 0f, 1f);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main()
    {
        var untagged = new GameObject("other").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var first = BoardCamera();
        var second = BoardCamera();
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        // The second camera is still inactive, so this does not settle which of two usable cameras
        // wins after one is switched back on.
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
        Assert.NotSame(untagged, Camera.Main);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_take_their_aspect_from_the_target()
    {
        var a = new GameObject("a").AddComponent<Camera>();
        var b = new GameObject("b").AddComponent<Camera>();
        var c = new GameObject("c").AddComponent<Camera>();
        a.Depth = 2;
        b.Depth = -1;
        c.Depth = 2;
        // Lower depth draws first; a and c share depth 2 and keep the order in which they were
        // created.
        Assert.Equal(new[] { b, a, c }, Camera.AllCameras);
        Assert.Equal(540f / 960f, a.Aspect, 5);
        a.TargetTexture = new RenderTexture(200, 100);
        // With a target texture the aspect comes from its 200 by 100 pixels, no longer from the
        // screen.
        Assert.Equal(2f, a.Aspect, 5);
        Assert.Equal(200, a.PixelWidth);
    }

    [Fact]
    public void Render_with_the_null_backend_clears_the_target_to_the_clear_colour()
    {
        var cam = BoardCamera();
        var rt = new RenderTexture(4, 3);
        cam.TargetTexture = rt;
        cam.ClearColor = new Color(1f, 0.5f, 0f, 0f);
        int version = rt.Version;
        cam.Render();
        Assert.True(rt.Version > version);
        var tex = new Texture2D(4, 3);
        tex.ReadPixels(rt);
        for (int y = 0; y < 3; y++)
        {
            // Colours are stored as bytes: 0.5 * 255 = 127.5 is rounded to 128, so exactly 0.5
            // would not compare equal. The colour has to survive although alpha is 0.
            for (int x = 0; x < 4; x++) Assert.Equal(new Color(1f, 128 / 255f, 0f, 0f), tex.GetPixel(x, y));
        }
    }

    [Theory]
    [InlineData(5, 7, 0.5f, 0.51f)] // neighbouring rows often alike
    [InlineData(3, 9, 0f, 1f)] // every row its own
    [InlineData(6, 1, 0.2f, 0.9f)] // one row: the top colour
    public void Render_with_the_null_backend_paints_the_background_gradient_row_by_row(int w, int h, float from, float to)
    {
        // Saved because the settings are static and would otherwise carry over into later tests.
        Color top = RenderSettings.BackgroundTop, bottom = RenderSettings.BackgroundBottom;
        try
        {
            RenderSettings.BackgroundTop = new Color(from, 0.25f, 1f - from, 1f);
            RenderSettings.BackgroundBottom = new Color(to, 0.75f, 1f - to, 0.5f);
            var cam = BoardCamera();
            cam.ClearFlags = CameraClearFlags.Gradient;
            var rt = new RenderTexture(w, h);
            cam.TargetTexture = rt;
            cam.Render();
            byte[] px = RenderBackend.Current.ReadPixels(rt);
            for (int y = 0; y < h; y++)
            {
                // Row 0 is the top and the last row is exactly the bottom colour: with 9 rows, row
                // 4 is halfway. A single row is handled apart, as h - 1 would be a division by
                // zero.
                var c = h > 1 ? Color.Lerp(RenderSettings.BackgroundTop, RenderSettings.BackgroundBottom, y / (float)(h - 1)) : RenderSettings.BackgroundTop;
                byte[] want = { Texture2D.ToByte(c.r), Texture2D.ToByte(c.g), Texture2D.ToByte(c.b), Texture2D.ToByte(c.a) };
                // Four bytes per pixel, rows from the top; the slice picks out one pixel.
                for (int x = 0; x < w; x++) Assert.Equal(want, px[((y * w + x) * 4)..((y * w + x) * 4 + 4)]);
            }
        }
        finally
        {
            RenderSettings.BackgroundTop = top;
            RenderSettings.BackgroundBottom = bottom;
        }
    }

    [Fact]
    public void Culling_mask_selects_layers()
    {
        var cam = BoardCamera();
        Assert.True(cam.DrawsLayer(0) && cam.DrawsLayer(31));
        // Bit n of the mask stands for layer n, so only layer 5 is left.
        cam.CullingMask = 1 << 5;
        Assert.True(cam.DrawsLayer(5));
        Assert.False(cam.DrawsLayer(0));
    }
}
