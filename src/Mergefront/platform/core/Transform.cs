namespace Mergefront.Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the object tree itself.
/// Left-handed: x right, y up, z forward. Matrices use row vectors (v * M), as System.Numerics does.
/// </summary>
public class Transform : Component
{
    internal Transform? parent;
    internal readonly List<Transform> children = new(0);
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool worldDirty = true;

    // The animator that poses this bone; while nothing draws it writes a pose only when the bone is read.
    internal Animator? posedBy;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Posed()
    {
        if (posedBy is { poseStale: true } a) a.FlushPose();
    }

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get
        {
            Posed();
            return localPosition;
        }
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            Posed();
            return localRotation;
        }
        set
        {
            localRotation = Affine.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get
        {
            Posed();
            return localScale;
        }
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Platform.Rotation.ToEuler(LocalRotation);
        set => LocalRotation = Platform.Rotation.Euler(value);
    }

    /// <summary>Local to world matrix (row vectors).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Posed();
            if (worldDirty)
            {
                Matrix4x4 local = ComputeLocalMatrix();
                world = parent is null ? local : Affine.Multiply(local, parent.LocalToWorld);
                worldDirty = false;
            }
            return world;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = parent is null ? value - LocalOrigin() : ToParentSpace(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Posed();
            return parent is null ? localRotation : Affine.Multiply(parent.Rotation, localRotation);
        }
        set => LocalRotation = parent is null ? value : Affine.Multiply(Affine.Inverse(parent.Rotation), value);
    }

    public Vector3 EulerAngles
    {
        get => Platform.Rotation.ToEuler(Rotation);
        set => Rotation = Platform.Rotation.Euler(value);
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Posed();
            return parent is null ? localScale : parent.LossyScale * localScale;
        }
    }

    public Vector3 Forward => Affine.Rotate(Vector3.UnitZ, Rotation);

    public Vector3 Right => Affine.Rotate(Vector3.UnitX, Rotation);

    public Vector3 Up => Affine.Rotate(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Affine.TransformPoint(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Affine.Rotate(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 dir) => Affine.Rotate(dir, Affine.Inverse(Rotation));

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        Vector3 dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Platform.Rotation.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = LocalRotation * Platform.Rotation.Euler(eulerDegrees);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves the object under a new parent; by default it keeps its world pose.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t is not null; t = t.parent)
        {
            if (t == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        }
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = gameObject.ActiveInHierarchy;
        SetParentRaw(newParent);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Safe(scale.X, ps.X), Safe(scale.Y, ps.Y), Safe(scale.Z, ps.Z));
        }
        bool nowActive = gameObject.ActiveInHierarchy;
        if (wasActive != nowActive) Engine.Current.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    private static float Safe(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    internal void SetParentRaw(Transform? newParent)
    {
        var go = gameObject;
        if (parent is not null) parent.children.Remove(this);
        else go.scene?.roots.Remove(go);
        parent = newParent;
        GameObject.HierarchyChanged();
        if (Canvas.InTree(this)) Canvas.TreeChanged();
        if (newParent is not null)
        {
            newParent.children.Add(this);
            go.isTemplate = newParent.gameObject.isTemplate;
            SetSceneInTree(newParent.gameObject.scene);
        }
        else if (!go.isTemplate)
        {
            SetSceneInTree(Engine.Current.ActiveScene);
            go.scene!.roots.Add(go);
        }
        MarkDirty();
    }

    private void SetSceneInTree(Scene? s)
    {
        gameObject.scene = s;
        for (int i = 0; i < children.Count; i++) children[i].SetSceneInTree(s);
    }

    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        return gameObject.scene?.roots.IndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list is null)
        {
            var roots = gameObject.scene?.roots;
            if (roots is null) return;
            roots.Remove(gameObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
            return;
        }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct or deeper child by name; "a/b" walks a path.</summary>
    public Transform? Find(string path)
    {
        Transform cur = this;
        int from = 0;
        while (true)
        {
            // Each name between slashes in turn, an empty one included, as splitting the path would give them.
            int slash = path.IndexOf('/', from);
            var part = slash < 0 ? path.AsSpan(from) : path.AsSpan(from, slash - from);
            Transform? next = null;
            for (int i = 0; i < cur.children.Count; i++)
            {
                if (part.SequenceEqual(cur.children[i].gameObject.Name))
                {
                    next = cur.children[i];
                    break;
                }
            }
            if (next is null) return null;
            cur = next;
            if (slash < 0) return cur;
            from = slash + 1;
        }
    }

    /// <summary>Depth-first search of this object and its descendants for an object with the name.</summary>
    public Transform? FindDeep(string name)
    {
        if (gameObject.Name == name) return this;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = children[i].FindDeep(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    internal T? FindInTree<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !gameObject.activeSelf) return null;
        var c = gameObject.GetComponent<T>();
        if (c is not null) return c;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = children[i].FindInTree<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    internal void CollectInTree<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !gameObject.activeSelf) return;
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T t && !comps[i].destroyed) into.Add(t);
        }
        for (int i = 0; i < children.Count; i++) children[i].CollectInTree(into, includeInactive);
    }

    /// <summary>Offset of this object's origin inside its parent before its own local position (UI anchors use it).</summary>
    protected internal virtual Vector3 LocalOrigin() => Vector3.Zero;

    protected Matrix4x4 ComputeLocalMatrix() => Affine.Compose(localScale, localRotation, localPosition + LocalOrigin());

    private Vector3 ToParentSpace(Vector3 worldPoint) =>
        Vector3.Transform(worldPoint, parent!.WorldToLocal) - LocalOrigin();

    /// <summary>
    /// Marks this subtree's world matrices stale. A stale transform never has a fresh descendant (reading a
    /// world matrix freshens every ancestor first, and marking always reaches the whole subtree), so a
    /// transform that is stale already has nothing below it to mark.
    /// </summary>
    protected internal void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>Copies the local pose (and subclass values) of another transform; used by Instantiate.</summary>
    internal virtual void CopyValuesFrom(Transform src)
    {
        src.Posed();
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
        worldDirty = true;
    }
}
