using Mergefront.Content.Models;
using Mergefront.Content.Scenery;
using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>
/// The flying bonus: a small treasure chest with a gold coin on its lock, borne by two feathered wings
/// that flap while it bobs. It hangs above the board, tipped towards the camera.
/// </summary>
internal static class BattyModel
{
    /// <summary>Height and depth of the flight: above the middle of the board, over the units' heads.</summary>
    public static readonly Vector3 Home = new(0f, 3f, 3.5f);

    public const float FLAP_TIME = 0.16f;
    public const float FLAP_ANGLE = 32f;
    public const float BOB_TIME = 0.55f;

    private static readonly Color Wood = SceneParts.Rgb(168, 96, 46);
    private static readonly Color DarkWood = SceneParts.Rgb(104, 56, 26);
    private static readonly Color Gold = SceneParts.Rgb(250, 200, 60);
    // Warm feathers with golden tips: they read over snow, grass and sand alike.
    private static readonly Color Feather = SceneParts.Rgb(255, 240, 200);
    private static readonly Color FeatherTip = SceneParts.Rgb(255, 176, 64);

    /// <summary>The whole chest's size: big enough to tap at a glance from the board camera.</summary>
    public const float SCALE = 1.45f;

    /// <summary>Builds the object at <see cref="Home"/>, hidden; its wings and bobbing run whenever it is shown.</summary>
    public static GameObject Build()
    {
        var root = new GameObject("BattyGO");
        root.Transform.Position = Home;
        root.Transform.LocalScale = new Vector3(SCALE, SCALE, SCALE);
        var bob = SceneParts.Group(root.Transform, "Bob", Vector3.Zero);
        // Tipped back so the chest's face and lock look up at the camera.
        var body = SceneParts.Group(bob, "Chest", Vector3.Zero);
        body.LocalRotation = Rotation.Euler(32f, 0f, 0f);

        Part(body, "Box", PrimitiveMesh.Cube, new Vector3(0f, -0.08f, 0f), new Vector3(0.72f, 0.42f, 0.48f), Wood, 0.15f);
        Part(body, "Lid", PrimitiveMesh.Cylinder, new Vector3(0f, 0.13f, 0f), new Vector3(0.46f, 0.74f, 0.46f), Wood, 0.2f, new Vector3(0f, 0f, 90f));
        Part(body, "Rim", PrimitiveMesh.Cube, new Vector3(0f, 0.13f, 0f), new Vector3(0.76f, 0.05f, 0.5f), DarkWood, 0.1f);
        foreach (float x in new[] { -0.22f, 0.22f })
        {
            Part(body, "Band", PrimitiveMesh.Cube, new Vector3(x, -0.08f, 0f), new Vector3(0.08f, 0.44f, 0.5f), Gold, 0.85f);
            Part(body, "LidBand", PrimitiveMesh.Cylinder, new Vector3(x, 0.13f, 0f), new Vector3(0.48f, 0.08f, 0.48f), Gold, 0.85f, new Vector3(0f, 0f, 90f));
        }
        Part(body, "Lock", PrimitiveMesh.Cube, new Vector3(0f, 0.06f, -0.25f), new Vector3(0.16f, 0.18f, 0.05f), Gold, 0.9f);
        var coin = Part(body, "Coin", PrimitiveMesh.Cylinder, new Vector3(0f, 0.06f, -0.29f), new Vector3(0.2f, 0.03f, 0.2f), Gold, 0.95f,
            new Vector3(90f, 0f, 0f));
        coin.Emission = new Color(0.35f, 0.25f, 0.02f, 1f);

        Wing(body, "WingLeft", -1f);
        Wing(body, "WingRight", 1f);
        bob.TweenLocalPositionY(0.14f, BOB_TIME).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        root.SetActive(false);
        return root;
    }

    private static void Wing(Transform body, string name, float side)
    {
        var pivot = SceneParts.Group(body, name, new Vector3(side * 0.36f, 0.12f, 0.04f));
        pivot.LocalRotation = Rotation.Euler(0f, 0f, -side * FLAP_ANGLE);
        // Three overlapping feathers, longest in the middle.
        Part(pivot, "Feather0", PrimitiveMesh.Sphere, new Vector3(side * 0.3f, 0.1f, 0f), new Vector3(0.62f, 0.2f, 0.34f), Feather, 0.25f,
            new Vector3(0f, 0f, side * 18f));
        Part(pivot, "Feather1", PrimitiveMesh.Sphere, new Vector3(side * 0.38f, 0f, 0.02f), new Vector3(0.7f, 0.16f, 0.3f), Feather, 0.25f);
        Part(pivot, "Feather2", PrimitiveMesh.Sphere, new Vector3(side * 0.3f, -0.09f, 0.04f), new Vector3(0.5f, 0.13f, 0.26f), FeatherTip, 0.25f,
            new Vector3(0f, 0f, -side * 16f));
        pivot.TweenLocalRotation(new Vector3(0f, 0f, side * FLAP_ANGLE), FLAP_TIME).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    private static MeshRenderer Part(Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 size, Color colour,
        float gloss, Vector3? euler = null)
    {
        var r = SceneParts.Part(parent, name, mesh, position, size, colour, gloss, euler);
        // It flies high above the ground: no blob shadow on the board.
        r.CastShadow = false;
        return r;
    }
}
