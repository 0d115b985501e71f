using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class PhysicsTests
{
    private const float Fixed = 0.02f;

    /// <summary>Writes every contact it hears of as "self<-other".</summary>
    private sealed class ContactLog : Behaviour
    {
        public static readonly List<string> Lines = new();

        protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{Name}<-{other.Name}");
    }

    private sealed class Deaf : Behaviour
    {
        public int heard;

        protected internal override void OnTriggerEnter(Collider other) => heard++;
    }

    private readonly Engine engine;

    public PhysicsTests()
    {
        engine = Engine.CreateHeadless();
        ContactLog.Lines.Clear();
    }

    private static GameObject Sphere(string name, Vector3 at, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        go.AddComponent<ContactLog>();
        return go;
    }

    private static GameObject Box(string name, Vector3 at, Vector3 size, Vector3 euler)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.EulerAngles = euler;
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<ContactLog>();
        return go;
    }

    [Fact]
    public void Contact_begins_once_while_staying_and_again_after_parting()
    {
        var a = Sphere("a", Vector3.Zero);
        var b = Sphere("b", new Vector3(3, 0, 0));
        engine.Step(Fixed);
        Assert.Empty(ContactLog.Lines);

        b.Transform.Position = new Vector3(0.8f, 0, 0);
        engine.Step(Fixed);
        Assert.Equal(new[] { "a<-b", "b<-a" }, ContactLog.Lines);

        // Staying in touch, even while moving inside, is no new contact.
        for (int i = 0; i < 5; i++)
        {
            b.Transform.Position = new Vector3(0.5f + 0.05f * i, 0, 0);
            engine.Step(Fixed);
        }
        Assert.Equal(2, ContactLog.Lines.Count);
        Assert.Equal(1, engine.GetSystem<PhysicsSystem>().ContactCount);

        b.Transform.Position = new Vector3(1.5f, 0, 0);
        engine.Step(Fixed);
        Assert.Equal(0, engine.GetSystem<PhysicsSystem>().ContactCount);
        b.Transform.Position = new Vector3(0.9f, 0, 0);
        engine.Step(Fixed);
        Assert.Equal(new[] { "a<-b", "b<-a", "a<-b", "b<-a" }, ContactLog.Lines);
        Assert.True(a.IsAlive);
    }

    [Fact]
    public void Contacts_are_tested_at_every_fixed_step_of_a_long_frame()
    {
        Sphere("a", Vector3.Zero);
        Sphere("b", new Vector3(0.5f, 0, 0));
        var c = Sphere("c", new Vector3(5, 0, 0));
        c.AddComponent<Mover>();
        // 0.1 s = five fixed steps; c passes x = 3, 1, -1, -3, -5: it touches a and b only in the second
        // step and has left both by the end of the frame.
        engine.Step(0.1f);
        Assert.Equal(new[] { "a<-b", "b<-a", "a<-c", "c<-a", "b<-c", "c<-b" }, ContactLog.Lines);
        Assert.Equal(1, engine.GetSystem<PhysicsSystem>().ContactCount);
    }

    /// <summary>Jumps 2 units along -x in each fixed step.</summary>
    private sealed class Mover : Behaviour
    {
        protected override void FixedUpdate() => Transform.Position -= new Vector3(2, 0, 0);
    }

    [Fact]
    public void Each_side_receives_the_other_sides_collider_on_every_active_enabled_behaviour()
    {
        var a = Sphere("a", Vector3.Zero);
        var second = a.AddComponent<Deaf>();
        var off = a.AddComponent<Deaf>();
        off.Enabled = false;
        var b = new GameObject("b");
        var bc = b.AddComponent<SphereCollider>();
        var seen = new List<Collider>();
        b.AddComponent<Catcher>().seen = seen;
        engine.Step(Fixed);

        Assert.Equal(new[] { "a<-b" }, ContactLog.Lines);
        Assert.Equal(1, second.heard);
        Assert.Equal(0, off.heard);
        Assert.Equal(new Collider[] { a.GetComponent<SphereCollider>()! }, seen);
        Assert.NotSame(bc, seen[0]);
    }

    private sealed class Catcher : Behaviour
    {
        public List<Collider> seen = new();

        protected internal override void OnTriggerEnter(Collider other) => seen.Add(other);
    }

    // A 2x2x2 box at the origin, turned about y or not, against a small sphere.
    [Theory]
    [InlineData(0f, 1.3f, 0f, false)] // 0.3 beyond the face
    [InlineData(45f, 1.3f, 0f, true)] // the turned box's edge reaches x = 1.414
    [InlineData(0f, 1.05f, 1.05f, true)] // next to the corner (1, 1)
    [InlineData(45f, 1.05f, 1.05f, false)] // the turned box's face lies 1.0 from the centre along that diagonal
    [InlineData(45f, 0f, 0f, true)] // sphere inside the box
    public void Sphere_touches_a_turned_box_by_its_true_shape(float turn, float x, float z, bool touching)
    {
        Box("box", Vector3.Zero, new Vector3(2, 2, 2), new Vector3(0, turn, 0));
        Sphere("ball", new Vector3(x, 0, z), 0.1f);
        engine.Step(Fixed);
        Assert.Equal(touching, ContactLog.Lines.Contains("box<-ball"));
        Assert.Equal(touching, ContactLog.Lines.Contains("ball<-box"));
    }

    // Unit cubes: a at the origin, b at (x, y, z); Euler turns of each in degrees.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1.15f, 0f, 0f, false)] // faces 0.15 apart
    [InlineData(0f, 0f, 0f, 0f, 0f, 45f, 1.15f, 0f, 0f, true)] // b's edge reaches 0.707 towards a
    [InlineData(0f, 0f, 0f, 0f, 0f, 45f, 1.2f, 1.2f, 0f, false)] // bounding spheres overlap; b's face axis separates
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, true)] // faces exactly touching
    [InlineData(45f, 45f, 45f, 15f, 0f, 90f, -1.08f, 0.18f, 0.99f, false)] // only an edge-by-edge axis separates them
    [InlineData(45f, 45f, 45f, 15f, 0f, 90f, -0.96f, 0.16f, 0.88f, true)] // the same pair moved closer
    public void Boxes_touch_by_separating_axes(float ax, float ay, float az, float bx, float by, float bz, float x, float y, float z, bool touching)
    {
        Box("a", Vector3.Zero, Vector3.One, new Vector3(ax, ay, az));
        Box("b", new Vector3(x, y, z), Vector3.One, new Vector3(bx, by, bz));
        engine.Step(Fixed);
        Assert.Equal(touching, ContactLog.Lines.Contains("a<-b"));
        Assert.Equal(touching, ContactLog.Lines.Contains("b<-a"));
    }

    [Theory]
    [InlineData(1f, 0.5f, false)] // reaches x = 0.5, the box starts at 0.8
    [InlineData(2f, 0.5f, true)] // the scaled radius is 1.0
    [InlineData(1f, 0.85f, true)]
    public void Shapes_follow_the_world_scale_and_local_centre(float parentScale, float radius, bool touching)
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(1, parentScale, 1);
        var child = new GameObject("child", parent.Transform);
        child.AddComponent<SphereCollider>().Radius = radius;
        child.AddComponent<ContactLog>();
        var other = new GameObject("other");
        other.Transform.Position = new Vector3(5, 0, 0);
        var box = other.AddComponent<BoxCollider>();
        box.Center = new Vector3(-4, 0, 0); // world centre at x = 1
        box.Size = new Vector3(0.4f, 1, 1); // near face at x = 0.8
        engine.Step(Fixed);
        // Largest scale axis counts, so a y scale of 2 doubles the radius along x too.
        Assert.Equal(touching, ContactLog.Lines.Contains("child<-other"));
    }

    [Fact]
    public void Disabled_collider_has_no_contact_and_re_enabling_meets_again()
    {
        Sphere("a", Vector3.Zero);
        var b = Sphere("b", new Vector3(0.5f, 0, 0));
        var col = b.GetComponent<SphereCollider>()!;
        col.Enabled = false;
        engine.Step(Fixed);
        Assert.Empty(ContactLog.Lines);

        col.Enabled = true;
        engine.Step(Fixed);
        Assert.Equal(2, ContactLog.Lines.Count);

        // Switching off ends the contact, so switching on while still overlapping is a new one.
        col.Enabled = false;
        engine.Step(Fixed);
        col.Enabled = true;
        engine.Step(Fixed);
        Assert.Equal(4, ContactLog.Lines.Count);
    }

    [Fact]
    public void Collider_disabled_before_its_object_woke_works_once_enabled()
    {
        // The long arm's fist: its hit box is off on the template and switched on during a strike.
        var template = GameObject.CreateTemplate("fist");
        template.AddComponent<SphereCollider>().Enabled = false;
        template.AddComponent<ContactLog>();
        var fist = EngineObject.Instantiate(template);
        Sphere("target", new Vector3(0.4f, 0, 0));
        engine.Step(Fixed);
        Assert.Empty(ContactLog.Lines);

        fist.GetComponent<SphereCollider>()!.Enabled = true;
        engine.Step(Fixed);
        Assert.Equal(new[] { "fist<-target", "target<-fist" }, ContactLog.Lines);
    }

    [Fact]
    public void Inactive_object_has_no_contact_and_meets_again_when_reactivated()
    {
        Sphere("a", Vector3.Zero);
        var b = Sphere("b", new Vector3(0.5f, 0, 0));
        engine.Step(Fixed);
        b.SetActive(false);
        engine.Step(Fixed);
        Assert.Equal(0, engine.GetSystem<PhysicsSystem>().ContactCount);
        b.SetActive(true);
        engine.Step(Fixed);
        Assert.Equal(new[] { "a<-b", "b<-a", "a<-b", "b<-a" }, ContactLog.Lines);
    }

    [Fact]
    public void Collider_of_a_destroyed_object_is_dropped()
    {
        Sphere("a", Vector3.Zero);
        var b = Sphere("b", new Vector3(0.5f, 0, 0));
        Sphere("d", new Vector3(-0.5f, 0, 0)); // touches a only
        var physics = engine.GetSystem<PhysicsSystem>();
        engine.Step(Fixed);
        Assert.Equal(3, physics.ColliderCount);
        Assert.Equal(3, physics.ContactCount);

        EngineObject.Destroy(b);
        engine.Step(Fixed); // destruction happens at the end of this frame
        Assert.Equal(2, physics.ColliderCount);
        ContactLog.Lines.Clear();

        // The contact a-d goes on untouched; a newcomer where b was meets a (and d, 1.0 away) afresh.
        var c = Sphere("c", new Vector3(0.5f, 0, 0));
        engine.Step(Fixed);
        engine.Step(Fixed);
        Assert.Equal(new[] { "a<-c", "c<-a", "d<-c", "c<-d" }, ContactLog.Lines);
        Assert.Equal(3, physics.ContactCount);
        Assert.True(c.IsAlive);
    }

    [Fact]
    public void A_callback_that_switches_off_a_collider_drops_its_later_contacts_of_the_same_step()
    {
        var bullet = Sphere("bullet", Vector3.Zero, 0.2f);
        bullet.AddComponent<StopAtFirstHit>();
        Sphere("u1", new Vector3(0.3f, 0, 0), 0.2f);
        Sphere("u2", new Vector3(-0.3f, 0, 0), 0.2f);
        engine.Step(Fixed);
        Assert.Equal(new[] { "bullet<-u1", "u1<-bullet" }, ContactLog.Lines);
    }

    private sealed class StopAtFirstHit : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => GetComponent<SphereCollider>()!.Enabled = false;
    }

    [Fact]
    public void Two_solid_colliders_do_not_trigger_and_same_object_colliders_never_touch()
    {
        var a = Sphere("a", Vector3.Zero);
        a.GetComponent<SphereCollider>()!.IsTrigger = false;
        a.AddComponent<BoxCollider>().IsTrigger = false;
        var b = Sphere("b", new Vector3(0.5f, 0, 0));
        b.GetComponent<SphereCollider>()!.IsTrigger = false;
        engine.Step(Fixed);
        Assert.Empty(ContactLog.Lines);

        b.GetComponent<SphereCollider>()!.IsTrigger = true;
        engine.Step(Fixed);
        // Two of a's colliders overlap b's: one contact per pair.
        Assert.Equal(new[] { "a<-b", "b<-a", "a<-b", "b<-a" }, ContactLog.Lines);
    }

    [Fact]
    public void Hundred_moving_colliders_allocate_nothing_per_steady_step()
    {
        var movers = new List<Transform>();
        var ears = new List<Deaf>();
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("o" + i);
            if (i % 2 == 0) go.AddComponent<SphereCollider>();
            else go.AddComponent<BoxCollider>();
            go.Transform.EulerAngles = new Vector3(0, i * 10, 0);
            ears.Add(go.AddComponent<Deaf>());
            movers.Add(go.Transform);
        }
        var physics = engine.GetSystem<PhysicsSystem>();
        void Run(int steps)
        {
            for (int s = 0; s < steps; s++)
            {
                for (int i = 0; i < movers.Count; i++) movers[i].LocalPosition = new Vector3(i * 0.7f + 0.3f * MathF.Sin(s * 0.1f + i), 0, 0);
                physics.FixedStep();
            }
        }
        Run(200); // contact sets and buffers reach their working size
        int heardBefore = ears.Sum(e => e.heard);
        // Several windows: a per-step allocation shows in all of them, a one-off of the runtime in one only.
        var windows = new List<long>();
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(100);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, windows.Min());
        Assert.True(ears.Sum(e => e.heard) > heardBefore + 100); // the colliders really met and parted
    }
}
