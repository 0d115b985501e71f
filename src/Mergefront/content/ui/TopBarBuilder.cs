/*
 * Builds the widgets along the top of the screen under one full-size "TopUI" root. Build stores
 * the root, the coin and level texts and the reward text in the UIManager, so that their
 * placeholder contents can be replaced later. The battle forecast is wired differently: its
 * BattleForecast component gets the label and panel directly.
 */
using Mergefront.Content.Models;
using Mergefront.Platform;
using Mergefront.UI;
using static Mergefront.Content.UI.HudKit;

namespace Mergefront.Content.UI;

/// <summary>The top bar: the coin counter, the level caption and the in-game reward video bubble.</summary>
internal static class TopBarBuilder
{
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    public static void Build(Transform canvas, UIManager ui)
    {
        var top = Fill(canvas, "TopUI");
        ui.topUI = top.GameObject;

        var coins = Rect(top, "Coins", TopLeft, Centre, new Vector2(250f, -105f), new Vector2(380f, 112f));
        Panel(coins, HudStyle.Pill, blocks: false);
        // Centred 165 left of the pill's middle, the 140-wide icon sticks out 45 past the pill's
        // left end at -190.
        Picture(coins, "CoinIcon", GameIcons.Get(UiIcon.Coin), new Vector2(-165f, 0f), new Vector2(140f, 140f));
        ui.coinText = Label(coins, "CoinText", "0", 70f, HudStyle.Gold, new Vector2(35f, 2f), new Vector2(270f, 100f));
        ui.coinContainer = coins;

        var level = Rect(top, "Level", TopRight, Centre, new Vector2(-250f, -105f), new Vector2(380f, 112f));
        Panel(level, HudStyle.Pill, blocks: false);
        ui.levelText = Label(level, "LevelText", "关卡 1", 62f, HudStyle.Cream, new Vector2(0f, 2f), new Vector2(340f, 100f));

        // The forecast, when switched on: a pill under the coins, hidden until the board is set up.
        var holder = new GameObject("BattleForecast").AddComponent<BattleForecast>();
        // Centred at 360 and 640 wide, it runs from 40 to 680; its top, 216 below the screen's
        // edge, clears the coin pill, which ends at 161.
        var forecast = Rect(top, "Forecast", TopLeft, Centre, new Vector2(360f, -262f), new Vector2(640f, 92f));
        Panel(forecast, HudStyle.Pill, blocks: false);
        holder.label = Label(forecast, "ForecastText", BattleForecast.WORKING, 44f, HudStyle.Cream, new Vector2(0f, 2f), new Vector2(610f, 80f));
        // The component sits on its own object, so hiding the panel does not deactivate it.
        holder.panel = forecast.GameObject;
        forecast.GameObject.SetActive(false);

        var reward = Button(top, "InGameReward", Vector2.Zero, new Vector2(250f, 104f), HudStyle.RewardBubble, ui.ShowInGameRewardVideo);
        var rt = (RectTransform)reward.Transform;
        // Moved to the top-right corner, under the level pill.
        rt.AnchorMin = rt.AnchorMax = TopRight;
        rt.AnchoredPosition = new Vector2(-190f, -265f);
        reward.GameObject.AddComponent<Bob>().offset = new Vector2(0f, 10f);
        Picture(reward.Transform, "VideoIcon", GameIcons.Get(UiIcon.VideoCamera), new Vector2(-125f, 6f), new Vector2(120f, 120f));
        ui.inGameRewardText = Label(reward.Transform, "RewardText", "+0", 54f, Color.White, new Vector2(22f, 4f), new Vector2(190f, 90f));
    }
}
