/*
 * Assembles the showcase figures and props out of coloured primitive meshes. Each model method
 * starts with Root, which makes an empty parent with a yaw and one uniform scale, and then hangs
 * meshes below it through Part; the four units also get their trousers from Legs. Held items sit
 * under a joint of their own, so moving or turning that joint carries the whole item. Positions
 * inside a model are local: Y runs up from the feet, +Z is the front and -X the left side. The
 * only shared state is the read-only palette, and each model method returns its root for the
 * caller to build on.
 */
using Mergefront.Platform;

namespace Mergefront.Content.Devtools;

/// <summary>Toy-like models built from primitives for the showcase scene: units, props and the board.</summary>
internal static class ShowcaseModels
{
    /// <summary>
    /// The palette is shared between models, so a change here can recolour several at once: Steel
    /// is the knight's helmet and blade as well as the champion's body and helmet. Hex codes
    /// written inside a method are used by that model alone.
    /// </summary>
    public static readonly Color Skin = Color.FromHex("#F2C49B");
    public static readonly Color Steel = Color.FromHex("#C7D0DA");
    public static readonly Color DarkSteel = Color.FromHex("#6F7C8A");
    public static readonly Color Gold = Color.FromHex("#F6C343");
    public static readonly Color Wood = Color.FromHex("#8A5A2E");
    public static readonly Color Leather = Color.FromHex("#5E3B22");
    public static readonly Color Blue = Color.FromHex("#3C7BE3");
    public static readonly Color Red = Color.FromHex("#D9473B");
    public static readonly Color OrcSkin = Color.FromHex("#7CB845");

