using Mergefront.Platform;

namespace Mergefront.UI;

/// <summary>The shop widgets of one unit kind.</summary>
[Serializable]
public class SpawnGroupUI
{
    /// <summary>Buys or upgrades; its click goes to <see cref="UIManager.OnMeleeClick"/> or <see cref="UIManager.OnRangedClick"/>.</summary>
    public Button? mainButton;

    /// <summary>Shown when the coins pay the shown price.</summary>
    public Image? coinIcon;

    /// <summary>Shown when they do not: the click then offers a video.</summary>
    public Image? videoIcon;

    /// <summary>The price, or "免费" when the coins do not suffice.</summary>
    public Text? costText;

    /// <summary>Shown when the click upgrades a unit on a full board instead of buying one.</summary>
    public Image? upgradeIcon;

    /// <summary>Buys the dearest affordable unit from level 4 up; its click is rebound on every refresh.</summary>
    public Button? buyMaxButton;

    public Text? buyMaxCost;

    /// <summary>Portrait of the level that the buy-max button offers.</summary>
    public Image? buyMaxAvatar;
}
