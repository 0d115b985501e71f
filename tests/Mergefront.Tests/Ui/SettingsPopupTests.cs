/*
 * Checks the settings popup and its switches in a headless engine, and the sibling order set by
 * the tab controller. Build puts a small scene together by hand, steps the host once and leaves
 * the popup in a field, so stored settings have to be written before it and ShowPopup called after
 * it. The tests then compare sprites, stored values and channel volumes, and move time forward
 * only through the host.
 */
using Mergefront.Content.Models;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;
using Mergefront.UI;

namespace Mergefront.Tests.Ui;

[Collection("Engine")]
public sealed class SettingsPopupTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private SettingPopup popup = null!;
    /// <summary>
    /// Picture results are compared with these two by reference, so the toggles of a test have to
    /// share this one pair.
    /// </summary>
    private readonly Sprite on = SpriteFactory.RoundedRect(8, 8, 2, Color.White);
    private readonly Sprite off = SpriteFactory.RoundedRect(8, 8, 2, Color.Black);

    public void Dispose() => host.Dispose();

    private SwapImageToggle Toggle(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name, parent);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        var t = go.AddComponent<SwapImageToggle>();
        t.onImage = on;
        t.offImage = off;
        return t;
    }

    private void Build(bool withMusic = true)
    {
        SceneManager.LoadSceneNow("settings", _ =>
        {
            var am = new GameObject("AudioManager").AddComponent<AudioManager>();
            am.buttonClick = new AudioClip("click", new float[8]);
            var canvas = GameObject.CreateUI("Canvas", null);
            canvas.AddComponent<Canvas>();
            var root = GameObject.CreateUI("SettingPopup", canvas.Transform);
            popup = root.AddComponent<SettingPopup>();
            var panel = GameObject.CreateUI("Popup", root.Transform);
            // The panel starts inactive, so it is ShowPopup that has to turn it on.
            panel.SetActive(false);
            var group = GameObject.CreateUI("Toggles", panel.Transform);
            // Height 100 is the resting place: the slide test expects the group back here after
            // showing, and at 600 after hiding.
            group.Transform.LocalPosition = new Vector3(0, 100, 0);
            popup.popup = panel;
            popup.toggleGroup = group.Transform;
            popup.vibrationToggle = Toggle("Vibration", group.Transform);
            popup.soundToggle = Toggle("Sound", group.Transform);
            // Without music the field stays unset, so the slide test also runs the popup with one
            // toggle missing.
            if (withMusic) popup.musicToggle = Toggle("Music", group.Transform);
        });
        host.Step();
    }

    private Sprite? Picture(SwapImageToggle t) => t.GetComponent<Image>()!.Sprite;

    [Fact]
    public void A_stored_off_switch_shows_off_and_one_click_turns_it_on_after_the_muted_click()
    {
        // Written before Build, so the popup and its toggles come up with the off value already
        // stored.
        SettingData.SoundEnable = false;
        Build();
        popup.ShowPopup();
        host.Step();
        Assert.Same(off, Picture(popup.soundToggle!));
        Assert.Same(on, Picture(popup.vibrationToggle!));
        popup.soundToggle!.OnClick();
        Assert.Same(on, Picture(popup.soundToggle));
        Assert.Equal(1, PlayerPrefs.GetInt("SoundEnable"));
        Assert.Equal(1f, Mergefront.Platform.Audio.System.GetVolume(AudioChannel.Sounds));
        // The click of the switch itself was played while the sounds were still muted.
        var clicks = host.AudioBackend.OneShots.Where(c => c.ClipName == "click").ToList();
        Assert.Equal(0f, clicks.Last().EffectiveVolume);

        popup.musicToggle!.OnClick();
        Assert.Equal(0, PlayerPrefs.GetInt("MusicEnable"));
        Assert.Equal(0f, Mergefront.Platform.Audio.System.GetVolume(AudioChannel.Music));
        popup.vibrationToggle!.OnClick();
        Assert.False(SettingData.VibrationEnable);
        // Switching vibration off must not set off a vibration itself.
        Assert.Equal(0, Vibration.Count);
    }

    [Fact]
    public void The_panel_slides_in_and_out_once_per_0_4_seconds()
    {
        Build(withMusic: false);
        var group = popup.toggleGroup!;
        popup.ShowPopup();
        var first = popup.showTween;
        // This is halfway through the 0.4 second slide, so the second ShowPopup meets a running
        // tween and must keep it. The 0.25 seconds that follow make 0.45, just past the end.
        host.RunFor(0.2f);
        popup.ShowPopup();
        Assert.Same(first, popup.showTween);
        host.RunFor(0.25f);
        Assert.Equal(100f, group.LocalPosition.Y, 2);
        Assert.True(popup.popup!.ActiveSelf);

        popup.HidePopup();
        var hide = popup.hideTween;
        host.RunFor(0.1f);
        popup.HidePopup();
        Assert.Same(hide, popup.hideTween);
        // Together with the 0.1 seconds before the repeated HidePopup this makes 0.45, again just
        // past the end. The panel may go inactive only once the slide is over.
        host.RunFor(0.35f);
        Assert.Equal(600f, group.LocalPosition.Y, 2);
        Assert.False(popup.popup.ActiveSelf);
    }

    [Fact]
    public void SetTabFront_moves_the_tab_to_the_given_sibling_index()
    {
        var parent = new GameObject("tabs");
        var tabs = Enumerable.Range(0, 5).Select(i => new GameObject("t" + i, parent.Transform)).ToArray();
        var c = parent.AddComponent<TabController>();
        c.tabCount = 3;
        // The target index comes from tabCount. With five tabs the last index is 4, so landing on
        // 3 also shows that the tab was not simply moved to the end.
        c.SetTabFront(tabs[0]);
        Assert.Equal(3, tabs[0].Transform.GetSiblingIndex());
    }
}
