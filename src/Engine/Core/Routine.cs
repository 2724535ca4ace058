using System.Collections;

namespace Engine;

/// <summary>Waits the given seconds of scaled game time. Holds no per-use state, so one object can be shared.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition is true; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition is true; checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running routine: a stack of enumerators (nested routines push onto it) and what it waits on.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new(2);
    private object? _waitingOn;
    private double _wakeAt;

    public Behaviour? Owner { get; }
    public bool IsDone { get; private set; }
    /// <summary>Frame in which it was started; its first step ran then, so the scheduler skips it until the next.</summary>
    internal int StartFrame = -1;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _waitingOn = null;
    }

    /// <summary>Advances as far as this frame allows. Returns false once finished.</summary>
    internal bool Step()
    {
        if (IsDone) return false;
        if (!IsReady()) return true;
        _waitingOn = null;

        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine of {(Owner != null ? Owner.GetType().Name : "app")} failed: {e}");
                Stop();
                return false;
            }
            if (IsDone) return false; // stopped from inside its own step
            if (!moved) { _stack.Pop(); continue; }

            var y = top.Current;
            switch (y)
            {
                case null:
                    _waitingOn = null;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    _waitingOn = w; _wakeAt = Time.TimeSinceStart + w.Seconds;
                    return true;
                case WaitForSecondsRealtime w:
                    _waitingOn = w; _wakeAt = Time.RealtimeSinceStartup + w.Seconds;
                    return true;
                case Routine r:
                    if (r.IsDone) continue;
                    _waitingOn = r;
                    return true;
                default:
                    _waitingOn = y;
                    if (IsReady()) continue;
                    return true;
            }
        }
        IsDone = true;
        return false;
    }

    private bool IsReady() => _waitingOn switch
    {
        null => true,
        WaitForSeconds => Time.TimeSinceStart >= _wakeAt,
        WaitForSecondsRealtime => Time.RealtimeSinceStartup >= _wakeAt,
        WaitUntil u => SafeCondition(u.Condition, true),
        WaitWhile w => !SafeCondition(w.Condition, false),
        Routine r => r.IsDone,
        _ => true,
    };

    private bool SafeCondition(Func<bool> f, bool onError)
    {
        try { return f(); }
        catch (Exception e) { Log.Error($"routine wait condition failed: {e}"); Stop(); return onError; }
    }
}

/// <summary>The scheduler of all routines; stepped once per frame after the update pass.</summary>
public static class Routines
{
    private static readonly List<Routine> s_Running = new();

    public static int Count => s_Running.Count;

    /// <summary>Starts a routine with no owner (it runs until it ends or is stopped).</summary>
    public static Routine Start(IEnumerator body) => Start(null, body);

    internal static Routine Start(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { StartFrame = Time.FrameCount };
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            Log.Warning($"routine not started: {owner.GetType().Name} on '{owner.SceneObject.Name}' is inactive");
            r.Stop();
            return r;
        }
        if (r.Step()) s_Running.Add(r);
        return r;
    }

    internal static void StepAll()
    {
        int n = s_Running.Count;
        int frame = Time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var r = s_Running[i];
            if (r.StartFrame != frame) r.Step();
        }
        s_Running.RemoveAll(static r => r.IsDone);
    }

    internal static void StopAllOwnedBy(Behaviour owner)
    {
        foreach (var r in s_Running)
            if (r.Owner == owner) r.Stop();
    }

    internal static void Reset()
    {
        foreach (var r in s_Running) r.Stop();
        s_Running.Clear();
    }
}
