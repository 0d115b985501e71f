/*
 * Starts the game scene in a headless host with a stored sheet override that parses but holds
 * unusable rows. The override must be in PlayerPrefs before the scene loads. The test then runs
 * the host until the board is set up and checks that the built-in sheets are in use and one error
 * names the problem.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Content.Levels;
using Mergefront.Platform;
using Quorvel;
using Security = Sheetcraft.Security;

namespace Mergefront.Tests.Data;

/// <summary>The game scene starts with a stored sheet override that reads but could not be played with.</summary>
[Collection("Engine")]
public sealed class SheetOverrideSceneTests
{
    [Theory]
    [InlineData("{\"MeleeDatas\":[{\"level\":0,\"hp\":5,\"damage\":1},{\"level\":0,\"hp\":6,\"damage\":1}]}", "listed twice")]
    [InlineData("{\"MeleeDatas\":[null]}", "the melee row is empty")]
    public void The_game_starts_on_its_own_sheets_and_logs_the_override(string json, string problem)
    {
        using var host = new HeadlessHost();
        // Answers at once with a fixed time, so the start does not wait for a time server.
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        // Both key and value are encrypted, and the key includes the application version.
        PlayerPrefs.SetString(Security.Encrypt("SerializableSet" + Application.Version), Security.Encrypt(json));
        GameScene.Register();
        host.ExpectError("sheet override");

        SceneManager.LoadSceneNow(GameScene.Name);

        var game = GameManager.I!;
        Assert.True(host.RunUntil(() => game.BoardIsSetUp()));
        // The overrides hold one or two melee rows, so a full set of levels shows that none of
        // them was taken over.
        Assert.Equal(SheetContent.LEVELS, MeleeDataSheet.GetDictionary().Count);
        Assert.Equal((long)SheetContent.Shared.MeleeDatas![0].hp, (long)MeleeDataSheet.Get(0).hp);
        var error = Assert.Single(host.Log.At(LogLevel.Error));
        Assert.Contains("sheet override", error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }
}
