namespace Mergefront.Platform;

public sealed partial class Animator
{
    /// <summary>One animated property of one bone, with the value it had when the animator first played.</summary>
    private struct Bone
    {
        public Transform Transform;
        public AnimatedProperty Property;
        public Vector3 RestVector;
        public Quaternion RestRotation;
    }

    private Bone[]? bones;
    private BoneBinding[][]? bindings;
    private bool posed;

    // While nothing draws, a frame's pose is written only when something reads one of the bones.
    internal bool poseStale;

    /// <summary>Resolves every track of every state to this model's bones and records their rest pose.</summary>
    private void BindBones()
    {
        var c = runtimeFor!;
        var plan = BonePlan.For(c);
        var paths = plan.Paths;
        var at = new Transform?[paths.Length];
        for (int p = 0; p < paths.Length; p++)
        {
            var t = paths[p].Length == 0 ? Transform : Transform.Find(paths[p]);
            at[p] = t;
            if (t is null && c.FirstWarning(paths[p], 2))
                EngineLog.Warning($"Animator on {gameObject.Name}: clip '{plan.FirstClips[p]}' animates '{paths[p]}', which the model does not have");
        }
        // A bone per distinct (transform, property), in the order the tracks first reach it. Two paths can only
        // reach one transform in odd models; then, or when a bone is missing, slots and bones are numbered apart.
        var slots = plan.Slots;
        var slotBone = new int[slots.Length];
        var found = new Bone[slots.Length];
        int count = 0;
        bool sameNumbers = true;
        for (int s = 0; s < slots.Length; s++)
        {
            var t = at[slots[s].Path];
            if (t is null)
            {
                slotBone[s] = -1;
                sameNumbers = false;
                continue;
            }
            var property = slots[s].Property;
            int b = 0;
            while (b < count && !(found[b].Transform == t && found[b].Property == property)) b++;
            if (b == count)
            {
                t.posedBy = this;
                found[count++] = new Bone
                {
                    Transform = t,
                    Property = property,
                    RestVector = property == AnimatedProperty.LocalScale ? t.LocalScale : t.LocalPosition,
                    RestRotation = t.LocalRotation,
                };
            }
            if (b != s) sameNumbers = false;
            slotBone[s] = b;
        }
        bindings = sameNumbers ? plan.Bindings : Renumbered(plan.Bindings, slotBone);
        bones = count == found.Length ? found : found[..count];
        posed = true;
    }

    /// <summary>The plan's bindings with slots turned into this model's bone numbers, tracks of missing bones left out.</summary>
    private static BoneBinding[][] Renumbered(BoneBinding[][] planned, int[] slotBone)
    {
        var result = new BoneBinding[planned.Length][];
        for (int s = 0; s < planned.Length; s++)
        {
            var list = new List<BoneBinding>(planned[s].Length);
            foreach (var binding in planned[s])
            {
                int b = slotBone[binding.Bone];
                if (b >= 0) list.Add(new BoneBinding(binding.Track, b));
            }
            result[s] = list.ToArray();
        }
        return result;
    }

    /// <summary>This frame's pose: written now, or when a bone is first read if nothing draws.</summary>
    private void Pose(AnimatorState state)
    {
        if (!Engine.Current.SkipsPresentation)
        {
            ApplyBones(state);
            return;
        }
        if (bindings![state.Index].Length == 0) return;
        poseStale = true;
        // Every bone lies below this object: a read of any of them passes a stale matrix and poses first.
        Transform.MarkDirty();
    }

    /// <summary>Writes the pose that the last update left pending; a bone's transform asks for it when read.</summary>
    internal void FlushPose()
    {
        if (!poseStale) return;
        poseStale = false;
        if (current is not null && bindings is not null && !destroyed) ApplyBones(current);
    }

    private void ApplyBones(AnimatorState state)
    {
        var list = bindings![state.Index];
        if (list.Length == 0) return;
        var clip = state.Clip!;
        double length = clip.Length;
        double local = clip.Loop ? stateTime - Math.Floor(stateTime / length) * length : Math.Min(stateTime, length);
        float seconds = (float)local;
        float normalized = (float)(local / length);
        for (int i = 0; i < list.Length; i++)
        {
            ref var bone = ref bones![list[i].Bone];
            if (bone.Transform.destroyed) continue;
            var track = list[i].Track;
            Write(ref bone, track.Evaluate(seconds, normalized), track.IsAdditive);
        }
    }

    private static void Write(ref Bone bone, Vector3 v, bool additive)
    {
        var t = bone.Transform;
        switch (bone.Property)
        {
            case AnimatedProperty.LocalPosition:
                t.LocalPosition = additive ? bone.RestVector + v : v;
                break;
            case AnimatedProperty.LocalRotation:
                var q = Platform.Rotation.Euler(v);
                t.LocalRotation = additive ? bone.RestRotation * q : q;
                break;
            default:
                t.LocalScale = additive ? bone.RestVector * v : v;
                break;
        }
    }

    private static void WriteRest(ref Bone bone)
    {
        var t = bone.Transform;
        if (t.destroyed) return;
        switch (bone.Property)
        {
            case AnimatedProperty.LocalPosition:
                t.LocalPosition = bone.RestVector;
                break;
            case AnimatedProperty.LocalRotation:
                t.LocalRotation = bone.RestRotation;
                break;
            default:
                t.LocalScale = bone.RestVector;
                break;
        }
    }

    /// <summary>Puts the bones that <paramref name="state"/>'s clip moves back to rest, so the next state starts clean.</summary>
    private void RestoreBones(AnimatorState state)
    {
        // The pending pose was the state's own; back at rest, nothing of it remains to be written.
        poseStale = false;
        if (!posed || bindings is null) return;
        var list = bindings[state.Index];
        for (int i = 0; i < list.Length; i++) WriteRest(ref bones![list[i].Bone]);
    }

    private void RestoreAllBones()
    {
        poseStale = false;
        if (!posed || bones is null) return;
        for (int i = 0; i < bones.Length; i++) WriteRest(ref bones[i]);
    }

    private void ClearBones()
    {
        poseStale = false;
        if (bones is not null)
        {
            foreach (var b in bones)
            {
                if (b.Transform.posedBy == this) b.Transform.posedBy = null;
            }
        }
        bones = null;
        bindings = null;
        posed = false;
    }
}
