/*
 * Checks that input arriving faster than frames still reaches the game in order. PolledDevice
 * holds what one poll saw, InputSampler.Sample turns that into changes on the engine's InputState,
 * and each host step lets the game see the next part of what is queued. Some tests skip the
 * sampler and write to InputState directly. The last class sends the same quick gestures through
 * the whole HUD and judges them by the saved units.
 */
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Tests.Ui;

namespace Mergefront.Tests.Platform;

/// <summary>
/// A window library as raylib is one: after each poll it knows the current states, the transition flags
/// against the poll before, and the queue of keys pressed. A test sets what one poll saw.
/// </summary>
internal sealed class PolledDevice : IInputDevice
{
    public Vector2 Position { get; set; }
    /// <summary>
    /// The three arrays are indexed by button, 0 to 2, and are independent of each other, so a test
    /// can set combinations such as a press flag on a button that is already up.
    /// </summary>
    public readonly bool[] Down = new bool[3];
    public readonly bool[] Pressed = new bool[3];
    public readonly bool[] Released = new bool[3];
    public readonly HashSet<KeyCode> KeysDown = new();
    public readonly List<KeyCode> Queue = new();

    public bool IsDown(int button) => Down[button];

    public bool WentDown(int button) => Pressed[button];

    public bool WentUp(int button) => Released[button];

    public bool IsKeyDown(KeyCode key) => KeysDown.Contains(key);

    /// <summary>
    /// Hands out the live list, and reading does not drain it. Without Quiet, the next sample would
    /// see the same key presses again.
    /// </summary>
    public IEnumerable<KeyCode> KeysPressed() => Queue;

    /// <summary>The poll after: no flags, no queued keys, the states as they are.</summary>
    public void Quiet()
    {
        // Down, KeysDown and Position stay as they are, so a held button or key remains held in
        // the next poll.
        Array.Clear(Pressed);
        Array.Clear(Released);
        Queue.Clear();
    }
}

[Collection("Engine")]
public sealed class InputOrderTests : IDisposable
{
    private readonly HeadlessHost host = new(540, 960);
    private readonly InputSampler sampler = new(new[] { KeyCode.Escape, KeyCode.Space });
    private readonly PolledDevice device = new();
    private readonly List<string> seen = new();

    public void Dispose() => host.Dispose();

    private InputState In => host.Engine.Input;

    /// <summary>
    /// Steps first and reads afterwards, so an entry describes the frame that has just run. Frames
    /// without a change add nothing, which is why tests can run spare frames to show that no extra
    /// event follows.
    /// </summary>
    private void Frame()
    {
        host.Step();
        var p = In.PointerPosition;
        string at = $"@{p.X:0},{p.Y:0}";
        if (In.GetButtonDown(0)) seen.Add("down" + at);
        if (In.GetButtonUp(0)) seen.Add("up" + at);
        if (In.GetKeyDown(KeyCode.Escape)) seen.Add("esc-down");
        if (In.GetKeyUp(KeyCode.Escape)) seen.Add("esc-up");
    }

    [Fact]
    public void Press_move_and_release_before_one_frame_reach_the_game_in_order_over_three_frames()
    {
        In.PointerPosition = new Vector2(10, 10);
        In.SetButton(0, true);
        In.PointerPosition = new Vector2(50, 60);
        In.SetButton(0, false);
        // Frame one shows the press at 10,10, frame two the button held at 50,60, which logs
        // nothing, and frame three the release. The fourth must stay empty.
        for (int i = 0; i < 4; i++) Frame();
        Assert.Equal(new[] { "down@10,10", "up@50,60" }, seen);
        Assert.Equal(0, In.PendingChanges);
    }

    [Fact]
    public void The_pointer_shows_each_move_between_the_press_and_the_release()
    {
        In.SetButton(0, true);
        In.PointerPosition = new Vector2(20, 20);
        In.SetButton(0, false);
        host.Step();
        Assert.True(In.GetButtonDown(0));
        // The move was made after the press, so it waits for the next frame and the press is still
        // seen at the old position.
        Assert.Equal(new Vector2(0, 0), In.PointerPosition);
        host.Step();
        Assert.True(In.GetButton(0));
        Assert.Equal(new Vector2(20, 20), In.PointerPosition);
        host.Step();
        Assert.True(In.GetButtonUp(0));
        Assert.Equal(0, In.PendingChanges);
    }

    [Fact]
    public void A_drag_whose_last_move_and_release_come_together_is_seen_held_at_the_release_point_first()
    {
        In.PointerPosition = new Vector2(10, 10);
        In.SetButton(0, true);
        host.Step();
        // A slow frame: the pointer got to its end and was let go before the next one.
        In.PointerPosition = new Vector2(80, 90);
        In.SetButton(0, false);
        host.Step();
        // The release is held back one frame, so code that follows a drag sees the end point while
        // the button is still down.
        Assert.True(In.GetButton(0));
        Assert.Equal(new Vector2(80, 90), In.PointerPosition);
        host.Step();
        Assert.True(In.GetButtonUp(0));
    }

    [Fact]
    public void Two_quick_clicks_before_one_frame_are_two_clicks()
    {
        for (int i = 0; i < 2; i++)
        {
            In.SetButton(0, true);
            In.SetButton(0, false);
        }
        // Four changes to the same button take a frame each; the fifth frame shows that nothing is
        // left over.
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(new[] { "down@0,0", "up@0,0", "down@0,0", "up@0,0" }, seen);
    }

