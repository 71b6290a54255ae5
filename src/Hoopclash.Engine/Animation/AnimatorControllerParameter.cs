/*
 * Describes one parameter of a controller; the current value lives in each animator, not here.
 */
namespace Hoopclash.Engine;

public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Bools and triggers: 0 or 1.</summary>
    public float DefaultValue { get; }
    /// <summary>
    /// Position in the controller's list and in each animator's value array.
    /// </summary>
    internal int Index { get; }
}
