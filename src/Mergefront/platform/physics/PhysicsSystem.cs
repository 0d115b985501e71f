namespace Mergefront.Platform;

/// <summary>
/// Trigger contacts. Every fixed step (right after the behaviours' FixedUpdate) it finds the pairs of
/// colliders that overlap, among enabled colliders on active objects with at least one trigger in the
/// pair, and for each pair that did not overlap in the previous step calls OnTriggerEnter on the active,
/// enabled behaviours of both objects, each side with the other side's collider. A pair that stays in
/// touch fires once; one that parts and meets again fires again; a collider that is disabled, deactivated
/// or destroyed loses its contacts. Colliders on the same object never touch each other.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    private struct Body
    {
        public Collider Collider;
        public int Id;
        public bool Live;
        public bool IsSphere;
        public Vector3 Center;
        public float Radius;
        public float BoundRadius;
        public OrientedBox Box;
        public float MinX;
        public float MaxX;
    }

    private Body[] bodies = new Body[16];
    private int count;
    private int[] order = new int[16];
    private readonly Dictionary<Collider, int> ids = new(ReferenceEqualityComparer.Instance);
    private int nextId = 1;
    private HashSet<long> touching = new();
    private HashSet<long> touchingNow = new();
    private readonly List<(Collider A, Collider B, long Key)> begun = new();
    private readonly List<Behaviour> receivers = new();

    /// <summary>Colliders known to the system, whether enabled or not.</summary>
    public int ColliderCount => count;

    /// <summary>Pairs in touch after the last fixed step.</summary>
    public int ContactCount => touching.Count;

    internal static void Join(Collider c) => Engine.Current.GetSystem<PhysicsSystem>().Add(c);

    internal static void Leave(Collider c) => Engine.Current.FindSystem<PhysicsSystem>()?.Remove(c);

    /// <summary>
    /// Room for <paramref name="pairs"/> pairs in touch at once, so that more contacts than before (a crowded
    /// moment mid-fight) allocate nothing.
    /// </summary>
    public void ReserveContacts(int pairs)
    {
        touching.EnsureCapacity(pairs);
        touchingNow.EnsureCapacity(pairs);
        begun.EnsureCapacity(pairs);
    }

    internal void Add(Collider c)
    {
        if (ids.ContainsKey(c)) return;
        int id = nextId++;
        ids.Add(c, id);
        if (count == bodies.Length)
        {
            Array.Resize(ref bodies, count * 2);
            Array.Resize(ref order, count * 2);
        }
        bodies[count] = new Body { Collider = c, Id = id, MinX = float.PositiveInfinity };
        // Room to call every behaviour of its object on a contact, from the first one on.
        receivers.EnsureCapacity(c.gameObject.components.Count);
        order[count] = count;
        count++;
    }

    internal void Remove(Collider c)
    {
        if (!ids.Remove(c)) return;
        int at = 0;
        while (bodies[at].Collider != c) at++;
        // Keep creation order, and keep the sweep order as sorted as it was.
        Array.Copy(bodies, at + 1, bodies, at, count - at - 1);
        count--;
        bodies[count] = default;
        int w = 0;
        for (int i = 0; i <= count; i++)
        {
            int v = order[i];
            if (v == at) continue;
            order[w++] = v > at ? v - 1 : v;
        }
        // Its pairs drop out of the contact set at the next step, which never sees it again.
    }

    protected internal override void FixedStep()
    {
        UpdateBodies();
        SortByMinX();
        FindPairs();
        (touching, touchingNow) = (touchingNow, touching);
        touchingNow.Clear();
        if (begun.Count > 0) Deliver();
    }

    private void UpdateBodies()
    {
        for (int i = 0; i < count; i++)
        {
            ref var b = ref bodies[i];
            var c = b.Collider;
            b.Live = c.IsActiveAndEnabled;
            if (b.Live)
            {
                switch (c)
                {
                    case SphereCollider s:
                        b.IsSphere = true;
                        s.GetWorldSphere(out b.Center, out b.Radius);
                        b.BoundRadius = b.Radius;
                        break;
                    case BoxCollider box:
                        b.IsSphere = false;
                        box.GetWorldBox(out b.Box);
                        b.Center = b.Box.Center;
                        b.BoundRadius = b.Box.Half.Length();
                        break;
                    default:
                        // A collider kind this system does not know has no shape.
                        b.Live = false;
                        break;
                }
            }
            // A shape that has flown off to infinity (or NaN) would spoil the sweep's order.
            if (b.Live && !(float.IsFinite(b.Center.X) && float.IsFinite(b.Center.Y) && float.IsFinite(b.Center.Z) && float.IsFinite(b.BoundRadius)))
                b.Live = false;
            if (b.Live)
            {
                b.MinX = b.Center.X - b.BoundRadius;
                b.MaxX = b.Center.X + b.BoundRadius;
            }
            else
            {
                b.MinX = float.PositiveInfinity;
                b.MaxX = float.PositiveInfinity;
            }
        }
    }

    /// <summary>Insertion sort: from one step to the next the order barely changes, so this is close to linear.</summary>
    private void SortByMinX()
    {
        for (int i = 1; i < count; i++)
        {
            int v = order[i];
            float key = bodies[v].MinX;
            int j = i - 1;
            while (j >= 0 && Before(key, bodies[v].Id, order[j]))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = v;
        }
    }

    private bool Before(float minX, int id, int other)
    {
        float o = bodies[other].MinX;
        return minX < o || (minX == o && id < bodies[other].Id);
    }

    /// <summary>Sweep along x: only bodies whose bounding spheres' x ranges overlap are tested further.</summary>
    private void FindPairs()
    {
        for (int i = 0; i < count; i++)
        {
            ref var a = ref bodies[order[i]];
            if (!a.Live) break; // dead bodies sort last
            for (int j = i + 1; j < count; j++)
            {
                ref var b = ref bodies[order[j]];
                if (b.MinX > a.MaxX) break;
                if (!b.Live) break;
                if (!Touch(ref a, ref b)) continue;
                long key = Key(a.Id, b.Id);
                touchingNow.Add(key);
                if (!touching.Contains(key))
                {
                    bool aFirst = a.Id < b.Id;
                    begun.Add(aFirst ? (a.Collider, b.Collider, key) : (b.Collider, a.Collider, key));
                }
            }
        }
    }

    private static bool Touch(ref Body a, ref Body b)
    {
        var ca = a.Collider;
        var cb = b.Collider;
        if (ca.gameObject == cb.gameObject) return false;
        if (!ca.IsTrigger && !cb.IsTrigger) return false;
        float r = a.BoundRadius + b.BoundRadius;
        if (Vector3.DistanceSquared(a.Center, b.Center) > r * r) return false;
        if (a.IsSphere && b.IsSphere) return Overlap.SphereSphere(a.Center, a.Radius, b.Center, b.Radius);
        if (a.IsSphere) return Overlap.SphereBox(a.Center, a.Radius, in b.Box);
        if (b.IsSphere) return Overlap.SphereBox(b.Center, b.Radius, in a.Box);
        return Overlap.BoxBox(in a.Box, in b.Box);
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
