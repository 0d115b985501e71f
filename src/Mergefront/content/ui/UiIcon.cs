/*
 * Names the icons that the UI builders request through GameIcons.Get.
 */
namespace Mergefront.Content.UI;

/// <summary>The game's procedural icons.</summary>
public enum UiIcon
{
    Coin = 0,
    VideoCamera = 1,
    UpArrow = 2,
    PointingHand = 3,
    Gear = 4,
    Cards = 5,
    Star = 6,
    Close = 7,
    Lock = 8,
    Play = 9,
}
