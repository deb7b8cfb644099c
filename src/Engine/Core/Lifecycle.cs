/*
 * Drives components through creation, enabling, first frame, repeated callbacks, disabling and
 * destruction. Activate marks a behaviour live and, if it has not started, queues it in
 * pendingStart; FlushStarts then runs its first-frame callback and enters it in the physics, frame
 * and after-frame lists that the Run methods walk. Deactivate and RemoveComponentNow clear the
 * live flag and take it off those lists. Callbacks can re-enter this class, so state flags are set
 * before a call and checked again after it.
 */
using System.Numerics;

namespace Dashway.Engine.Core;

/// <summary>
/// Brings components to life and takes them out again, and calls their callbacks. Every callback goes through
/// <see cref="Guard"/>: an exception is logged with the object's path and the component's type, and the frame goes on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime runtime;
    private readonly CallbackList physics = new(CallbackKind.PhysicsStep);
    private readonly CallbackList frame = new(CallbackKind.Frame);
    private readonly CallbackList after = new(CallbackKind.AfterFrame);
    /// <summary>
    /// FlushStarts swaps these two lists, so a callback can queue more behaviours while the current
    /// batch is being walked.
    /// </summary>
    private List<Behaviour> pendingStart = new();
    private List<Behaviour> starting = new();

    public Lifecycle(Runtime runtime) => this.runtime = runtime;

    public int FrameCallbackCount => frame.Count;

    // ---- activation ----

    public void OnComponentAdded(Component c)
    {
        // Registration comes first and also covers inactive objects, so creation callbacks run
        // with the component already registered.
        runtime.Registry.AddComponent(c);
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    public void OnActiveChanged(SceneObject o, bool active)
    {
        var comps = o.components;
        if (active)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                // A callback may switch the object off midway; the components not yet reached must
                // then stay inactive.
                if (!o.ActiveInHierarchy) break;
                if (!comps[i].IsDestroyed) Activate(comps[i]);
            }
        }
        else
        {
            for (var i = 0; i < comps.Count; i++) Deactivate(comps[i]);
            // Deactivate does not stop routines itself, so they are ended here for the whole
            // object.
            RoutineScheduler.EndRoutinesOf(o);
        }
    }

    public void OnEnabledChanged(Behaviour b)
    {
        if (b.Enabled) { if (b.SceneObject.ActiveInHierarchy) Activate(b); }
        else Deactivate(b);
    }

    /// <summary>Creation (once) and enabling of a component whose object is active.</summary>
    public void Activate(Component c)
    {
        if (c is not Behaviour b)
        {
            c.created = true;
            return;
        }
        var hooks = b.Hooks;
        if (!b.created)
        {
            // Set before the call, so that a callback which toggles its own component cannot
            // trigger creation twice. Creation does not depend on Enabled; a disabled behaviour on
            // an active object still gets it.
            b.created = true;
            if (hooks.Create) Guard(b, static x => x.OnCreate());
        }
        // Checked after OnCreate because that callback may have disabled or destroyed the
        // behaviour, or already made it live through a nested call.
        if (b.live || !b.Enabled || b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        b.live = true;
        if (hooks.Enabled) Guard(b, static x => x.OnEnabled());
        // OnEnabled may have switched the behaviour off again, and queueing it now would be
        // pointless.
        if (!b.live) return;
        if (!b.started) pendingStart.Add(b);
        else AddToLists(b, hooks);
    }

    public void Deactivate(Component c)
    {
        // The live test pairs the callbacks: OnDisabled runs once per live period, and a behaviour
        // that never became live gets none.
        if (c is not Behaviour b || !b.live) return;
        b.live = false;
        // An entry in pendingStart is left behind; FlushStarts passes over it if the behaviour is
        // still not live.
        RemoveFromLists(b);
        if (b.Hooks.Disabled) Guard(b, static x => x.OnDisabled());
    }

    private void AddToLists(Behaviour b, BehaviourHooks hooks)
    {
        if (hooks.PhysicsStep) physics.Add(b);
        if (hooks.Frame) frame.Add(b);
        if (hooks.AfterFrame) after.Add(b);
    }

    private void RemoveFromLists(Behaviour b)
    {
        physics.Remove(b);
        frame.Remove(b);
        after.Remove(b);
    }

    /// <summary>Runs the first-frame callback of every behaviour that came to life since the last call.</summary>
    public void FlushStarts()
    {
        // Repeats until nothing is queued, so a behaviour brought to life by a first-frame
        // callback starts within this same call.
        while (pendingStart.Count > 0)
        {
            (pendingStart, starting) = (starting, pendingStart);
            for (var i = 0; i < starting.Count; i++)
            {
                var b = starting[i];
                // One that was enabled, disabled and enabled again before starting is queued
                // twice; the started flag drops the second entry.
                if (b.started || !b.live || b.IsDestroyed) continue;
                b.started = true;
                var hooks = b.Hooks;
                if (hooks.FirstFrame) Guard(b, static x => x.OnFirstFrame());
                // The callback may have disabled or destroyed the behaviour. If it was switched
                // off and on instead, it is already listed, and CallbackList.Add ignores the
                // repeat.
                if (b.live && !b.IsDestroyed) AddToLists(b, hooks);
            }
            starting.Clear();
        }
    }

    public void RunPhysicsStep() => physics.Run(this);
    public void RunFrame() => frame.Run(this);
    public void RunAfterFrame() => after.Run(this);

    public void Invoke(Behaviour b, CallbackKind kind)
    {
        switch (kind)
        {
            case CallbackKind.PhysicsStep: Guard(b, static x => x.OnPhysicsStep()); break;
            case CallbackKind.Frame: Guard(b, static x => x.OnFrame()); break;
            default: Guard(b, static x => x.OnAfterFrame()); break;
        }
    }

    // ---- destruction ----

    /// <summary>Takes a destroyed object tree out of the runtime, calling disable and destroy callbacks.</summary>
    public void Remove(SceneObject o)
    {
        var kids = o.Transform.Children;
        // Children go before their parent, last child first, so a parent's destroy callbacks run
        // after those of its descendants.
        for (var i = kids.Count - 1; i >= 0; i--) Remove(kids[i].SceneObject);
        var comps = o.components;
        // With detach false the component list keeps its entries, so the forward index skips none;
        // the registry is updated once for the object below.
        for (var i = 0; i < comps.Count; i++) RemoveComponentNow(comps[i], detach: false);
        RoutineScheduler.EndRoutinesOf(o);
        runtime.Registry.RemoveObject(o);
    }

    public void RemoveComponentNow(Component c, bool detach)
    {
        // Marked before any callback, so setting Enabled from OnDisabled or OnDestroyed no longer
        // reaches the lifecycle and cannot revive the component.
        c.IsDestroyed = true;
        if (c is Behaviour b)
        {
            if (b.live)
            {
                b.live = false;
                RemoveFromLists(b);
                if (b.Hooks.Disabled) Guard(b, static x => x.OnDisabled());
            }
            b.StopAllRoutines();
            // A behaviour whose object was never active was never created, so it gets no
            // OnDestroyed.
            if (b.created && b.Hooks.Destroyed) Guard(b, static x => x.OnDestroyed());
        }
        if (detach)
        {
            c.SceneObject.components.Remove(c);
            runtime.Registry.RemoveComponent(c);
        }
    }

    public void Quit(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.components)
        {
            // Disabled behaviours get no quit callback; an object's own components are told before
            // its children.
            if (c is Behaviour { live: true } b && b.Hooks.Quit) Guard(b, static x => x.OnQuit());
        }
        foreach (var child in o.Transform.Children) Quit(child.SceneObject);
    }

    // ---- contact and animation hooks, for the engine modules ----

    // Made with the type rather than on first use, so the first collision to end, mid-race, allocates nothing.
    private static readonly Action<Behaviour, Collision> OnCollisionBegin = static (b, c) => b.OnCollisionBegin(c);
    private static readonly Action<Behaviour, Collision> OnCollisionEnd = static (b, c) => b.OnCollisionEnd(c);
    private static readonly Action<Behaviour, Collider> OnTriggerEnter = static (b, c) => b.OnTriggerEnter(c);
    private static readonly Action<Behaviour, Collider> OnTriggerExit = static (b, c) => b.OnTriggerExit(c);
    private static readonly Func<BehaviourHooks, bool> WantsCollisionBegin = static h => h.CollisionBegin;
    private static readonly Func<BehaviourHooks, bool> WantsCollisionEnd = static h => h.CollisionEnd;
    private static readonly Func<BehaviourHooks, bool> WantsTriggerEnter = static h => h.TriggerEnter;
    private static readonly Func<BehaviourHooks, bool> WantsTriggerExit = static h => h.TriggerExit;

    public void CollisionBegin(SceneObject target, Collision collision) => Deliver(target, collision, OnCollisionBegin, WantsCollisionBegin);
    public void CollisionEnd(SceneObject target, Collision collision) => Deliver(target, collision, OnCollisionEnd, WantsCollisionEnd);
    public void TriggerEnter(SceneObject target, Collider other) => Deliver(target, other, OnTriggerEnter, WantsTriggerEnter);
    public void TriggerExit(SceneObject target, Collider other) => Deliver(target, other, OnTriggerExit, WantsTriggerExit);

    /// <summary>Hands root motion to the first live behaviour on the object that takes it; false when none does.</summary>
    public bool RootMotion(SceneObject target, Vector3 deltaPosition, Quaternion deltaRotation)
    {
        var taken = false;
        var comps = target.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { live: true } b || !b.Hooks.RootMotion) continue;
            // The loop continues after a taker, so each live behaviour overriding the callback
            // receives the same motion. Setting the flag before the call makes a throwing callback
            // count as having taken it.
            taken = true;
            try { b.OnRootMotion(deltaPosition, deltaRotation); }
            catch (Exception e) { Report(b, nameof(Behaviour.OnRootMotion), e); }
        }
        return taken;
    }

    /// <summary>
    /// Looks for an override without asking whether the behaviour is live, so a disabled one counts
    /// here although RootMotion passes it over.
    /// </summary>
    public static bool TakesRootMotion(SceneObject target)
    {
        foreach (var c in target.components)
            if (c is Behaviour { IsDestroyed: false } b && b.Hooks.RootMotion) return true;
        return false;
    }

    private void Deliver<T>(SceneObject target, T arg, Action<Behaviour, T> call, Func<BehaviourHooks, bool> wants)
    {
        var comps = target.components;
        for (var i = 0; i < comps.Count; i++)
        {
            // Tested per behaviour at its turn, so one that an earlier callback disabled or
            // destroyed is skipped.
            if (comps[i] is not Behaviour { live: true } b || b.IsDestroyed || !wants(b.Hooks)) continue;
            try { call(b, arg); }
            catch (Exception e) { Report(b, call.Method.Name, e); }
        }
    }

    /// <summary>
    /// The behaviour is passed as an argument, so callers can use lambdas that capture nothing and
    /// need no new delegate per call.
    /// </summary>
    public void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Report(b, call.Method.Name, e);
        }
    }

    private static void Report(Behaviour b, string where, Exception e)
    {
        var path = b.SceneObject?.Path ?? "(detached)";
        Log.Error($"{e.GetType().Name} in {b.GetType().Name} on '{path}': {e.Message}", b);
    }
}
