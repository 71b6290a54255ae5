namespace Hoopclash.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>Test a transition condition makes on a parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,
    /// <summary>Bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}
