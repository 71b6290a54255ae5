/*
 * Tags that TweenSystem switches on to begin, apply and retire pooled jobs.
 */
namespace Hoopclash.Engine;

internal enum TweenKind
{
    Value, ValueVector3, ValueColor,
    Move, MoveLocal, MoveToObject,
    Scale, Rotate, RotateAround,
    Fade, ColorTo, Size,
    Delay,
}

internal enum TweenState { Free, Waiting, Running, Done }
