using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>The HUD's colours and panel looks: warm golds and oranges, chunky buttons with a lip and a gloss.</summary>
internal static class HudStyle
{
    public static readonly Color Ink = Color.FromHex("#2A1608");
    public static readonly Color Gold = Color.FromHex("#FFD84D");
    public static readonly Color Cream = Color.FromHex("#FFF6E0");
    public static readonly Color PaleGold = Color.FromHex("#FFE9A8");

    /// <summary>A chunky button face of two colours with a dark border and a lip along the bottom.</summary>
    public static RoundedRectStyle ButtonFace(string top, string bottom, string border, string lip, int width = 150, int height = 110, float radius = 34f) => new()
    {
        Width = width,
        Height = height,
        Radius = radius,
        Top = Color.FromHex(top),
        Bottom = Color.FromHex(bottom),
        BorderWidth = 5f,
        BorderColor = Color.FromHex(border),
        Lip = 12f,
        LipColor = Color.FromHex(lip),
        Gloss = 0.32f,
        ShadowOffset = new Vector2(0f, -7f),
        ShadowBlur = 9f,
        ShadowColor = new Color(0f, 0f, 0f, 0.35f),
    };

    public static readonly RoundedRectStyle Fight = ButtonFace("#FFCF3F", "#F27A12", "#6E2A04", "#B5480A", 200, 120, 44f);
    public static readonly RoundedRectStyle Melee = ButtonFace("#FF9B52", "#E2501E", "#62200A", "#A43A12");
    public static readonly RoundedRectStyle Ranged = ButtonFace("#9BE35A", "#3FA533", "#1D4A10", "#2F7A22");
    public static readonly RoundedRectStyle Video = ButtonFace("#8CEB5E", "#2FAF3E", "#144A12", "#23822E", 200, 110, 40f);
    public static readonly RoundedRectStyle Collect = ButtonFace("#FFD24A", "#F59A14", "#6B3200", "#B86A0A", 200, 110, 40f);

    /// <summary>The buy-max pill: a deep purple that stands apart from the two shop buttons.</summary>
    public static readonly RoundedRectStyle BuyMax = ButtonFace("#C07BFF", "#7A3BD6", "#2E0F5C", "#5A2AA0", 140, 80, 30f);

    /// <summary>The in-game reward bubble.</summary>
    public static readonly RoundedRectStyle RewardBubble = ButtonFace("#FFE07A", "#FFB02E", "#6B3A00", "#C77A0C", 140, 80, 40f);

    /// <summary>Dark translucent pill behind counters and captions.</summary>
    public static readonly RoundedRectStyle Pill = new()
    {
        Width = 160,
        Height = 90,
        Radius = 45f,
        Top = new Color(0.16f, 0.09f, 0.04f, 0.78f),
        Bottom = new Color(0.09f, 0.05f, 0.02f, 0.82f),
        BorderWidth = 4f,
        BorderColor = Color.FromHex("#FFCB45"),
        ShadowOffset = new Vector2(0f, -5f),
        ShadowBlur = 8f,
    };

    /// <summary>The wooden shelf the shop stands on.</summary>
    public static readonly RoundedRectStyle Shelf = new()
    {
        Width = 200,
        Height = 160,
        Radius = 56f,
        Top = Color.FromHex("#A46A3C"),
        Bottom = Color.FromHex("#6B3F1F"),
        BorderWidth = 6f,
        BorderColor = Color.FromHex("#3A1E0B"),
        Gloss = 0.12f,
        ShadowOffset = new Vector2(0f, 6f),
        ShadowBlur = 14f,
        ShadowColor = new Color(0f, 0f, 0f, 0.3f),
    };

    /// <summary>The end-of-level panel after a win: warm cream to gold.</summary>
    public static readonly RoundedRectStyle WinPanel = new()
    {
        Width = 300,
        Height = 300,
        Radius = 64f,
        Top = Color.FromHex("#FFF3D6"),
        Bottom = Color.FromHex("#F7C96B"),
        BorderWidth = 9f,
        BorderColor = Color.FromHex("#7A3E0A"),
        Lip = 16f,
        LipColor = Color.FromHex("#C9862E"),
        ShadowOffset = new Vector2(0f, -12f),
        ShadowBlur = 18f,
        ShadowColor = new Color(0f, 0f, 0f, 0.45f),
    };

    /// <summary>The end-of-level panel after a loss: dusky slate and violet.</summary>
    public static readonly RoundedRectStyle LosePanel = WinPanel with
    {
        Top = Color.FromHex("#D9DEF2"),
        Bottom = Color.FromHex("#8E95C4"),
        BorderColor = Color.FromHex("#262A4F"),
        LipColor = Color.FromHex("#5F6598"),
    };

    /// <summary>The recessed track under the multiplier bands.</summary>
    public static readonly RoundedRectStyle BandTrack = new()
    {
        Width = 120,
        Height = 70,
        Radius = 30f,
        Top = Color.FromHex("#4A2A12"),
        Bottom = Color.FromHex("#2E1808"),
        BorderWidth = 4f,
        BorderColor = Color.FromHex("#1C0E04"),
    };

    public static RoundedRectStyle Band(string top, string bottom) => new()
    {
        Width = 60,
        Height = 60,
        Radius = 14f,
        Top = Color.FromHex(top),
        Bottom = Color.FromHex(bottom),
        BorderWidth = 3f,
        BorderColor = new Color(0.1f, 0.05f, 0.02f, 0.6f),
        Gloss = 0.3f,
    };
}
