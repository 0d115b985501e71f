using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Content.Levels;
using Mergefront.Content.Sounds;
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Devtools;

/// <summary>
/// Records every sound request of a busy fight, headless, with the frame it came in: 15 units a side, or a late
/// level against its mirror image, on the real game scene with the real clips, from the fight button until a moment after the end. The same seed gives
/// the same list, so a test can mix it offline and a bench can print what the mix does with it.
/// </summary>
public static class FightSoundRecorder
{
    /// <summary>A fight that has not ended after this much game time is stopped there: the list is long enough.</summary>
    public const float MAX_FIGHT_SECONDS = 60f;

    /// <summary>Game time recorded after the end, for the jingle and the last impacts.</summary>
    public const float AFTER_END_SECONDS = 2.5f;

    /// <summary>The sound requests of a 15 v 15 fight; the music's calls are kept too.</summary>
    public static IReadOnlyList<RecordedAudioCall> FifteenAgainstFifteen(int seed = 12345) => Record(seed, HeadlessGameScene.LineUpFifteen);

    /// <summary>
    /// The sound requests of a level's fight: its enemy formation against its own mirror image on the player's
    /// half, so both sides are as busy as the late levels get.
    /// </summary>
    public static IReadOnlyList<RecordedAudioCall> LevelAgainstItsMirror(int levelIndex, int seed = 12345) => Record(seed, gm =>
    {
        foreach (var e in LevelContent.Shared.levels[levelIndex].enemies)
        {
            var cell = (Vector2Int)e.xzPos;
            gm.SpawnMonster(e.type, cell, e.level, true);
            gm.SpawnMonster(e.type, new Vector2Int(cell.x, Cell.HEIGHT - 1 - cell.y), e.level, false);
        }
    });

    private static IReadOnlyList<RecordedAudioCall> Record(int seed, Action<GameManager> lineUp)
    {
        using var host = new HeadlessHost(seed: seed);
        var gm = HeadlessGameScene.Load(host);
        HeadlessGameScene.ClearBoard();
        lineUp(gm);
        var music = host.AudioBackend.Calls.Where(static c => c.Kind != RecordedAudioKind.OneShot).ToList();
        host.AudioBackend.Clear();
        int first = host.AudioBackend.UpdateCount;
        gm.StartFight();
        host.RunUntil(() => gm.Stage == GameStage.End, MAX_FIGHT_SECONDS);
        host.RunFor(AFTER_END_SECONDS);
        // Frames counted from the fight button, the music as if it had been started then.
        return music.Select(c => c with { Frame = 0 })
            .Concat(host.AudioBackend.Calls.Select(c => c with { Frame = c.Frame - first }))
            .ToList();
    }
}
