/*
 * Follows a picture from a camera through a temporary render texture and a Texture2D into a PNG,
 * and checks that a clear background stays transparent. The order matters: ReadPixels takes its
 * data from the static RenderTexture.Active, so that has to be set before reading.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class RenderTransparentPictureTests
{
    [Fact]
    public void A_camera_rendered_into_a_temporary_texture_with_a_clear_background_gives_a_transparent_png()
    {
        Engine.CreateHeadless();
        RenderBackend.Current = new NullRenderBackend();
        var cam = new GameObject("cam").AddComponent<Camera>();
        var saved = (cam.TargetTexture, cam.ClearFlags, RenderTexture.Active);

        var tex = new Texture2D(32, 16);
        var rt = RenderTexture.GetTemporary(32, 16, 24);
        RenderTexture.Active = rt;
        cam.TargetTexture = rt;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = new Color(0f, 0f, 0f, 0f);
        cam.Render();
        tex.ReadPixels(0, 0, 32, 16, 0, 0);
        tex.Apply();
        var png = tex.EncodeToPNG();
        (cam.TargetTexture, cam.ClearFlags, RenderTexture.Active) = saved;
        // Released only after the camera and Active have let go of it. The same object must then
        // be handed out for the next request of equal size.
        RenderTexture.ReleaseTemporary(rt);

        var img = PngDecoder.Decode(png);
        Assert.Equal((32, 16), (img.Width, img.Height));
        Assert.All(Enumerable.Range(0, 32 * 16), i => Assert.Equal(0, img.Rgba[i * 4 + 3]));
        Assert.Same(rt, RenderTexture.GetTemporary(32, 16, 24));
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void Reading_pixels_without_an_active_texture_is_an_error()
    {
        // Active is static and may still be set by another test.
        RenderTexture.Active = null;
        var tex = new Texture2D(2, 2);
        Assert.Throws<InvalidOperationException>(() => tex.ReadPixels(0, 0, 2, 2, 0, 0));
    }
}
