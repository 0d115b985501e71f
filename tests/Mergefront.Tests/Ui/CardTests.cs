/*
 * Tests the card, new-unit and settings popups together with the preview stage and the portrait
 * studio that supply their pictures. A test builds a popup scene from a stored record, clicks
 * through it by widget name and compares widgets with the data sheets and resources. Portraits are
 * made on demand, a few per frame, so several tests count frames, pictures taken and texture
 * versions. The scene is disposed after the test.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content.UI;
using Mergefront.Content;
using Mergefront.Platform;
using Mergefront.Presentation;
using Mergefront.Progress;
using Mergefront.Tests.Battle;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Tests.Ui;

[Collection("Engine")]
public sealed class CardTests : IDisposable
{
    /// <summary>
    /// Set by Start or by the test itself, not by the constructor, since the record differs per
    /// test. Dispose therefore allows for a test that failed before making it.
    /// </summary>
    private PopupScene s = null!;

    public void Dispose() => s?.Dispose();

    /// <summary>
    /// The units go into the record while the scene is being set up, so the popups find them from
    /// the start.
    /// </summary>
    private void Start(params MonsterIngameData[] units) => s = new PopupScene(record: d => d.units = units.ToList());

    /// <summary>Melee units stand on row 0, ranged ones on row 1.</summary>
    private static MonsterIngameData Unit(MonsterType type, int level, int x) =>
        new(type, level, new Vector2Int(x, type == MonsterType.Melee ? 0 : 1));

    private CardPopup Cards => s.Popups.Cards;

    /// <summary>
    /// Expected numbers are read from the data sheets, so a change of balance does not break these
    /// tests.
    /// </summary>
    private static (long Hp, int Damage) Row(MonsterType type, int level) => type == MonsterType.Melee
        ? (MeleeDataSheet.Get(level).hp, MeleeDataSheet.Get(level).damage)
        : (RangedDataSheet.Get(level).hp, RangedDataSheet.Get(level).damage);

    /// <summary>
    /// White leaves the portrait in its own colours. A missing portrait widget is accepted here,
    /// for the card that is tested without one.
    /// </summary>
    private static void AssertUnlocked(CardItem card, MonsterType type, int level)
    {
        var (hp, damage) = Row(type, level);
        Assert.Equal(Utils.NumberToKMB(hp), card.txtHP!.Content);
        Assert.Equal(Utils.NumberToKMB(damage), card.txtDamage!.Content);
        if (card.imgAvatar is { } avatar) Assert.Equal(Color.White, avatar.Color);
    }

    /// <summary>
    /// Opaque black turns the portrait into a silhouette. This needs the portrait widget, unlike
    /// the check for unlocked cards.
    /// </summary>
    private static void AssertLocked(CardItem card)
    {
        Assert.Equal("?", card.txtHP!.Content);
        Assert.Equal("?", card.txtDamage!.Content);
        Assert.Equal(new Color(0, 0, 0, 1), card.imgAvatar!.Color);
    }

    /// <summary>
    /// The unlocked count is the highest level owned of that kind plus one, as levels start at 0.
    /// Owning 0 and 2 opens three cards, level 1 included; with melee 1 and ranged 2 the melee tab
    /// opens two, so the other kind does not count.
    /// </summary>
    [Theory]
    [InlineData(MonsterType.Melee, new[] { 0, 2 }, new int[0], 3)]
    [InlineData(MonsterType.Melee, new[] { 1 }, new[] { 2 }, 2)]
    [InlineData(MonsterType.Ranged, new[] { 2 }, new[] { 1 }, 2)]
    [InlineData(MonsterType.Ranged, new[] { 2, 1 }, new int[0], 1)]
    public void Cards_above_the_highest_level_owned_of_the_kind_are_black_with_question_marks(MonsterType tab, int[] meleeLevels,
        int[] rangedLevels, int unlocked)
    {
        // Columns start at -2 and go up by one, so units of a kind do not share a cell.
        var units = meleeLevels.Select((l, i) => Unit(MonsterType.Melee, l, i - 2))
            .Concat(rangedLevels.Select((l, i) => Unit(MonsterType.Ranged, l, i - 2)));
        Start(units.ToArray());
        Cards.ShowPopup();
        s.Host.RunFor(0.3f);
        if (tab == MonsterType.Ranged) s.Click(Cards, "TabRanger");

        var cards = tab == MonsterType.Melee ? Cards.arrWarriorCardItem : Cards.arrRangeCardItem;
        var names = tab == MonsterType.Melee ? UnitNames.Warriors : UnitNames.Rangers;
        Assert.Equal(CardsBuilder.CARDS_PER_KIND, cards.Length);
        for (int i = 0; i < cards.Length; i++)
        {
            Assert.Equal(names[i], cards[i].txtName!.Content);
            var portraits = s.F.Game.monsterResource.AvatarsOf(tab);
            // There can be more cards than portraits. Those beyond the last portrait have no
            // sprite but still carry their name.
            Assert.Same(i < portraits.Length ? portraits[i] : null, cards[i].imgAvatar!.Sprite);
            if (i < unlocked) AssertUnlocked(cards[i], tab, i);
            else AssertLocked(cards[i]);
        }
    }

    [Fact]
    public void The_new_unit_card_shows_its_numbers_whatever_the_player_owns()
    {
        Start(Unit(MonsterType.Melee, 0, 0));
        // The player owns a level 0 melee unit, so on the cards popup this level 2 card would be
        // locked.
        s.Popups.NewUnit.Show(MonsterType.Melee, 2);
        var card = s.Popups.NewUnit.card!;
        Assert.Equal(UnitNames.Warriors[2], card.txtName!.Content);
        AssertUnlocked(card, MonsterType.Melee, 2);

        // Refilled on every call, even when filled before.
        s.Popups.NewUnit.Show(MonsterType.Ranged, 1);
        Assert.Equal(UnitNames.Rangers[1], card.txtName.Content);
        Assert.Same(s.F.Game.monsterResource.rangedAvatars[1], card.imgAvatar!.Sprite);
        AssertUnlocked(card, MonsterType.Ranged, 1);
    }

    [Fact]
    public void A_card_without_a_portrait_widget_still_shows_its_name_and_numbers()
    {
        Start(Unit(MonsterType.Melee, 0, 0));
        var card = Cards.arrRangeCardItem[1];
        card.imgAvatar = null;
        card.SetUI(1, 1, MonsterType.Ranged, true);
        Assert.Equal(UnitNames.Rangers[1], card.txtName!.Content);
        AssertUnlocked(card, MonsterType.Ranged, 1);
        // The second argument is the highest level open: card 1 shows its numbers at 1 and
        // question marks at 0. The text is checked by hand because AssertLocked would need the
        // removed portrait.
        card.SetUI(1, 0, MonsterType.Ranged, true);
        Assert.Equal("?", card.txtHP!.Content);
    }

    [Fact]
    public void The_hud_button_opens_on_the_melee_tab_with_two_clicks_whatever_tab_was_left()
    {
        Start(Unit(MonsterType.Melee, 0, 0));
        s.Click(s.Popups.HudButtons.Transform, "CardsButton");
        s.Host.RunFor(0.3f);
        // Leaves the popup on the ranged tab, so that opening it again has to switch back to
        // melee.
        s.Click(Cards, "TabRanger");
        Assert.True(Cards.listRanger!.ActiveSelf);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 1), Cards.imgTabWarrior!.Color);
        Assert.Equal(new Vector3(0.8f, 0.8f, 0.8f), Cards.imgTabWarrior.Transform.LocalScale);
        s.Click(Cards, "CloseButton");
        Assert.False(Cards.popup!.ActiveSelf);

        int before = s.Clicks;
        s.Click(s.Popups.HudButtons.Transform, "CardsButton");
        // A single press of the HUD button must raise the count by exactly two. The count was read
        // after closing, so earlier presses stay out of it.
        Assert.Equal(before + 2, s.Clicks);
        Assert.True(Cards.popup.ActiveSelf);
        Assert.True(Cards.listWarrior!.ActiveSelf);
        Assert.False(Cards.listRanger.ActiveSelf);
        Assert.Equal(Color.White, Cards.imgTabWarrior.Color);
        Assert.Equal(Vector3.One, Cards.imgTabWarrior.Transform.LocalScale);
        Assert.Equal(new Vector3(0.8f, 0.8f, 0.8f), Cards.imgTabRanger!.Transform.LocalScale);
    }

    [Fact]
    public void The_hud_settings_button_opens_the_settings_with_each_switch_showing_its_stored_state()
    {
        // Stored before the scene starts, in this test's own preference store.
        s = new PopupScene(record: _ => SettingData.MusicEnable = false);
        var settings = s.Popups.Settings;
        s.Click(s.Popups.HudButtons.Transform, "SettingsButton");
        s.Host.RunFor(0.5f);
        Assert.True(settings.popup!.ActiveSelf);
        // Half a second after the press the toggle group must have come to rest at its stored
        // position.
        Assert.Equal(settings.tgLocalPos, settings.toggleGroup!.LocalPosition);
        Image Picture(SwapImageToggle t) => t.GetComponent<Image>()!;
        Assert.Same(settings.soundToggle!.onImage, Picture(settings.soundToggle).Sprite);
        Assert.Same(settings.musicToggle!.offImage, Picture(settings.musicToggle).Sprite);
        // If both pictures were the same, the checks of the on and off state would prove nothing.
        Assert.NotSame(settings.musicToggle.onImage, settings.musicToggle.offImage);

        s.Click(settings, "MusicToggle");
        // One press must both store the new state and swap the picture.
        Assert.True(SettingData.MusicEnable);
        Assert.Same(settings.musicToggle.onImage, Picture(settings.musicToggle).Sprite);
        s.Click(settings, "CloseButton");
        s.Host.RunFor(0.5f);
        Assert.False(settings.popup.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_preview_faces_straight_and_stands_still_or_starts_side_on_and_turns_90_degrees_a_second(bool rotate)
    {
        Start(Unit(MonsterType.Melee, 0, 0));
        var hero = s.Preview.Hero;
        // Shows another unit turning for 0.7 s first, so the second call has a model, an angle and
        // a clip to replace.
        hero.SetHero(MonsterType.Melee, 1, true, HeroActionType.Idle);
        s.Host.RunFor(0.7f);
        hero.SetHero(MonsterType.Ranged, 2, rotate, HeroActionType.Victory);
        Assert.Same(hero.arrRangedAC[2], hero.ac);
        // Across both kinds one model is active, so the earlier one has been hidden.
        Assert.Equal(1, hero.arrMeleeAC.Concat(hero.arrRangedAC).Count(m => m.GameObject.ActiveSelf));
        // Euler angles may come back as 270; DeltaAngle brings that to -90 before the comparison.
        Assert.Equal(rotate ? -90f : 0f, Mathf.DeltaAngle(0f, hero.Transform.LocalEulerAngles.Y), 2);
        Assert.True(hero.ac!.GetComponent<Animator>()!.IsInState("Victory"));

        s.Host.RunFor(0.5f);
        // Turning at 90 degrees a second from -90 gives -45 after half a second.
        float expected = rotate ? -90f + 90f * 0.5f : 0f;
        Assert.Equal(expected, Mathf.DeltaAngle(0f, hero.Transform.LocalEulerAngles.Y), 1);
        Assert.Equal(0f, hero.Transform.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void The_preview_stage_films_only_its_layer_and_each_portrait_is_taken_once_when_the_cards_ask()
    {
        Start(Unit(MonsterType.Melee, 0, 0));
        var stage = s.Preview;
        Assert.Equal(PreviewStage.LayerMask, stage.Camera.CullingMask);
        Assert.Same(stage.Texture, stage.Camera.TargetTexture);
        // A clear colour with zero alpha keeps the background of the picture transparent. The main
        // camera skips the preview layer, so these models do not appear in the game view.
        Assert.Equal(0f, stage.Camera.ClearColor.a);
        Assert.False(Camera.Main!.DrawsLayer(PreviewStage.LAYER));
        Assert.All(stage.Hero.arrMeleeAC.Concat(stage.Hero.arrRangedAC), m =>
        {
            Assert.Equal(PreviewStage.LAYER, m.GameObject.Layer);
            // Preview models have no unit behind them, and they stay hidden until one is chosen.
            Assert.Null(m.monster);
            Assert.False(m.GameObject.ActiveSelf);
        });
        Assert.NotSame(s.F.Game.monsterResource.datas[0].arrActionControllerPrefab[0], stage.Hero.arrMeleeAC[0]);

        // It films only while a popup shows its picture.
        Assert.False(stage.Camera.Enabled);
        s.Popups.NewUnit.Show(MonsterType.Ranged, 1);
        // The camera follows the popup in the step after showing or hiding, so a frame is run
        // before each check.
        s.Host.Step();
        Assert.True(stage.Camera.Enabled);
        s.Popups.NewUnit.Hide();
        s.Host.Step();
        Assert.False(stage.Camera.Enabled);

        // Only the popup's own portrait has been asked for so far.
        s.Host.Step(2 * BattleFixture.Levels);
        Assert.Equal(1, s.Studio.Taken);
        Assert.Equal(1, s.F.Game.monsterResource.rangedAvatars[1]!.Texture.Version);
        Cards.ShowPopup();
        Cards.BtnChooseRanger();
        // Integer division drops a remainder, and the extra frame makes up for it.
        s.Host.Step(2 * BattleFixture.Levels / PortraitStudio.PER_FRAME + 1);
        Assert.Equal(0, s.Studio.Pending);
        Assert.False(s.Studio.Enabled);
        Assert.Equal(2 * BattleFixture.Levels, s.Studio.Taken);
        var avatars = s.F.Game.monsterResource.meleeAvatars.Concat(s.F.Game.monsterResource.rangedAvatars).ToList();
        Assert.Equal(2 * BattleFixture.Levels, avatars.Distinct().Count());
        Assert.All(avatars, a => Assert.Equal((PortraitStudio.SIZE, PortraitStudio.SIZE), (a!.Texture.Width, a.Texture.Height)));
        // A version of 1 means the texture was drawn once. The same check after ten more frames
        // shows that finished portraits are not drawn again.
        Assert.All(avatars, a => Assert.Equal(1, a!.Texture.Version));
        s.Host.Step(10);
        Assert.All(avatars, a => Assert.Equal(1, a!.Texture.Version));
    }

    [Theory]
    [InlineData(MonsterType.Melee, 0)]
    [InlineData(MonsterType.Ranged, BattleFixture.Levels - 1)]
    public void A_popup_opened_on_the_first_frame_shows_a_portrait_already_taken_and_the_cards_get_theirs_a_few_a_frame(MonsterType type, int level)
    {
        Start(Unit(MonsterType.Melee, 0, 0));
        s.Host.Step();
        var avatar = s.F.Game.monsterResource.AvatarsOf(type)[level]!;
        s.Popups.NewUnit.Show(type, level);
        // No step lies between showing and this check: the popup's own portrait is taken inside
        // the call instead of waiting for its turn.
        Assert.Equal(1, avatar.Texture.Version);

        Cards.ShowPopup();
        Cards.BtnChooseRanger();
        // The fixture has fewer levels than the popup has cards: those beyond it stay empty.
        var portraits = Cards.arrWarriorCardItem.Concat(Cards.arrRangeCardItem).Select(c => c.imgAvatar!.Sprite).OfType<Sprite>().ToList();
        Assert.Equal(2 * BattleFixture.Levels, portraits.Count);
        // This frame has taken its share; the rest follow, the same share a frame.
        Assert.Equal(PortraitStudio.PER_FRAME, s.Studio.Taken);
        int frames = 0;
        // The limit of ten frames keeps a studio that makes no progress from hanging the test.
        while (s.Studio.Pending > 0 && frames < 10)
        {
            int before = s.Studio.Taken;
            s.Host.Step();
            frames++;
            Assert.InRange(s.Studio.Taken - before, 1, PortraitStudio.PER_FRAME);
        }
        // Rounds the division up: with, say, 7 portraits left and 3 a frame, (7 + 3 - 1) / 3 gives
        // 3 frames, for 3, 3 and 1.
        Assert.Equal((2 * BattleFixture.Levels - PortraitStudio.PER_FRAME + PortraitStudio.PER_FRAME - 1) / PortraitStudio.PER_FRAME, frames);
        Assert.All(portraits, p => Assert.Equal(1, p.Texture.Version));
        Assert.Equal(0, s.Studio.Pending);
    }

    [Fact]
    public void The_preview_plays_its_clips_without_a_unit_and_their_hit_moments_do_nothing()
    {
        Start(Unit(MonsterType.Melee, 0, 0));
        var hero = s.Preview.Hero;
        hero.SetHero(MonsterType.Ranged, 1, false, HeroActionType.Attack);
        int shots = s.Host.AudioBackend.OneShots.Count();
        // Two clip lengths are long enough for the hit moment to pass. With no unit behind the
        // model it must neither play a sound nor log an error.
        s.Host.RunFor(2f * BattleFixture.RangedAttackClip);
        Assert.Equal(shots, s.Host.AudioBackend.OneShots.Count());
        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
