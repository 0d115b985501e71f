/*
 * Runs the Photographer component and AnimationTest inside the engine host that BattleFixture sets
 * up. Each test spawns units, fills the component's fields and then lets the host advance until
 * Done is set, after which it looks at the files, the units and the quit request. The pictures go
 * to a temporary folder of the test's own, reached through the static
 * Application.PersistentDataPath.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Devtools;
using Mergefront.Platform;
using Mergefront.Tests.Battle;

namespace Mergefront.Tests.Devtools;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the data path set
/// here is shared by the whole process.
/// </summary>
[Collection("Engine")]
public sealed class PhotographerTests : IDisposable
{
    private readonly BattleFixture f = new();
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "mf-photo-" + Guid.NewGuid().ToString("N"));

    public PhotographerTests()
    {
        f.ClearBoard();
        Application.PersistentDataPath = dataDir;
    }

    public void Dispose()
    {
        f.Dispose();
        // A test that takes no pictures never creates the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    [Fact]
    public void Every_level_of_every_unit_becomes_a_transparent_picture_and_old_files_are_replaced()
    {
        var a = f.Spawn(MonsterType.Melee, 0, 0);
        a.Name = "Hero";
        var b = f.Spawn(MonsterType.Ranged, 1, 0);
        b.Name = "Archer";
        string folder = dataDir + "/Game/Screenshots";
        Directory.CreateDirectory(folder);
        // This text is no PNG, so decoding Hero_0.png further down works only if the file was
        // really replaced.
        File.WriteAllText(folder + "/Hero_0.png", "old");
        var p = new GameObject("Photographer").AddComponent<Photographer>();
        // The fields are filled before RunUntil lets the host advance.
        p.monsters = new[] { a, b };
        p.delay = 0.1f;
        // Each unit's run ends where its models end: asking for the level past the last one logs that.
        f.Host.ExpectError("Max level");
        Assert.True(f.Host.RunUntil(() => p.Done, 5f));
        // The file system promises no order, so the names are sorted before they are compared.
        var names = Directory.GetFiles(folder).Select(Path.GetFileName).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Archer_0.png", "Archer_1.png", "Archer_2.png", "Hero_0.png", "Hero_1.png", "Hero_2.png" }, names);
        var pic = Texture2D.FromPNG(File.ReadAllBytes(folder + "/Hero_0.png"));
        Assert.Equal(Screen.Width, pic.Width);
        // The fourth byte is the alpha of the first pixel; 0 means the background stayed clear.
        Assert.Equal(0, pic.Pixels[3]);
        // Units are shown one at a time: the first is switched off when its turn is over, the last
        // one stays on.
        Assert.True(b.GameObject.ActiveSelf);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(1f, a.AC!.Transform.LocalScale.X);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_ends_the_run_with_an_error_and_quits_the_tool()
    {
        Directory.CreateDirectory(dataDir);
        string file = Path.Combine(dataDir, "a-file");
        File.WriteAllText(file, "in the way");
        var unit = f.Spawn(MonsterType.Melee, 0, 0);
        var p = new GameObject("Photographer").AddComponent<Photographer>();
        p.monsters = new[] { unit };
        // A file already holds this path, so no folder can be made there.
        p.outputFolder = file;
        p.quitWhenDone = true;
        f.Host.ExpectError("Photographer cannot create the folder '" + file + "'");

        // Done must be set on failure too, or a caller waiting for it would run into the time
        // limit.
        Assert.True(f.Host.RunUntil(() => p.Done, 2f));

        Assert.Empty(p.Written);
        Assert.True(Application.QuitRequested);
        Assert.Equal("in the way", File.ReadAllText(file));
    }

    [Fact]
    public void With_no_units_only_the_folder_is_made()
    {
        var p = new GameObject("Photographer").AddComponent<Photographer>();
        Assert.True(f.Host.RunUntil(() => p.Done, 2f));
        Assert.True(Directory.Exists(dataDir + "/Game/Screenshots"));
        Assert.Empty(Directory.GetFiles(dataDir + "/Game/Screenshots"));
    }

    [Fact]
    public void Animation_test_plays_a_state_on_the_first_child_of_every_player_tagged_object_and_copes_with_none()
    {
        // No object carries the tag yet, so this call only has to return without throwing.
        AnimationTest.PlayAll("Base Layer.Victory");
        var m = f.Spawn(MonsterType.Melee, 0, 0);
        m.GameObject.Tag = "Player";
        // The first child of the unit is its model, which carries the animator.
        m.AC!.Transform.SetSiblingIndex(0);
        AnimationTest.PlayAll("Base Layer.Victory");
        Assert.Equal("Victory", m.AC.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(6, AnimationTest.Buttons.Length);
    }
}
