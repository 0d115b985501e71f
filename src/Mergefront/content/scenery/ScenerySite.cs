using Mergefront.Platform;

namespace Mergefront.Content.Scenery;

/// <summary>
/// Where scenery may stand: on the ground around the board, inside what the game camera sees. Spots are
/// drawn from a seeded generator of their own, so every build of the scene looks the same and scenery never
/// uses the game's random numbers.
/// </summary>
internal sealed class ScenerySite
{
    /// <summary>Ground height around the board.</summary>
    public const float Y = BoardBuilder.GROUND_Y;

    private const float BoardHalfWidth = 2.85f;
    private const float BoardNear = -0.9f;
    private const float BoardFar = 6.9f;
    private const float NearestZ = -1.2f;

    /// <summary>The strip in front of the board, under the shop panel: small plants only, or they loom.</summary>
    public const float FrontZ = -2.6f;
    private const float FarthestZ = 14f;

    private readonly Random rng;
    private readonly List<(Vector3 P, float R)> taken = new();

    public ScenerySite(int seed) => rng = new Random(seed);

    public float Next(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>Half the width of ground the camera sees at depth z, with a margin for pieces that stand half in view.</summary>
    public static float VisibleHalfWidth(float z) => 3.1f + 0.2f * (z + 0.5f);

    /// <summary>
    /// A free spot at least <paramref name="radius"/> from other pieces and clear of the board by
    /// <paramref name="boardGap"/>, or null when none was found in a few tries.
    /// </summary>
    public Vector3? Spot(float radius, float boardGap = 0.3f, float minZ = NearestZ, float maxZ = FarthestZ)
    {
        for (int attempt = 0; attempt < 40; attempt++)
        {
            float z = Next(minZ, maxZ);
            float half = VisibleHalfWidth(z);
            float x = Next(-half, half);
            if (OnBoard(x, z, radius + boardGap)) continue;
            var p = new Vector3(x, Y, z);
            if (taken.Any(t => Vector3.DistanceSquared(t.P, p) < (t.R + radius) * (t.R + radius))) continue;
            taken.Add((p, radius));
            return p;
        }
        return null;
    }

    /// <summary>Marks a hand-placed piece so scattered ones keep clear of it.</summary>
    public Vector3 Claim(float x, float z, float radius)
    {
        var p = new Vector3(x, Y, z);
        taken.Add((p, radius));
        return p;
    }

    public static bool OnBoard(float x, float z, float margin) =>
        MathF.Abs(x) < BoardHalfWidth + margin && z > BoardNear - margin && z < BoardFar + margin;

    /// <summary>
    /// A free spot on the ground beside the column's view (as far out as <see cref="WideScenery.REACH"/>
    /// times its half width), on either side, or null when none was found in a few tries.
    /// </summary>
    public Vector3? SideSpot(float radius, float minZ, float maxZ)
    {
        for (int attempt = 0; attempt < 40; attempt++)
        {
            float z = Next(minZ, maxZ);
            float half = VisibleHalfWidth(z);
            float x = Next(half + radius, half * WideScenery.REACH);
            if (rng.Next(2) == 0) x = -x;
            var p = new Vector3(x, Y, z);
            if (taken.Any(t => Vector3.DistanceSquared(t.P, p) < (t.R + radius) * (t.R + radius))) continue;
            taken.Add((p, radius));
            return p;
        }
        return null;
    }

    /// <summary>Places <paramref name="count"/> pieces at free spots beside the column's view.</summary>
    public void ScatterSides(int count, float radius, float minZ, float maxZ, Action<Vector3, int> place)
    {
        for (int i = 0; i < count; i++)
        {
            if (SideSpot(radius, minZ, maxZ) is { } p) place(p, i);
        }
    }

    /// <summary>Places <paramref name="count"/> pieces at free spots.</summary>
    public void Scatter(int count, float radius, Action<Vector3, int> place, float boardGap = 0.3f, float minZ = NearestZ, float maxZ = FarthestZ)
    {
        for (int i = 0; i < count; i++)
        {
            if (Spot(radius, boardGap, minZ, maxZ) is { } p) place(p, i);
        }
    }
}
