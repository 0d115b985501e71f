/*
 * Loads the built scenes in a headless engine and checks that RequiredWiring finds no required
 * reference left empty. The scene tests register their scenes first, load them by name and ask for
 * what is missing within the given namespaces. The last test leaves references out on purpose and
 * reads the error text.
 */
using Mergefront.Content;
using Mergefront.Content.Devtools;
using Mergefront.Platform;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Tests.Content;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which keeps their hosts from meeting in
/// the static SceneManager.
/// </summary>
[Collection("Engine")]
public sealed class RequiredWiringTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the fixed time is in place before a scene
    /// loads.
    /// </summary>
    public RequiredWiringTests() => InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_game_scene_fills_every_required_reference_of_its_interface_battle_and_service_components()
    {
        GameScene.Register();
        var scene = SceneManager.LoadSceneNow(GameScene.Name);
        Assert.Empty(RequiredWiring.Missing(scene, GameScene.WiredNamespaces));
    }

    [Theory]
    [InlineData(DevToolScenes.PhotographerScene)]
    [InlineData(DevToolScenes.AnimationTestScene)]
    [InlineData(ShowcaseScene.Name)]
    public void The_developer_scenes_fill_every_required_reference_of_the_game_and_tool_components(string name)
    {
        DevToolScenes.Register();
        ShowcaseScene.Register();
        var scene = SceneManager.LoadSceneNow(name);
        Assert.Empty(RequiredWiring.Missing(scene, DevToolScenes.WiredNamespaces));
    }

    [Fact]
    public void A_builder_that_forgot_a_reference_fails_the_build_naming_object_and_field()
    {
        // Check runs inside the build callback, so its exception has to come out of LoadSceneNow
        // itself.
        var e = Assert.Throws<InvalidOperationException>(() => SceneManager.LoadSceneNow("Forgetful", s =>
        {
            var popup = new GameObject("Settings").AddComponent<SettingPopup>();
            popup.popup = new GameObject("Panel");
            RequiredWiring.Check(s, GameScene.WiredNamespaces);
        }));
        Assert.StartsWith("Scene 'Forgetful' is missing required references:\n  Settings.SettingPopup.", e.Message);
        Assert.Contains("Settings.SettingPopup.toggleGroup", e.Message);
        Assert.DoesNotContain("SettingPopup.popup", e.Message);
        // Marked optional: the handles of running slides.
        Assert.DoesNotContain("showTween", e.Message);
    }
}
