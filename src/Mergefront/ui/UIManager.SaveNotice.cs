using Mergefront.Platform;

namespace Mergefront.UI;

public partial class UIManager
{
    /// <summary>Start of the toast that tells the player the progress is not being saved; the reason follows.</summary>
    public const string SAVE_PROBLEM_TOAST = "PROGRESS CAN'T BE SAVED: ";

    private bool saveProblemShown;

    /// <summary>
    /// The store keeps retrying a save that cannot be written; the player hears about it once, so that
    /// closing the game is not a surprise.
    /// </summary>
    protected override void Update()
    {
        if (saveProblemShown || PlayerPrefs.Store.WriteProblem is not { } problem) return;
        saveProblemShown = true;
        ShowToastText(SAVE_PROBLEM_TOAST + problem.ToUpperInvariant());
    }
}
