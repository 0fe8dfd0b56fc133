using System.Collections;
using Velto.Engine.Time;

namespace Velto.Engine.Tasks;

/// <summary>Yielded by a task: resume once this many frame-clock seconds have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a task: resume once this many real seconds have passed.</summary>
public sealed class WaitRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a task: resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A started task; keep it to stop the task or to ask whether it still runs.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(object owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public object Owner { get; }
    public bool Running { get; internal set; } = true;

    internal readonly Stack<IEnumerator> Stack = new();
    internal double resumeAtFrameTime = double.NegativeInfinity;
    internal double resumeAtRealtime = double.NegativeInfinity;
    internal Func<bool>? until;
    internal TaskHandle? waitingFor;

    /// <summary>Frame count of the last step, so a task never steps twice in one frame.</summary>
    internal int steppedFrame = -1;
}

/// <summary>
/// Resumable per-frame tasks. A task runs up to its first yield when started, then advances
/// once per frame (after the components' updates), in the order the tasks were started.
/// Yield null for the next frame, a wait object, a nested enumerator or another task's handle.
/// </summary>
public sealed class TaskRunner
{
    private readonly Clock clock;
    private readonly List<TaskHandle> tasks = new();
    private readonly PlatformLog? log;

    public TaskRunner(Clock clock, PlatformLog? log = null)
    {
        this.clock = clock;
        this.log = log;
    }

    public int Count => tasks.Count;

    public TaskHandle Start(object owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        var h = new TaskHandle(owner, body);
        tasks.Add(h);
        Advance(h);
        return h;
    }

    public void Stop(TaskHandle? handle)
    {
        if (handle == null) return;
        handle.Running = false;
    }

    public void StopAll(object owner)
    {
        foreach (var t in tasks)
            if (ReferenceEquals(t.Owner, owner)) t.Running = false;
    }

    public bool AnyRunning(object owner)
    {
        foreach (var t in tasks)
            if (t.Running && ReferenceEquals(t.Owner, owner)) return true;
        return false;
    }

    /// <summary>One step for every task that is due; tasks started during the step wait for the next frame.</summary>
    internal void Tick()
    {
        int n = tasks.Count;
        for (int i = 0; i < n && i < tasks.Count; i++)
        {
            var t = tasks[i];
            // Started earlier in this frame (by an update or a tap): its first step was this frame's.
            if (!t.Running || t.steppedFrame == clock.FrameCount || !IsDue(t)) continue;
            Advance(t);
        }
        tasks.RemoveAll(t => !t.Running);
    }

    private bool IsDue(TaskHandle t)
    {
        if (t.waitingFor != null)
        {
            if (t.waitingFor.Running) return false;
            t.waitingFor = null;
        }
        if (clock.TimeAsDouble < t.resumeAtFrameTime - 1e-9) return false;
        if (clock.RealtimeSinceStartupAsDouble < t.resumeAtRealtime - 1e-9) return false;
        if (t.until != null)
        {
            if (!Holds(t, t.until)) return false;
            t.until = null;
        }
        return true;
    }

    /// <summary>Asks a wait condition; one that throws ends its task like a throwing body.</summary>
    private bool Holds(TaskHandle t, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception ex)
        {
            Fail(t, ex);
            return false;
        }
    }

    private void Fail(TaskHandle t, Exception ex)
    {
        // A failing task ends alone; the frame and the other tasks go on.
        log?.Error("[Task] " + ex.GetType().Name + ": " + ex.Message);
        t.Running = false;
        Failed?.Invoke(ex);
    }

    /// <summary>Called after a task has failed and ended (the host uses it to surface failures in tests).</summary>
    public Action<Exception>? Failed { get; set; }

    /// <summary>
    /// Wait lengths arrive as floats (0.1f is 0.10000000149 s); without this slack a wait that
    /// should end on a frame boundary ends one frame late.
    /// </summary>
    private static double WaitEnd(double now, float seconds) => now + seconds - Math.Abs(seconds) * 1e-7;

    private void Advance(TaskHandle t)
    {
        t.resumeAtFrameTime = double.NegativeInfinity;
        t.resumeAtRealtime = double.NegativeInfinity;
        t.steppedFrame = clock.FrameCount;
        while (t.Running)
        {
            if (t.Stack.Count == 0)
            {
                t.Running = false;
                return;
            }
            var top = t.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(t, ex);
                return;
            }
            if (!t.Running) return;
            if (!moved)
            {
                t.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    t.resumeAtFrameTime = WaitEnd(clock.TimeAsDouble, w.Seconds);
                    return;
                case WaitRealtime w:
                    t.resumeAtRealtime = WaitEnd(clock.RealtimeSinceStartupAsDouble, w.Seconds);
                    return;
                case WaitUntil w:
                    if (Holds(t, w.Condition)) continue;
                    if (!t.Running) return;
                    t.until = w.Condition;
                    return;
                case TaskHandle other:
                    if (!other.Running) continue;
                    t.waitingFor = other;
                    return;
                case IEnumerator nested:
                    t.Stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
    }
}
