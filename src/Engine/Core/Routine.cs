namespace Dashway.Engine.Core;

/// <summary>A resumable routine started by a behaviour. It ends early when its owner's object is deactivated or destroyed.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? body;
    internal Wait wait;
    internal double resumeAt;
    internal long waitFrame;
    // In one of the scheduler's lists (a routine stopped from outside stays there until its turn comes).
    internal bool queued;

    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        this.body = body;
    }

    public Behaviour Owner { get; }

    internal static Routine Ended(Behaviour owner) => new(owner, null!) { IsDone = true };

    internal Routine Rearm(IEnumerator<Wait> newBody)
    {
        body = newBody;
        wait = default;
        IsDone = false;
        return this;
    }

    /// <summary>Finished, stopped, or ended with its owner.</summary>
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.routines?.Remove(this);
        try { body?.Dispose(); }
        catch (Exception e) { Log.Error($"Routine of {Owner.GetType().Name} failed while stopping: {e.Message}", Owner); }
        body = null;
    }
}

/// <summary>Keeps the waiting routines and resumes them at their points of the frame.</summary>
public sealed class RoutineScheduler
{
    private const double Epsilon = 1e-6;
    private readonly Runtime runtime;
    private List<Routine> waiting = new();
    private List<Routine> resuming = new();
    private List<Routine> endOfFrame = new();
    private List<Routine> endOfFrameNow = new();

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>Routines waiting on anything but the end of the frame.</summary>
    public int WaitingCount => waiting.Count;

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body, Routine? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = reuse is { IsDone: true, queued: false } done && done.Owner == owner ? done.Rearm(body) : new Routine(owner, body);
        if (owner.IsDestroyed || owner.SceneObject is not { ActiveInHierarchy: true, IsDestroyed: false })
        {
            Log.Warning($"A routine of {owner.GetType().Name} was not started: its object is inactive.", owner);
            routine.Stop();
            return routine;
        }
        (owner.routines ??= new List<Routine>()).Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Resumes routines waiting on seconds, on the next frame or on another routine.</summary>
    internal void ResumeWaiting()
    {
        (waiting, resuming) = (resuming, waiting);
        var time = runtime.Time;
        for (var i = 0; i < resuming.Count; i++)
        {
            var r = resuming[i];
            r.queued = false;
            if (r.IsDone) continue;
            if (!OwnerAlive(r)) { r.Stop(); continue; }
            if (IsReady(r, time)) Advance(r);
            else { r.queued = true; waiting.Add(r); }
        }
        resuming.Clear();
    }

    internal void ResumeEndOfFrame()
    {
        (endOfFrame, endOfFrameNow) = (endOfFrameNow, endOfFrame);
        for (var i = 0; i < endOfFrameNow.Count; i++)
        {
            var r = endOfFrameNow[i];
            r.queued = false;
            if (r.IsDone) continue;
            if (!OwnerAlive(r)) { r.Stop(); continue; }
            Advance(r);
        }
        endOfFrameNow.Clear();
    }

    private bool IsReady(Routine r, TimeState time)
    {
        switch (r.wait.Kind)
        {
            case WaitKind.Seconds:
                return time.Scale > 0f && time.FrameCount > r.waitFrame && time.GameTimeExact + Epsilon >= r.resumeAt;
            case WaitKind.Routine:
                return r.wait.Other is null || r.wait.Other.IsDone;
            default:
                return time.FrameCount > r.waitFrame;
        }
    }

    private static bool OwnerAlive(Routine r) =>
        !r.Owner.IsDestroyed && r.Owner.SceneObject is { IsDestroyed: false, ActiveInHierarchy: true };

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.body!.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"Exception in a routine of {r.Owner.GetType().Name} on {r.Owner.SceneObject?.Path}: {e.Message}", r.Owner);
            r.Stop();
            return;
        }
        if (!more || r.IsDone)
        {
            r.Stop();
            return;
        }
        r.wait = r.body!.Current;
        // Between frames, the next frame to run counts as the following one.
        r.waitFrame = runtime.Time.InFrame ? runtime.Time.FrameCount : runtime.Time.FrameCount - 1;
        if (r.wait.Kind == WaitKind.Seconds) r.resumeAt = runtime.Time.GameTimeExact + r.wait.Duration;
        r.queued = true;
        if (r.wait.Kind == WaitKind.EndOfFrame) endOfFrame.Add(r);
        else waiting.Add(r);
    }

    /// <summary>Ends every routine of the behaviours on an object that has just gone inactive or been destroyed.</summary>
    internal static void EndRoutinesOf(SceneObject o)
    {
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var list = comps[i].routines;
            if (list is null) continue;
            for (var j = list.Count - 1; j >= 0; j--) list[j].Stop();
        }
    }
}