    /// <summary>
    /// The transform is set relative to the parent, so a turn or scale on the parent reaches the
    /// part too. That is why parts hang from uniformly scaled roots or unscaled joints and not from
    /// each other: a child of a flattened mesh would be flattened as well. Leaving out euler means
    /// no rotation. The result is the renderer, not the object, so a caller can go on to set what
    /// has no parameter here, such as Emission, Unlit or CastShadow.
    /// </summary>
    public static MeshRenderer Part(Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale,
        Color color, Vector3 euler = default, float gloss = 0.25f)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        r.Glossiness = gloss;
        return r;
    }

    /// <summary>An unscaled joint, so that parts under it keep their own proportions.</summary>
    private static Transform Pivot(Transform parent, string name, Vector3 position, Vector3 euler)
    {
        var t = new GameObject(name, parent).Transform;
        t.LocalPosition = position;
        t.LocalEulerAngles = euler;
        return t;
    }

    /// <summary>
    /// The root carries no mesh, only the placement of the whole model. Scale is the same on all
    /// three axes, which keeps rotated parts free of skew, and it multiplies the part offsets too:
    /// at 1.25 a helmet placed at height 1.02 ends up 1.275 above the root. The position is local
    /// to the parent, so it equals the board position only while that parent stays unmoved at the
    /// origin.
    /// </summary>
    private static GameObject Root(Transform parent, string name, Vector3 at, float yaw, float scale)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        go.Transform.LocalScale = new Vector3(scale);
        return go;
    }

    /// <summary>
    /// Adds the two legs straight under the given transform, mirrored in X, and returns that same
    /// transform. There is no separate leg joint: the return value only lets a unit method create
    /// its legs and fetch the parent for its other parts in one statement.
    /// </summary>
    private static Transform Legs(Transform t, Color trousers)
    {
        Part(t, "LegL", PrimitiveMesh.Capsule, new Vector3(-0.11f, 0.17f, 0f), new Vector3(0.62f, 0.36f, 0.62f), trousers);
        Part(t, "LegR", PrimitiveMesh.Capsule, new Vector3(0.11f, 0.17f, 0f), new Vector3(0.62f, 0.36f, 0.62f), trousers);
        return t;
    }

    /// <summary>A melee unit: blue tunic, steel helmet with a plume, sword and round shield.</summary>
    public static GameObject Knight(Transform parent, Vector3 at, float yaw = 0f, float scale = 1f)
    {
        var go = Root(parent, "Knight", at, yaw, scale);
        var t = Legs(go.Transform, DarkSteel);
        Part(t, "Body", PrimitiveMesh.Capsule, new Vector3(0f, 0.56f, 0f), new Vector3(1.35f, 0.64f, 1.15f), Blue);
        Part(t, "Cape", PrimitiveMesh.Cube, new Vector3(0f, 0.58f, -0.17f), new Vector3(0.42f, 0.5f, 0.04f), Color.FromHex("#2A58B0"), new Vector3(-10f, 0f, 0f));
        Part(t, "Belt", PrimitiveMesh.Cylinder, new Vector3(0f, 0.42f, 0f), new Vector3(0.46f, 0.06f, 0.4f), Leather);
        Part(t, "Head", PrimitiveMesh.Sphere, new Vector3(0f, 1.02f, 0f), new Vector3(0.44f), Skin);
        // Slightly wider than the head but flatter and centred 0.07 higher, so it covers the crown
        // and leaves the lower face bare.
        Part(t, "Helmet", PrimitiveMesh.Sphere, new Vector3(0f, 1.09f, -0.01f), new Vector3(0.48f, 0.4f, 0.48f), Steel, gloss: 0.8f);
        Part(t, "Plume", PrimitiveMesh.Sphere, new Vector3(0f, 1.32f, -0.05f), new Vector3(0.1f, 0.18f, 0.3f), Red);
        Part(t, "Visor", PrimitiveMesh.Cube, new Vector3(0f, 1.03f, 0.21f), new Vector3(0.32f, 0.05f, 0.04f), DarkSteel);
        // Sleeve, fist, blade and guard are all placed relative to this joint, so the arm can be
        // posed here without touching them. Turning a single part instead would pull the sword out
        // of the fist.
        var arm = Pivot(t, "SwordArm", new Vector3(0.3f, 0.62f, 0.06f), new Vector3(-20f, 0f, -20f));
        Part(arm, "Sleeve", PrimitiveMesh.Capsule, Vector3.Zero, new Vector3(0.5f, 0.34f, 0.5f), Blue);
        Part(arm, "Fist", PrimitiveMesh.Sphere, new Vector3(0f, -0.14f, 0.04f), new Vector3(0.13f), Skin);
        // The long side of the blade is its local Z, so the -35° pitch lifts the tip. It comes on
        // top of the tilt of the arm joint.
        Part(arm, "Blade", PrimitiveMesh.Cube, new Vector3(0f, -0.05f, 0.38f), new Vector3(0.05f, 0.05f, 0.62f), Steel, new Vector3(-35f, 0f, 0f), 0.9f);
        Part(arm, "Guard", PrimitiveMesh.Cube, new Vector3(0f, -0.14f, 0.08f), new Vector3(0.22f, 0.05f, 0.05f), Gold, gloss: 0.7f);
        // A cylinder stands on its flat end by default, with its axis along Y. The 80° roll brings
        // the disc almost upright, and rim and boss follow because they share the joint; their
        // small Y offsets therefore run through the thickness of the shield, not up and down.
        var shield = Pivot(t, "Shield", new Vector3(-0.31f, 0.56f, 0.1f), new Vector3(0f, -20f, 80f));
        Part(shield, "Disc", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(0.46f, 0.06f, 0.46f), Red);
        // Wider than the disc (0.5 against 0.46) but thinner, so the gold shows as a band around
        // the red.
        Part(shield, "Rim", PrimitiveMesh.Cylinder, new Vector3(0f, -0.005f, 0f), new Vector3(0.5f, 0.05f, 0.5f), Gold, gloss: 0.7f);
        Part(shield, "Boss", PrimitiveMesh.Sphere, new Vector3(0f, -0.04f, 0f), new Vector3(0.13f, 0.08f, 0.13f), Gold, gloss: 0.8f);
        return go;
    }

    /// <summary>A ranged unit: green hood and tunic, a bow in front and a quiver on the back.</summary>
    public static GameObject Archer(Transform parent, Vector3 at, float yaw = 0f, float scale = 1f)
    {
        var green = Color.FromHex("#3E9E4F");
        var go = Root(parent, "Archer", at, yaw, scale);
        var t = Legs(go.Transform, Leather);
        Part(t, "Body", PrimitiveMesh.Capsule, new Vector3(0f, 0.56f, 0f), new Vector3(1.3f, 0.64f, 1.12f), green);
        Part(t, "Head", PrimitiveMesh.Sphere, new Vector3(0f, 1.0f, 0f), new Vector3(0.42f), Skin);
        // Larger than the head and shifted back by 0.04, which keeps the face uncovered at the
        // front.
        Part(t, "Hood", PrimitiveMesh.Sphere, new Vector3(0f, 1.05f, -0.04f), new Vector3(0.47f, 0.44f, 0.46f), Color.FromHex("#2F7D3D"));
        Part(t, "HoodTip", PrimitiveMesh.Cone, new Vector3(0f, 1.3f, -0.12f), new Vector3(0.22f, 0.3f, 0.22f), Color.FromHex("#2F7D3D"), new Vector3(-35f, 0f, 0f));
        Part(t, "Quiver", PrimitiveMesh.Cylinder, new Vector3(0.12f, 0.7f, -0.22f), new Vector3(0.14f, 0.42f, 0.14f), Wood, new Vector3(-15f, 0f, -15f));
        Part(t, "Arrows", PrimitiveMesh.Cone, new Vector3(0.17f, 0.95f, -0.28f), new Vector3(0.12f, 0.12f, 0.12f), Color.White, new Vector3(-15f, 0f, -15f));
        // The bow has only a position and no turn of its own, so its staves bend in the archer's
        // own YZ plane, with the belly of the bow pointing forward.
        var bow = new GameObject("Bow", t).Transform;
        bow.LocalPosition = new Vector3(-0.28f, 0.62f, 0.22f);
        for (int i = -2; i <= 2; i++)
        {
            // Five short staves on an arc make the bent bow.
            float a = i * 22f;
            // The angle runs from -44° to 44° in steps of 22°, on a circle of radius 0.36. The
            // outermost staves therefore sit about 0.25 above and below the grip, the next pair
            // about 0.13.
            float y = MathF.Sin(a * Mathf.Deg2Rad) * 0.36f;
            // Subtracting 1 from the cosine puts the foremost point of the arc at the middle
            // stave, where z is 0.06. At 44° it is (0.719 - 1) * 0.36 + 0.06, about -0.04, so the
            // tips curve back towards the string at -0.05.
            float z = (MathF.Cos(a * Mathf.Deg2Rad) - 1f) * 0.36f + 0.06f;
            // Pitching by the negative angle lays each stave along the tangent of the arc; with
            // the sign flipped they would stand across it like steps. Adding 2 to the index gives
            // the names Stave0 to Stave4.
            Part(bow, "Stave" + (i + 2), PrimitiveMesh.Cube, new Vector3(0f, y, z), new Vector3(0.05f, 0.17f, 0.05f), Wood, new Vector3(-a, 0f, 0f));
        }
        Part(bow, "String", PrimitiveMesh.Cube, new Vector3(0f, 0f, -0.05f), new Vector3(0.012f, 0.62f, 0.012f), Color.White);
        return go;
    }

    /// <summary>A high-level melee unit: bigger, full plate, horned helmet, red cape and a hammer.</summary>
    public static GameObject Champion(Transform parent, Vector3 at, float yaw = 0f, float scale = 1.25f)
    {
        // The default scale of 1.25 is what makes this unit bigger; the part sizes below are close
        // to the knight's.
        var go = Root(parent, "Champion", at, yaw, scale);
        var t = Legs(go.Transform, DarkSteel);
        Part(t, "Body", PrimitiveMesh.Capsule, new Vector3(0f, 0.56f, 0f), new Vector3(1.45f, 0.66f, 1.25f), Steel, gloss: 0.75f);
        Part(t, "Chest", PrimitiveMesh.Cube, new Vector3(0f, 0.62f, 0.17f), new Vector3(0.34f, 0.26f, 0.12f), Gold, gloss: 0.7f);
        Part(t, "Cape", PrimitiveMesh.Cube, new Vector3(0f, 0.52f, -0.2f), new Vector3(0.46f, 0.66f, 0.05f), Red, new Vector3(-10f, 0f, 0f));
        Part(t, "PauldronL", PrimitiveMesh.Sphere, new Vector3(-0.25f, 0.78f, 0f), new Vector3(0.26f, 0.2f, 0.26f), Gold, gloss: 0.7f);
        Part(t, "PauldronR", PrimitiveMesh.Sphere, new Vector3(0.25f, 0.78f, 0f), new Vector3(0.26f, 0.2f, 0.26f), Gold, gloss: 0.7f);
        // There is no head mesh under this helmet. It stands in the head's place, and the dark
        // slit on its front is all there is of a face.
        Part(t, "Helmet", PrimitiveMesh.Sphere, new Vector3(0f, 1.02f, 0f), new Vector3(0.44f, 0.44f, 0.44f), Steel, gloss: 0.85f);
        Part(t, "Slit", PrimitiveMesh.Cube, new Vector3(0f, 1.02f, 0.2f), new Vector3(0.28f, 0.05f, 0.04f), Color.FromHex("#1E2630"));
        // A positive roll tips the cone towards -X, so the left horn takes +35° and the right one
        // -35° to make both lean outwards. Swapping the signs would cross them over the helmet.
        Part(t, "HornL", PrimitiveMesh.Cone, new Vector3(-0.25f, 1.18f, 0f), new Vector3(0.1f, 0.3f, 0.1f), Color.FromHex("#F4EBD6"), new Vector3(0f, 0f, 35f));
        Part(t, "HornR", PrimitiveMesh.Cone, new Vector3(0.25f, 1.18f, 0f), new Vector3(0.1f, 0.3f, 0.1f), Color.FromHex("#F4EBD6"), new Vector3(0f, 0f, -35f));
        // The tilt sits on this unscaled joint, so handle and head are simply stacked along its Y
        // axis and stay in line at any angle.
        var hammer = new GameObject("Hammer", t).Transform;
        hammer.LocalPosition = new Vector3(0.3f, 0.55f, 0.12f);
        hammer.LocalEulerAngles = new Vector3(15f, 0f, -12f);
        Part(hammer, "Handle", PrimitiveMesh.Cylinder, new Vector3(0f, 0.2f, 0f), new Vector3(0.06f, 0.8f, 0.06f), Wood);
        Part(hammer, "Head", PrimitiveMesh.Cube, new Vector3(0f, 0.62f, 0f), new Vector3(0.36f, 0.2f, 0.2f), DarkSteel, gloss: 0.6f);
        return go;
    }

    /// <summary>An enemy brute: green skin, red rags, tusks and a spiked club.</summary>
    public static GameObject Orc(Transform parent, Vector3 at, float yaw = 180f, float scale = 1f)
    {
        // The default yaw of 180° turns the orc to face -Z, opposite to the other units, whose yaw
        // defaults to 0.
        var go = Root(parent, "Orc", at, yaw, scale);
        var t = Legs(go.Transform, Leather);
        Part(t, "Body", PrimitiveMesh.Sphere, new Vector3(0f, 0.55f, 0f), new Vector3(0.7f, 0.62f, 0.58f), OrcSkin);
        Part(t, "Rags", PrimitiveMesh.Cylinder, new Vector3(0f, 0.38f, 0f), new Vector3(0.62f, 0.16f, 0.54f), Red);
        Part(t, "Head", PrimitiveMesh.Sphere, new Vector3(0f, 0.98f, 0.04f), new Vector3(0.42f, 0.38f, 0.42f), OrcSkin);
        // Part returns the renderer, so the emission can be set in the same statement. It adds
        // colour that does not depend on the light, which keeps the eyes visible when the face is
        // in shade.
        Part(t, "EyeL", PrimitiveMesh.Sphere, new Vector3(-0.08f, 1.02f, 0.22f), new Vector3(0.07f), Color.FromHex("#FFE14D"), gloss: 0.9f).Emission = Color.FromHex("#5A4A00");
        Part(t, "EyeR", PrimitiveMesh.Sphere, new Vector3(0.08f, 1.02f, 0.22f), new Vector3(0.07f), Color.FromHex("#FFE14D"), gloss: 0.9f).Emission = Color.FromHex("#5A4A00");
        Part(t, "TuskL", PrimitiveMesh.Cone, new Vector3(-0.08f, 0.9f, 0.22f), new Vector3(0.05f, 0.1f, 0.05f), Color.White);
        Part(t, "TuskR", PrimitiveMesh.Cone, new Vector3(0.08f, 0.9f, 0.22f), new Vector3(0.05f, 0.1f, 0.05f), Color.White);
        // Shaft and knob are offset along this joint's Y axis, so the pose of the club is changed
        // here alone.
        var club = new GameObject("Club", t).Transform;
        club.LocalPosition = new Vector3(0.36f, 0.5f, 0.1f);
        club.LocalEulerAngles = new Vector3(25f, 0f, -15f);
        Part(club, "Shaft", PrimitiveMesh.Cylinder, new Vector3(0f, 0.2f, 0f), new Vector3(0.08f, 0.5f, 0.08f), Wood);
        Part(club, "Knob", PrimitiveMesh.Sphere, new Vector3(0f, 0.5f, 0f), new Vector3(0.22f, 0.28f, 0.22f), Wood);
        return go;
    }

    /// <summary>
    /// The yaw is derived from the X position instead of a random number, so neighbouring trees
    /// differ while the scene comes out the same on each build. At X = -4.2 the turn is -155.4°.
    /// Trees with an equal X get an equal yaw, and the turn shows only through the off-centre
    /// second crown.
    /// </summary>
    public static GameObject Tree(Transform parent, Vector3 at, float scale)
    {
        var go = Root(parent, "Tree", at, at.X * 37f, scale);
        var t = go.Transform;
        Part(t, "Trunk", PrimitiveMesh.Cylinder, new Vector3(0f, 0.35f, 0f), new Vector3(0.22f, 0.7f, 0.22f), Wood);
        Part(t, "Crown", PrimitiveMesh.Sphere, new Vector3(0f, 1.0f, 0f), new Vector3(0.95f, 0.85f, 0.95f), Color.FromHex("#3F9A3A"), gloss: 0.1f);
        Part(t, "Crown2", PrimitiveMesh.Sphere, new Vector3(0.18f, 1.35f, 0.05f), new Vector3(0.62f, 0.56f, 0.62f), Color.FromHex("#52B446"), gloss: 0.1f);
        return go;
    }

    /// <summary>
    /// Turned by its X position like the tree, but with a factor of 71, so a bush at X = 0.6 is
    /// turned 42.6°. The second clump and both flowers are off-centre, which is what makes the turn
    /// visible.
    /// </summary>
    public static GameObject Bush(Transform parent, Vector3 at, float scale)
    {
        var go = Root(parent, "Bush", at, at.X * 71f, scale);
        var leaf = Color.FromHex("#4DA83F");
        Part(go.Transform, "Leaves", PrimitiveMesh.Sphere, new Vector3(0f, 0.2f, 0f), new Vector3(0.62f, 0.46f, 0.55f), leaf, gloss: 0.1f);
        Part(go.Transform, "Leaves2", PrimitiveMesh.Sphere, new Vector3(0.28f, 0.14f, 0.08f), new Vector3(0.4f, 0.32f, 0.38f), Color.FromHex("#5BBE4A"), gloss: 0.1f);
        Part(go.Transform, "Flower", PrimitiveMesh.Sphere, new Vector3(-0.1f, 0.42f, 0.18f), new Vector3(0.1f), Color.FromHex("#FF8FB8"), gloss: 0.4f);
        Part(go.Transform, "Flower2", PrimitiveMesh.Sphere, new Vector3(0.2f, 0.33f, 0.2f), new Vector3(0.09f), Color.FromHex("#FFF27A"), gloss: 0.4f);
        return go;
    }

    /// <summary>
    /// Here the yaw follows Z, not X: a rock at Z = 2 is turned 106°. Values beyond a full turn
    /// simply wrap, so Z = 7.6 gives 402.8°, the same as 42.8°.
    /// </summary>
    public static GameObject Rock(Transform parent, Vector3 at, float scale)
    {
        var go = Root(parent, "Rock", at, at.Z * 53f, scale);
        Part(go.Transform, "Stone", PrimitiveMesh.Sphere, new Vector3(0f, 0.12f, 0f), new Vector3(0.6f, 0.36f, 0.5f), Color.FromHex("#9AA3A8"), gloss: 0.15f);
        Part(go.Transform, "Pebble", PrimitiveMesh.Sphere, new Vector3(0.3f, 0.06f, 0.12f), new Vector3(0.26f, 0.18f, 0.24f), Color.FromHex("#858E93"), gloss: 0.15f);
        return go;
    }
}
