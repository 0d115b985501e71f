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

    private readonly record struct Binding(AnimationTrack Track, int Bone);

    private Bone[]? bones;
    private Binding[][]? bindings;
    private bool posed;

    // While nothing draws, a frame's pose is written only when something reads one of the bones.
    internal bool poseStale;

    /// <summary>Resolves every track of every state to this model's bones and records their rest pose.</summary>
    private void BindBones()
    {
        var c = runtimeFor!;
        var found = new List<Bone>();
        var index = new Dictionary<(Transform, AnimatedProperty), int>();
        bindings = new Binding[c.States.Count][];
        for (int s = 0; s < bindings.Length; s++)
        {
            var clip = c.States[s].Clip;
            if (clip is null || clip.Tracks.Count == 0)
            {
                bindings[s] = Array.Empty<Binding>();
                continue;
            }
            var list = new List<Binding>(clip.Tracks.Count);
            foreach (var track in clip.Tracks)
            {
                var t = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
                if (t is null)
                {
                    if (c.FirstWarning(track.Path, 2))
                        EngineLog.Warning($"Animator on {gameObject.Name}: clip '{clip.Name}' animates '{track.Path}', which the model does not have");
                    continue;
                }
                if (!index.TryGetValue((t, track.Property), out int b))
                {
                    b = found.Count;
                    index.Add((t, track.Property), b);
                    t.posedBy = this;
                    found.Add(new Bone
                    {
                        Transform = t,
                        Property = track.Property,
                        RestVector = track.Property == AnimatedProperty.LocalScale ? t.LocalScale : t.LocalPosition,
                        RestRotation = t.LocalRotation,
                    });
                }
                list.Add(new Binding(track, b));
            }
            bindings[s] = list.ToArray();
        }
        bones = found.ToArray();
        posed = true;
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
