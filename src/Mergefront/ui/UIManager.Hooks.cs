namespace Mergefront.UI;

// The level flow and the units reach the HUD through these calls. Until the HUD's widgets are wired in,
// they change nothing.
public partial class UIManager
{
    public virtual void SetLevelText(string text)
    {
    }

    public virtual void CheckAndShowTutorial()
    {
    }

    public virtual void ShowEndgamePopup(bool isWin)
    {
    }

    public virtual void SetCoinAndButton()
    {
    }

    public virtual void TweenCoin(long from, long to)
    {
    }

    public virtual void ShowToastText(string text)
    {
    }
}
