/*
 * Runs two developer scenes without a window and checks what the models do and where they land on
 * the screen. A test makes a HeadlessHost, registers and loads the scene, steps it, and only then
 * looks objects up by tag or name. Both layout checks project the eight corners of the renderers'
 * world bounds through the main camera and take the rectangle around them, which is at least as
 * large as the model's outline. The scene manager, the main camera and the settings are static, so
 * both classes sit in one xUnit collection, whose tests do not run in parallel.
 */
using Mergefront.Content.Devtools;
using Mergefront.Devtools;
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Tests.Devtools;

/// <summary>The animation test scene with the game's real models: every button reaches every model.</summary>
[Collection("Engine")]
public sealed class AnimationTestSceneTests
{
    /// <summary>
    /// The time source and the scene registration are set before the load, and two frames pass
    /// before anything is looked up. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Open(int width, int height)
    {
        var host = new HeadlessHost(width, height);
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        DevToolScenes.Register();
        SceneManager.LoadSceneNow(DevToolScenes.AnimationTestScene);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// The tagged objects are holders, and the model is the first child of each; this works only
    /// once the scene is loaded.
    /// </summary>
    private static Transform[] Models() =>
        GameObject.FindGameObjectsWithTag("Player").Select(h => h.Transform.GetChild(0)).ToArray();

    [Fact]
    public void Die_lays_every_model_down_the_super_heroes_and_the_golem_too()
    {
        using var host = Open(540, 960);
        var models = Models();
        // Without the count, a scene with no models would pass, since the loop below would have
        // nothing to check.
        Assert.Equal(20, models.Length);

        host.Click(host.Require<RectTransform>("Die"));
        host.RunFor(2f);

        foreach (var model in models)
        {
            var animator = model.GameObject.GetComponentInChildren<Animator>();
            Assert.True(animator is not null, model.Name + " has no animator");
            // Two seconds after the click the state must still be Die, so a model that has gone on
            // to another state fails as well.
            Assert.Equal("Die", animator!.CurrentStateName);
            // Fallen on the back: the body's up axis lies close to the ground.
            var body = animator.Transform.Find("Body");
            Assert.True(body is not null, model.Name + " has no body bone");
            // The product is 1 for a body standing straight and 0 for one lying flat; the limit of
            // 0.3 allows about 17 degrees above the ground.
            float upright = Vector3.Dot(body!.Up, Vector3.UnitY);
            Assert.True(upright < 0.3f, $"{model.Name} still stands after Die (up·y = {upright:0.00})");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1080)]
    [InlineData(1280, 720)]
    public void No_button_covers_a_model(int width, int height)
    {
        using var host = Open(width, height);
        var cam = Camera.Main!;
        // A button's label is also the name of its object, which is how its rectangle is found.
        var buttons = AnimationTest.Buttons.Select(b => UiGeometry.ScreenRect(host.Require<RectTransform>(b.Label))).ToArray();
        Assert.Equal(6, buttons.Length);
        foreach (var model in Models())
        {
            // The limits start inside out, so the first corner replaces all four.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var r in model.GameObject.GetComponentsInChildren<MeshRenderer>())
            {
                foreach (var corner in Corners(r.WorldBounds))
                {
                    var p = cam.WorldToScreenPoint(corner);
                    (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
                }
            }
            var shape = Rect.MinMax(x0, y0, x1, y1);
            foreach (var button in buttons)
            {
                // The comparisons are strict, so a model that ends exactly where a button begins
                // does not count as covered.
                bool overlap = shape.XMin < button.XMax && button.XMin < shape.XMax && shape.YMin < button.YMax && button.YMin < shape.YMax;
                Assert.False(overlap, $"{model.Name} {shape} lies under the button {button} at {width}x{height}");
            }
        }
    }

    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        // Each bit of i picks the low or high end of one axis: 5 is binary 101 and gives the
        // highest X, the lowest Y and the highest Z.
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }
}

/// <summary>The photographer's framing with the game's real models: no level loses an edge.</summary>
[Collection("Engine")]
public sealed class PhotographerFramingTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(200, 200)]
    [InlineData(1280, 720)]
    public void Every_level_of_both_units_fits_inside_the_picture_with_room_on_every_side(int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        DevToolScenes.Register();
        DevToolScenes.QuitAfterPhotos = false;
        SceneManager.LoadSceneNow(DevToolScenes.PhotographerScene);
        // The test frames each level itself; the tool's own run would change levels under it.
        EngineObject.Destroy(host.Require<Photographer>("Photographer"));
        host.Step();
        var cam = Camera.Main!;
        foreach (string name in new[] { "Warrior", "Ranger" })
        {
            // In the second round the Ranger has been switched off by the first, so this lookup
            // has to find inactive objects too.
            var unit = host.Require<Mergefront.Battle.Monster>(name);
            foreach (var other in new[] { "Warrior", "Ranger" }) host.RequireObject(other).SetActive(other == name);
            for (int level = 0; level < 10; level++)
            {
                Assert.True(unit.PrepareToPhoto(level));
                // The frame has to pass between choosing the level and measuring it, and the
                // camera is framed from that measurement before any corner is projected.
                host.Step();
                var bounds = Photographer.ModelBounds(unit.GameObject);
                Assert.True(bounds.HasValue, $"{name} {level} shows nothing");
                Photographer.Frame(cam, bounds!.Value);
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var r in unit.GameObject.GetComponentsInChildren<MeshRenderer>())
                {
                    // A renderer that is switched off is not in the picture and would only stretch
                    // the measured rectangle.
                    if (!r.IsActiveAndEnabled) continue;
                    foreach (var c in Corners(r.WorldBounds))
                    {
                        var p = cam.WorldToScreenPoint(c);
                        // The depth is checked before X and Y are used, because a point behind the
                        // camera has no meaningful place on the screen.
                        Assert.True(p.Z > cam.NearClip, $"{name} {level}: {r.Name} behind the near plane");
                        (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
                    }
                }
                // A border of at least 2 % of the picture on every side, and the model not shrunk to a speck.
                float mx = width * 0.02f, my = height * 0.02f;
                Assert.True(x0 >= mx && y0 >= my && x1 <= width - mx && y1 <= height - my,
                    $"{name} {level} spans ({x0:0},{y0:0})-({x1:0},{y1:0}) in {width}x{height}");
                // Half of either side is enough: in 1280 x 720 a tall, narrow model passes with a
                // height of 360 pixels, however slim it is.
                Assert.True(x1 - x0 >= width * 0.5f || y1 - y0 >= height * 0.5f, $"{name} {level} is too small in the picture");
            }
        }
    }

    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }
}
