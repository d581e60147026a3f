/*
 * Runs work spread over frames for one engine, as iterator routines and as methods called by name
 * after a delay. Starting a routine runs it at once to its first wait; after that, each pass for a
 * step of the frame resumes those whose wait is over and records what they wait on next. Stopping
 * or cancelling only sets a flag, and flagged items are removed after a pass, so the called code
 * can stop or add items while a list is being walked. Exceptions thrown by routines, conditions
 * and delayed methods are logged and don't end the pass.
 */
using System.Collections;

namespace Quelmora.Platform.Core;

/// <summary>Anything a routine can wait on until it reports done (web requests, loads).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Waits the given game seconds (scaled time; never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition is true; checked once per frame at the routine step.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition is true; checked once per frame at the routine step.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes after this frame's destruction step, before the host draws.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed-rate step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A running routine: a stack of iterators (nested routines run inside their parent) and what it waits on.</summary>
public sealed class Routine : IAsyncOperation
{
    /// <summary>
    /// The innermost iterator is on top and is the only one advanced; a parent continues when the
    /// one above it is popped.
    /// </summary>
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal string? MethodName { get; set; }

    internal RoutineWait Wait { get; set; }

    internal double WaitUntilTime { get; set; }

    internal int WaitFrame { get; set; }

    internal object? WaitObject { get; set; }

    /// <summary>
    /// Only marks the routine. A routine that stops itself still runs to its next yield, and the
    /// scheduler drops it from the list at the end of the frame.
    /// </summary>
    public void Stop() => IsDone = true;

    internal IEnumerator Top => stack.Peek();

    internal int Depth => stack.Count;

    internal void Push(IEnumerator nested) => stack.Push(nested);

    internal void Pop()
    {
        stack.Pop();
        if (stack.Count == 0)
        {
            IsDone = true;
        }
    }
}

internal enum RoutineWait
{
    NextFrame,
    GameTime,
    RealTime,
    Until,
    While,
    EndOfFrame,
    FixedStep,
    Operation,
}

/// <summary>Runs every routine of one engine. Main thread only; a steady routine that yields null allocates nothing.</summary>
internal sealed class RoutineScheduler
{
    /// <summary>
    /// Bounds the MoveNext calls in one resume, so iterators that keep yielding further iterators
    /// can't hang the frame.
    /// </summary>
    private const int MaxNestedStepsPerResume = 10_000;
    private readonly Engine engine;
    private readonly List<Routine> routines = [];

    public RoutineScheduler(Engine engine)
    {
        this.engine = engine;
    }

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        // The returned routine is already done, so another routine that yields it doesn't wait
        // forever.
        if (owner.IsDestroyed || !owner.IsAttached || !owner.GameObject.ActiveInHierarchy)
        {
            engine.Log.Warning($"{owner}: routine not started, the object is inactive");
            routine.Stop();
            return routine;
        }

        // Added before the first step so that StopAll called from inside the body finds it. A body
        // that ends without waiting is done before Start returns.
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (Routine r in routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
    }

    public void StopNamed(Behaviour owner, string methodName)
    {
        foreach (Routine r in routines)
        {
            if (ReferenceEquals(r.Owner, owner) && r.MethodName == methodName)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Resumes the routines whose wait is over, for the given step of the frame.</summary>
    public void Resume(RoutineStep step)
    {
        // Routines started during this pass are added past count; Start has already run their
        // first step, so they wait for a later pass.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = routines[i];
            if (!r.IsDone && Ready(r, step))
            {
                Advance(r);
            }
        }

        // Finished routines stay in the list until this step; removing them inside the loop would
        // shift the indexes still to be visited.
        if (step == RoutineStep.EndOfFrame)
        {
            routines.RemoveAll(static r => r.IsDone);
        }
    }

    private bool Ready(Routine r, RoutineStep step)
    {
        Time time = engine.Time;
        switch (r.Wait)
        {
            case RoutineWait.EndOfFrame:
                return step == RoutineStep.EndOfFrame;
            case RoutineWait.FixedStep:
                return step == RoutineStep.Fixed;
        }

        // Waits other than the two above end only in the Update step, so a condition isn't called
        // again in the Fixed and EndOfFrame passes.
        if (step != RoutineStep.Update)
        {
            return false;
        }

        return r.Wait switch
        {
            RoutineWait.NextFrame => time.FrameCount >= r.WaitFrame,
            RoutineWait.GameTime => time.GameTime + 1e-6 >= r.WaitUntilTime,
            RoutineWait.RealTime => time.RealtimeExact + 1e-6 >= r.WaitUntilTime,
            RoutineWait.Until => Check(r, ((WaitUntil)r.WaitObject!).Condition, expect: true),
            RoutineWait.While => Check(r, ((WaitWhile)r.WaitObject!).Condition, expect: false),
            RoutineWait.Operation => ((IAsyncOperation)r.WaitObject!).IsDone,
            _ => true,
        };
    }

    /// <summary>
    /// A condition that throws ends its routine; otherwise it could throw and be logged again on
    /// each update.
    /// </summary>
    private bool Check(Routine r, Func<bool> condition, bool expect)
    {
        try
        {
            return condition() == expect;
        }
        catch (Exception ex)
        {
            engine.Log.Exception(ex, $"{r.Owner} routine condition");
            r.Stop();
            return false;
        }
    }

    private void Advance(Routine r)
    {
        // A step that starts or finishes a nested iterator loops on at once; only a wait, an end,
        // an error or the step limit leaves. When a child ends, its parent therefore continues in
        // the same pass.
        for (int steps = 0; steps < MaxNestedStepsPerResume; steps++)
        {
            if (r.IsDone)
            {
                return;
            }

            // Checked before each step because the previous one may have destroyed the owner.
            if (r.Owner.IsDestroyed)
            {
                r.Stop();
                return;
            }

            IEnumerator top = r.Top;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                engine.Log.Exception(ex, $"{r.Owner} routine");
                r.Stop();
                return;
            }

            if (!more)
            {
                r.Pop();
                continue;
            }

            if (SetWait(r, top.Current))
            {
                return;
            }
        }

        engine.Log.Error($"{r.Owner}: routine stopped, it ran {MaxNestedStepsPerResume} steps without waiting");
        r.Stop();
    }

