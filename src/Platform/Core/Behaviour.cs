using System.Collections;

namespace ParkDrive.Platform;

/// <summary>
/// A component that carries game logic: it can run routines (stepped once a frame) and
/// schedule timed calls of its own operations by name.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Starts a routine. Its first step runs at once; it then resumes as its waits say.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var engine = Engine.Current;
        var routine = new Routine(this, steps);
        if (IsGone || !Entity.ActiveInHierarchy)
        {
            engine.Log.Line($"Routine could not start because '{Entity?.Name}' is not active");
            routine.Finish();
            return routine;
        }
        engine.Routines.Start(routine);
        return routine;
    }

    /// <summary>Starts a routine given by the name of a parameterless operation that returns one.</summary>
    public Routine? StartRoutine(string operation)
    {
        var method = OperationLookup.Find(GetType(), operation, typeof(IEnumerator));
        if (method is null)
        {
            Engine.Current.Log.Line($"Routine '{operation}' not found on {GetType().Name}");
            return null;
        }
        return StartRoutine((IEnumerator)method.Invoke(this, null)!);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Finish();
    }

    public void StopAllRoutines() => Engine.TryCurrent?.Routines.StopAll(this);

    /// <summary>Calls the named parameterless operation once, after a delay in game seconds.</summary>
    public void CallLater(string operation, float delaySeconds) => Engine.Current.Timers.Add(this, operation, delaySeconds, -1f);

    /// <summary>Calls the named operation after a delay and then every interval, in game seconds.</summary>
    public void CallRepeating(string operation, float delaySeconds, float intervalSeconds) =>
        Engine.Current.Timers.Add(this, operation, delaySeconds, MathF.Max(intervalSeconds, 0.0001f));

    public void CancelCalls() => Engine.TryCurrent?.Timers.CancelAll(this, null);
    public void CancelCalls(string operation) => Engine.TryCurrent?.Timers.CancelAll(this, operation);
    public bool IsCallPending(string operation) => Engine.Current.Timers.IsPending(this, operation);
    public bool IsAnyCallPending() => Engine.Current.Timers.IsPending(this, null);
}