    /// <summary>
    /// Each row gives a label for the failure message, then Down, Pressed and Released for button
    /// 0. Down is false in both, as the button is up again when the poll ends.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> OnePollTaps() => new()
    {
        // The library kept the pair as a release (previous poll down, current up).
        { "release flag", false, false, true },
        // The library kept it as a press whose release came later in the same poll.
        { "press flag", false, true, false },
    };

    [Theory]
    [MemberData(nameof(OnePollTaps))]
    public void A_press_and_release_inside_one_poll_is_a_click(string why, bool down, bool pressed, bool released)
    {
        device.Position = new Vector2(30, 40);
        device.Down[0] = down;
        device.Pressed[0] = pressed;
        device.Released[0] = released;
        sampler.Sample(device, In);
        Frame();
        device.Quiet();
        // The second poll reports nothing new. It must neither add another click nor lose the
        // release that is still waiting for its frame.
        sampler.Sample(device, In);
        Frame();
        Frame();
        Assert.True(new[] { "down@30,40", "up@30,40" }.SequenceEqual(seen), why + ": " + string.Join(" ", seen));
    }

    [Fact]
    public void A_release_and_new_press_inside_one_poll_while_held_is_seen_as_both()
    {
        // No press flag is set here: the change of state alone has to produce the first "down".
        device.Down[0] = true;
        sampler.Sample(device, In);
        Frame();
        // A press flag on a button already held means it was let go and pressed again, so this one
        // sample yields two changes and needs two frames.
        device.Pressed[0] = true;
        sampler.Sample(device, In);
        Frame();
        Frame();
        device.Quiet();
        // The release also comes without a flag, from Down turning false between two samples.
        device.Down[0] = false;
        sampler.Sample(device, In);
        Frame();
        Assert.Equal(new[] { "down@0,0", "up@0,0", "down@0,0", "up@0,0" }, seen);
    }

    [Fact]
    public void A_key_tapped_inside_one_poll_is_down_one_frame_and_up_the_next()
    {
        // The key is only in the queue and never in KeysDown, so the sampler has to supply the
        // release itself.
        device.Queue.Add(KeyCode.Escape);
        sampler.Sample(device, In);
        Frame();
        device.Quiet();
        sampler.Sample(device, In);
        Frame();
        Frame();
        Assert.Equal(new[] { "esc-down", "esc-up" }, seen);
    }

    [Fact]
    public void A_held_key_is_one_press_however_many_polls_see_it()
    {
        device.KeysDown.Add(KeyCode.Escape);
        // The first poll reports the key twice, as queued and as held, and that must count as one
        // press. The later polls report it only as held.
        device.Queue.Add(KeyCode.Escape);
        sampler.Sample(device, In);
        Frame();
        for (int i = 0; i < 3; i++)
        {
            device.Quiet();
            sampler.Sample(device, In);
            Frame();
        }
        Assert.Equal(new[] { "esc-down" }, seen);
        Assert.True(In.GetKey(KeyCode.Escape));
    }
}

/// <summary>The fast click of a touchpad tap, through the whole game: each tap falls inside one frame.</summary>
[Collection("Engine")]
public sealed class QuickClickGameTests : IDisposable
{
    /// <summary>
    /// The coins have to cover five purchases, and the one seeded unit is Melee, so the count of
    /// Ranged units starts at zero.
    /// </summary>
    private readonly HudFixture f = new(seed: d =>
    {
        d.coin = 1_000_000;
        d.units = new List<MonsterIngameData> { new(MonsterType.Melee, 0, new Vector2Int(0, 2)) };
    });

    public void Dispose() => f.Dispose();

    [Fact]
    public void Five_taps_on_the_bow_button_each_inside_one_poll_buy_five_ranged_units()
    {
        var sampler = new InputSampler(Array.Empty<KeyCode>());
        var device = new PolledDevice { Position = UiGeometry.ScreenRect(f.Group(MonsterType.Ranged).mainButton!.GameObject.RectTransform!).Center };
        for (int i = 0; i < 5; i++)
        {
            // Only the release flag is set while Down stays false, so each sample must yield a
            // press and a release. The two steps per round give each its own frame.
            device.Released[0] = true;
            sampler.Sample(device, f.Host.Engine.Input);
            f.Host.Step();
            device.Quiet();
            sampler.Sample(device, f.Host.Engine.Input);
            f.Host.Step();
        }
        Assert.Equal(5, UserData.Load().units.Count(u => u.type == MonsterType.Ranged));
    }

    [Fact]
    public void A_drag_whose_press_move_and_release_all_come_before_one_frame_merges_the_twins()
    {
        // Twins share type and level and stand on neighbouring cells, one apart in x, which is the
        // distance the pointer travels below.
        f.SetBoard(0, new MonsterIngameData(MonsterType.Melee, 0, new Vector2Int(0, 2)), new MonsterIngameData(MonsterType.Melee, 0, new Vector2Int(1, 2)));
        var input = f.Host.Engine.Input;
        input.PointerPosition = HeadlessHost.WorldToScreen(new Vector3(0, 0, 2.2f));
        input.SetButton(0, true);
        input.PointerPosition = HeadlessHost.WorldToScreen(new Vector3(1, 0, 2.2f));
        input.SetButton(0, false);
        // Press, move and release take three frames, leaving one to spare.
        f.Host.Step(4);
        // One unit of level 1 in place of two of level 0 shows that the merge happened and was
        // saved.
        var saved = Assert.Single(UserData.Load().units);
        Assert.Equal(1, saved.level);
    }
}