    /// <summary>Records what the routine waits on; false when the yielded value is a nested iterator to run now.</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        Time time = engine.Time;
        r.WaitObject = yielded;
        switch (yielded)
        {
            case null:
                r.Wait = RoutineWait.NextFrame;
                // Yielding null in frame 7 gives 8, so an Update pass still to come in frame 7
                // doesn't resume the routine.
                r.WaitFrame = time.FrameCount + 1;
                return true;
            case WaitForSeconds w:
                r.Wait = RoutineWait.GameTime;
                // At game time 10, a wait of 0.5 ends in the first Update pass at 10.5 or later,
                // give or take the 1e-6 tolerance in Ready.
                r.WaitUntilTime = time.GameTime + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                r.Wait = RoutineWait.RealTime;
                r.WaitUntilTime = time.RealtimeExact + w.Seconds;
                return true;
            case WaitUntil:
                r.Wait = RoutineWait.Until;
                return true;
            case WaitWhile:
                r.Wait = RoutineWait.While;
                return true;
            case WaitForEndOfFrame:
                r.Wait = RoutineWait.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                r.Wait = RoutineWait.FixedStep;
                return true;
            // Comes before the iterator case, so a value that is both is waited on, not run. A
            // yielded Routine lands here: it goes on under its own owner and this one waits for
            // its IsDone.
            case IAsyncOperation:
                r.Wait = RoutineWait.Operation;
                return true;
            case IEnumerator nested:
                r.Push(nested);
                return false;
            default:
                // Any other value waits one frame.
                r.Wait = RoutineWait.NextFrame;
                r.WaitFrame = time.FrameCount + 1;
                return true;
        }
    }
}

internal enum RoutineStep
{
    Fixed,
    Update,
    EndOfFrame,
}

/// <summary>Calls by method name after a delay in game seconds, optionally repeating.</summary>
internal sealed class DelayedCallScheduler
{
    private readonly Engine engine;
    private readonly List<Entry> entries = [];

    public DelayedCallScheduler(Engine engine)
    {
        this.engine = engine;
    }

    public void Add(Behaviour owner, string method, float delay, float repeat)
    {
        // With a null argument Find prefers a parameterless method but may return one with a
        // parameter, which the check below rejects because Run passes no arguments.
        System.Reflection.MethodInfo? m = MessageTable.Find(owner.GetType(), method, null);
        if (m is null || m.GetParameters().Length != 0)
        {
            engine.Log.Error($"{owner}: no method named {method} to call later");
            return;
        }

        entries.Add(new Entry { Owner = owner, Name = method, Method = m, Due = engine.Time.GameTime + Math.Max(0f, delay), Repeat = repeat });
    }

    /// <summary>
    /// A null method name matches every call of the owner.
    /// </summary>
    public void Cancel(Behaviour owner, string? method)
    {
        foreach (Entry e in entries)
        {
            if (ReferenceEquals(e.Owner, owner) && (method is null || e.Name == method))
            {
                e.Cancelled = true;
            }
        }
    }

    public bool IsPending(Behaviour owner, string? method)
    {
        foreach (Entry e in entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (method is null || e.Name == method))
            {
                return true;
            }
        }

        return false;
    }

    public void Run()
    {
        double now = engine.Time.GameTime + 1e-6;
        // Calls added by the invoked methods land past count and wait for the next Run, even with
        // a delay of 0.
        int count = entries.Count;
        bool finished = false;
        for (int i = 0; i < count; i++)
        {
            Entry e = entries[i];
            if (e.Cancelled || e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                finished = true;
                continue;
            }

            if (e.Due > now)
            {
                continue;
            }

            if (e.Repeat > 0)
            {
                // The next call is planned from the due time, not from now, so small delays don't
                // add up. If that is still in the past, missed calls are skipped: due at 10 with
                // repeat 0.5 and now at 12, the next is at 12.5 and the method runs once.
                e.Due += e.Repeat;
                if (e.Due <= now)
                {
                    e.Due = now + e.Repeat;
                }
            }
            else
            {
                // Marked before the call, so IsPending no longer counts this entry inside the
                // method, which may add itself again.
                e.Cancelled = true;
                finished = true;
            }

            try
            {
                e.Method.Invoke(e.Owner, null);
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
            {
                engine.Log.Exception(ex.InnerException, $"{e.Owner} delayed call {e.Name}");
            }
        }

        if (finished)
        {
            entries.RemoveAll(static e => e.Cancelled);
        }
    }

    private sealed class Entry
    {
        public required Behaviour Owner { get; init; }

        public required string Name { get; init; }

        public required System.Reflection.MethodInfo Method { get; init; }

        public double Due { get; set; }

        public float Repeat { get; init; }

        public bool Cancelled { get; set; }
    }
}
