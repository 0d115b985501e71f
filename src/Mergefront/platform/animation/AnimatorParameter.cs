namespace Mergefront.Platform;

public enum AnimatorParameterType
{
    Int = 0,
    Float = 1,
    Bool = 2,

    /// <summary>A bool that the transition using it clears when it fires.</summary>
    Trigger = 3,
}

/// <summary>A named value of a controller that transitions test; each animator holds its own values.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, double defaultValue, int index)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>The value each animator starts with; bools and triggers read non-zero as true.</summary>
    public double DefaultValue { get; }

    internal int Index { get; }

    public override string ToString() => $"{Name} ({Type})";
}
