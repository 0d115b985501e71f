namespace Mergefront.Platform;

/// <summary>
/// Decides where a one-shot plays: not at all when the same clip started a moment ago, on a free voice of its
/// clip, or on a voice taken from the oldest sound. Voices are numbered per clip (slot 0, 1, ...), which is how
/// a backend that keeps a few copies of each clip finds the copy to use. A voice is busy from its start for the
/// clip's length. Time is whatever clock the caller keeps, in seconds, never going back.
/// </summary>
public sealed class VoicePlanner
{
    private readonly List<Voice> active = new();

    public VoicePlanner(
        int maxVoices = MixSettings.MaxVoices,
        int voicesPerClip = MixSettings.VoicesPerClip,
        double repeatWindowSeconds = MixSettings.RepeatWindowSeconds)
    {
        if (maxVoices < 1) throw new ArgumentOutOfRangeException(nameof(maxVoices), "At least one voice is needed.");
        if (voicesPerClip < 1) throw new ArgumentOutOfRangeException(nameof(voicesPerClip), "At least one voice per clip is needed.");
        MaxVoices = maxVoices;
        VoicesPerClip = voicesPerClip;
        RepeatWindow = repeatWindowSeconds;
    }

    public int MaxVoices { get; }

    public int VoicesPerClip { get; }

    public double RepeatWindow { get; }

    /// <summary>The voices that sound now (as of the last <see cref="Start"/> or <see cref="Expire"/>), oldest first.</summary>
    public IReadOnlyList<Voice> Active => active;

    /// <summary>Plans one start at <paramref name="now"/> and books the voice if it plays.</summary>
    public Plan Start(AudioClip clip, double now)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Expire(now);
        int own = 0;
        int oldestOwn = -1;
        for (int i = 0; i < active.Count; i++)
        {
            if (!ReferenceEquals(active[i].Clip, clip)) continue;
            if (now - active[i].Start < RepeatWindow) return Plan.Dropped;
            own++;
            if (oldestOwn < 0) oldestOwn = i;
        }
        Voice? stopped = null;
        int slot;
        if (own >= VoicesPerClip)
        {
            // The clip's own oldest voice starts again with the new sound.
            stopped = active[oldestOwn];
            active.RemoveAt(oldestOwn);
            slot = stopped.Value.Slot;
        }
        else
        {
            if (active.Count >= MaxVoices)
            {
                stopped = active[0];
                active.RemoveAt(0);
            }
            slot = FreeSlot(clip);
        }
        active.Add(new Voice(clip, slot, now, now + clip.Length));
        return new Plan(true, slot, stopped);
    }

    /// <summary>Forgets the voices that have finished by <paramref name="now"/>.</summary>
    public void Expire(double now) => active.RemoveAll(v => v.End <= now);

    public void Clear() => active.Clear();

    private int FreeSlot(AudioClip clip)
    {
        for (int slot = 0; ; slot++)
        {
            bool taken = false;
            foreach (var v in active)
            {
                if (v.Slot == slot && ReferenceEquals(v.Clip, clip))
                {
                    taken = true;
                    break;
                }
            }
            if (!taken) return slot;
        }
    }

    /// <summary>One sounding copy of a clip.</summary>
    public readonly record struct Voice(AudioClip Clip, int Slot, double Start, double End);

    /// <summary>
    /// The answer for one start: whether it plays, on which slot of its clip, and the voice it takes over (to be
    /// stopped first; it may belong to another clip).
    /// </summary>
    public readonly record struct Plan(bool Play, int Slot, Voice? Stopped)
    {
        public static Plan Dropped => new(false, -1, null);
    }
}
