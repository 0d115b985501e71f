namespace Mergefront.Platform;

/// <summary>A track of a state's clip and the bone it moves, by its place in the animator's bone list.</summary>
internal readonly record struct BoneBinding(AnimationTrack Track, int Bone);

/// <summary>
/// What a controller's tracks animate, worked out once for every model that plays it: the distinct bone paths,
/// the distinct (path, property) pairs ("slots") in the order the states' tracks first name them, and each
/// state's tracks by slot. A model then looks each path up once, not once per track of every state (a unit's
/// seven states name the same few bones some 45 times).
/// </summary>
internal sealed class BonePlan
{
    private readonly AnimationClip?[] clips;
    private readonly int[] trackCounts;

    private BonePlan(AnimatorController controller)
    {
        var states = controller.States;
        clips = new AnimationClip?[states.Count];
        trackCounts = new int[states.Count];
        var paths = new List<string>();
        var firstClips = new List<string>();
        var pathIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var slots = new List<(int Path, AnimatedProperty Property)>();
        // Slot number + 1 by path and property (0: none yet); three properties a path.
        var slotOf = new List<int>();
        Bindings = new BoneBinding[states.Count][];
        for (int s = 0; s < states.Count; s++)
        {
            var clip = states[s].Clip;
            clips[s] = clip;
            trackCounts[s] = clip?.Tracks.Count ?? 0;
            if (clip is null || clip.Tracks.Count == 0)
            {
                Bindings[s] = Array.Empty<BoneBinding>();
                continue;
            }
            var list = new BoneBinding[clip.Tracks.Count];
            for (int i = 0; i < list.Length; i++)
            {
                var track = clip.Tracks[i];
                if (!pathIndex.TryGetValue(track.Path, out int p))
                {
                    p = paths.Count;
                    pathIndex.Add(track.Path, p);
                    paths.Add(track.Path);
                    firstClips.Add(clip.Name);
                    slotOf.Add(0);
                    slotOf.Add(0);
                    slotOf.Add(0);
                }
                // A property value beyond the three named ones is looked for among the slots.
                int at = (uint)track.Property <= (uint)AnimatedProperty.LocalScale ? p * 3 + (int)track.Property : -1;
                int slot = at >= 0 ? slotOf[at] - 1 : slots.IndexOf((p, track.Property));
                if (slot < 0)
                {
                    slot = slots.Count;
                    if (at >= 0) slotOf[at] = slot + 1;
                    slots.Add((p, track.Property));
                }
                list[i] = new BoneBinding(track, slot);
            }
            Bindings[s] = list;
        }
        Paths = paths.ToArray();
        FirstClips = firstClips.ToArray();
        Slots = slots.ToArray();
    }

    /// <summary>Distinct bone paths, in the order the tracks first name them ("" is the animated object).</summary>
    public string[] Paths { get; }

    /// <summary>For each path, the clip whose track names it first (for the warning when a model lacks the bone).</summary>
    public string[] FirstClips { get; }

    /// <summary>Distinct (path, property) pairs, in the order the tracks first name them.</summary>
    public (int Path, AnimatedProperty Property)[] Slots { get; }

    /// <summary>Each state's tracks in clip order, each with its slot. Never changed once made.</summary>
    public BoneBinding[][] Bindings { get; }

    /// <summary>The plan for the controller's states as they are now; a clip that got more tracks since gets a new one.</summary>
    public static BonePlan For(AnimatorController controller)
    {
        var plan = controller.bonePlan;
        if (plan is null || !plan.Fits(controller))
        {
            plan = new BonePlan(controller);
            controller.bonePlan = plan;
        }
        return plan;
    }

    private bool Fits(AnimatorController controller)
    {
        var states = controller.States;
        if (states.Count != clips.Length) return false;
        for (int s = 0; s < clips.Length; s++)
        {
            var clip = states[s].Clip;
            if (clip != clips[s] || (clip?.Tracks.Count ?? 0) != trackCounts[s]) return false;
        }
        return true;
    }
}
