using System.Collections;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The one place game code schedules deferred work. Every wait is a routine owned by this
/// component, so they all end (without running) when its scene goes away.
/// </summary>
public sealed class TimeKeeper : Singleton<TimeKeeper>
{
    /// <summary>Starts a wait of <paramref name="duration"/> scaled seconds, then runs the action once.</summary>
    public StopTask Task(float duration, Action action) => new(StartRoutine(WaitForSeconds(duration, action)));

    /// <summary>As <see cref="Task(float, Action)"/>; the parameter is captured now.</summary>
    public StopTask Task<T>(float duration, Action<T> action, T parameter) => new(StartRoutine(WaitForSeconds(duration, action, parameter)));

    /// <summary>Runs the action once, at the first per-frame check that finds the flag false.</summary>
    public void Task(Ref<bool> condition, Action action) => StartRoutine(WaitForCondition(condition, action));

    public void StopTask(StopTask handle)
    {
        if (handle?.Routine == null) return;
        StopRoutine(handle.Routine);
    }

    public IEnumerator WaitForSeconds(float duration, Action action)
    {
        yield return new Engine.WaitForSeconds(duration);
        action();
    }

    public IEnumerator WaitForSeconds<T>(float duration, Action<T> action, T parameter)
    {
        yield return new Engine.WaitForSeconds(duration);
        action(parameter);
    }

    public IEnumerator WaitForCondition(Ref<bool> condition, Action action)
    {
        yield return new WaitWhile(() => condition.Value);
        action();
    }

    /// <summary>A stopwatch on scaled game time.</summary>
    public sealed class HourGlass
    {
        public float initialTime;

        public HourGlass(float initialTime) { this.initialTime = initialTime; }

        public float elapsedTime => Time.time - initialTime;
    }
}

/// <summary>Handle of a pending timed task, for <see cref="TimeKeeper.StopTask"/>.</summary>
public sealed class StopTask
{
    internal StopTask(Routine routine) { Routine = routine; }

    internal Routine Routine { get; }

    /// <summary>The action ran or the wait was stopped.</summary>
    public bool IsFinished => Routine.IsDone;
}
