namespace Mergefront.Platform;

public enum ConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If = 0,

    /// <summary>The bool or trigger is not set.</summary>
    IfNot = 1,

    Greater = 2,
    Less = 3,
    Equals = 4,
    NotEquals = 5,
}

/// <summary>One test of a transition: a parameter compared with a threshold.</summary>
public readonly record struct AnimatorCondition(AnimatorParameter Parameter, ConditionMode Mode, double Threshold)
{
    internal bool Holds(double value) => Mode switch
    {
        ConditionMode.If => value != 0,
        ConditionMode.IfNot => value == 0,
        ConditionMode.Greater => value > Threshold,
        ConditionMode.Less => value < Threshold,
        ConditionMode.Equals => value == Threshold,
        _ => value != Threshold,
    };

    /// <summary>Bools and triggers are set or not; numbers are compared.</summary>
    internal static bool Fits(AnimatorParameterType type, ConditionMode mode) => type switch
    {
        AnimatorParameterType.Bool or AnimatorParameterType.Trigger => mode is ConditionMode.If or ConditionMode.IfNot,
        _ => mode is not (ConditionMode.If or ConditionMode.IfNot),
    };
}
