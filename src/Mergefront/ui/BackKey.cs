using Mergefront.Platform;
using Mergefront.Services;
using Quorvel;

namespace Mergefront.UI;

/// <summary>A popup that the back key (Escape) can close.</summary>
public interface IBackTarget
{
    /// <summary>The object that is active exactly while the popup is open.</summary>
    GameObject? BackRoot { get; }

    /// <summary>Does what the popup's own way out does; may do nothing while the popup offers no way out yet.</summary>
    void OnBack();
}

/// <summary>
/// The back key: Escape closes the popup drawn on top; with none open it asks whether to quit, or, when the
/// testers' panel is switched on, opens that panel. Nothing happens while a full-screen ad has the screen.
/// </summary>
public class BackKey : Singleton<BackKey>
{
    /// <summary>The full-screen ad's root object, whose own close button ends it.</summary>
    public const string AD_OVERLAY_NAME = LocalAdOverlay.RootName;

    public QuitPopup? quitPopup;
    public CheatPopup? cheatPopup;

    [KeptByDesign("scratch list, emptied before and after every use on the main thread")]
    private static readonly List<IBackTarget> Open = new();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Back();
    }

    /// <summary>One press of the back key.</summary>
    public void Back()
    {
        if (GameObject.Find(AD_OVERLAY_NAME) is { ActiveInHierarchy: true }) return;
        if (Topmost() is { } top)
        {
            top.OnBack();
            return;
        }
        if (CheatPopup.SwitchedOn && cheatPopup is not null) cheatPopup.Open();
        else quitPopup?.Show();
    }

    /// <summary>The open popup drawn last, or null when none is open.</summary>
    public static IBackTarget? Topmost()
    {
        Open.Clear();
        foreach (var b in Engine.Current.AllComponentsOfType<Behaviour>())
        {
            if (b is IBackTarget t && t.BackRoot is { } root && root.IsAlive && root.ActiveInHierarchy) Open.Add(t);
        }
        IBackTarget? best = null;
        foreach (var t in Open)
        {
            if (best is null || DrawnAfter(t.BackRoot!, best.BackRoot!)) best = t;
        }
        Open.Clear();
        return best;
    }

    /// <summary>Whether <paramref name="a"/> is drawn after (over) <paramref name="b"/>: canvas order first, then the hierarchy.</summary>
    public static bool DrawnAfter(GameObject a, GameObject b)
    {
        int sa = UiGeometry.FindCanvas(a.Transform)?.SortingOrder ?? 0;
        int sb = UiGeometry.FindCanvas(b.Transform)?.SortingOrder ?? 0;
        if (sa != sb) return sa > sb;
        var pa = Path(a.Transform);
        var pb = Path(b.Transform);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
        {
            if (pa[i] != pb[i]) return pa[i] > pb[i];
        }
        // A popup inside another is drawn after it.
        return pa.Count > pb.Count;
    }

    private static List<int> Path(Transform t)
    {
        var path = new List<int>();
        for (Transform? cur = t; cur is not null; cur = cur.Parent) path.Add(cur.GetSiblingIndex());
        path.Reverse();
        return path;
    }
}

/// <summary>The question the back key asks when no popup is open: quit the game, or stay.</summary>
public class QuitPopup : Behaviour, IBackTarget
{
    public const float ANIM_TIME = 0.2f;

    public GameObject? popup;

    public GameObject? BackRoot => popup;

    public void Show()
    {
        AudioManager.PlayClick();
        PopupAnim.GrowIn(popup, ANIM_TIME);
    }

    public void Hide()
    {
        AudioManager.PlayClick();
        popup?.SetActive(false);
    }

    public void Quit()
    {
        EngineLog.Info("Quit asked by the player");
        Application.Quit();
    }

    public void OnBack() => Hide();
}
