namespace Mergefront.Devtools;

/// <summary>One run of the balance lab: a strategy with a seed, playing levels 1..N from a fresh record.</summary>
public sealed record LabJob(string Strategy, int Seed)
{
    public override string ToString() => $"{Strategy}#{Seed}";
}

/// <summary>What one lab run played: the levels in order, and why it stopped early, if it did.</summary>
public sealed record LabRun(LabJob Job, IReadOnlyList<LevelRecord> Levels, string? Stopped);
