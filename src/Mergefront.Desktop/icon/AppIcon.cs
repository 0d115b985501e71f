using Mergefront.Platform;

namespace Mergefront.Desktop.Icon;

/// <summary>
/// The program's own icon, painted with the interface art brush: a blue tile with a gold-rimmed shield, a
/// sword across it, and the green level-up badge of a merge. One drawing serves the window, the launcher
/// entries and the bundles, at any size.
/// </summary>
internal static class AppIcon
{
    private const float Line = 0.05f;
    private static readonly Color Ink = Color.FromHex("#1B1430");

    /// <summary>RGBA pixels, row 0 at the top, of a size x size icon.</summary>
    public static byte[] Paint(int size)
    {
        var b = new IconBrush(new SpriteCanvas(size, size), size, Line);
        Tile(b);
        Shield(b);
        Sword(b);
        Badge(b);
        return b.Canvas.ToTexture("AppIcon").Pixels;
    }

    private static void Tile(IconBrush b)
    {
        Func<Vector2, float> tile = p => Sdf.Box(p, Vector2.Zero, new Vector2(0.88f, 0.88f), 0.3f);
        b.Shadow(tile);
        b.Fill(p => tile(p) - Line, Ink);
        b.Fill(tile, Color.FromHex("#5A9BFF"), Color.FromHex("#2B3FA8"));
        // A soft highlight along the upper half.
        b.Fill(p => Sdf.Intersect(Sdf.Box(p, new Vector2(0, 0.36f), new Vector2(0.78f, 0.46f), 0.26f), -(p.Y - 0.02f)),
            new Color(1, 1, 1, 0.14f));
    }

    private static readonly Vector2[] ShieldOutline =
    {
        new(-0.52f, 0.6f), new(0.52f, 0.6f), new(0.5f, 0.02f), new(0f, -0.7f), new(-0.5f, 0.02f),
    };

    private static void Shield(IconBrush b)
    {
        Func<Vector2, float> shield = p => Sdf.Polygon(p, ShieldOutline) - 0.05f;
        b.Shadow(shield);
        b.Fill(p => shield(p) - Line, Ink);
        b.Fill(shield, Color.FromHex("#FFE27A"), Color.FromHex("#E08A00"));
        Func<Vector2, float> field = p => Sdf.Polygon(p, ShieldOutline) + 0.07f;
        b.Fill(field, Color.FromHex("#E8505B"), Color.FromHex("#A3202D"));
        // The right half a shade darker, as if lit from the left.
        b.Fill(p => Sdf.Intersect(field(p), -p.X), new Color(0, 0, 0, 0.16f));
    }

    private static void Sword(IconBrush b)
    {
        var tip = new Vector2(0.5f, 0.62f);
        var hilt = new Vector2(-0.3f, -0.18f);
        var pommel = new Vector2(-0.5f, -0.38f);
        var across = Vector2.Normalize(new Vector2(1f, -1f)) * 0.2f;
        var guard = hilt + Vector2.Normalize(hilt - tip) * 0.02f;
        Func<Vector2, float> blade = p => Sdf.Union(Sdf.Segment(p, hilt, tip - Vector2.Normalize(tip - hilt) * 0.05f, 0.075f), Sdf.Circle(p, tip, 0.02f) - 0.035f);
        Func<Vector2, float> crossguard = p => Sdf.Segment(p, guard - across, guard + across, 0.055f);
        Func<Vector2, float> grip = p => Sdf.Segment(p, hilt, pommel, 0.05f);
        Func<Vector2, float> knob = p => Sdf.Circle(p, pommel, 0.08f);
        Func<Vector2, float> all = p => Sdf.Union(Sdf.Union(blade(p), crossguard(p)), Sdf.Union(grip(p), knob(p)));
        b.Shadow(all);
        b.Fill(p => all(p) - Line, Ink);
        b.Fill(blade, Color.White, Color.FromHex("#AEBBD0"));
        // The blade's ridge.
        b.Fill(p => Sdf.Segment(p, hilt + (tip - hilt) * 0.08f, tip - (tip - hilt) * 0.1f, 0.012f), Color.FromHex("#8190AA"));
        b.Fill(grip, Color.FromHex("#8A5A2B"), Color.FromHex("#5C3714"));
        b.Fill(crossguard, Color.FromHex("#FFE27A"), Color.FromHex("#D98200"));
        b.Fill(knob, Color.FromHex("#FFE27A"), Color.FromHex("#D98200"));
    }

    private static readonly Vector2[] Arrow =
    {
        new(0.58f, -0.28f), new(0.8f, -0.52f), new(0.66f, -0.52f), new(0.66f, -0.78f), new(0.5f, -0.78f), new(0.5f, -0.52f), new(0.36f, -0.52f),
    };

    private static void Badge(IconBrush b)
    {
        var centre = new Vector2(0.58f, -0.54f);
        Func<Vector2, float> disc = p => Sdf.Circle(p, centre, 0.3f);
        b.Shadow(disc);
        b.Fill(p => disc(p) - Line, Ink);
        b.Fill(disc, Color.FromHex("#6BE37F"), Color.FromHex("#1E9E3C"));
        b.Fill(p => Sdf.Polygon(p, Arrow) - 0.015f, Color.White);
    }
}
