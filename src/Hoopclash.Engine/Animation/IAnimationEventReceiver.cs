namespace Hoopclash.Engine;

/// <summary>
/// Components on an animator's object that implement this get every animation event. Components
/// that do not, get events whose name matches one of their methods (no parameter, or one
/// <see cref="AnimationEvent"/>, string, float or int parameter).
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent animationEvent);
}
