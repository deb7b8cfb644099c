using System.Reflection;

namespace Dashway.Engine.Content;

/// <summary>
/// A list of calls authored in a content file (button actions, event lists) plus listeners added by code.
/// Authored calls are bound once when the file is loaded; <see cref="Invoke"/> only runs them. An exception in one
/// call is logged and the next call still runs. An instantiated copy calls into the copy's own objects wherever the
/// target was inside the copied tree; listeners added by code stay with the original.
/// </summary>
public sealed class SceneEvent : ICopyOnInstantiate
{
    private readonly SceneEventCall[] calls;
    private Action[] listeners = Array.Empty<Action>();

    public SceneEvent() => calls = Array.Empty<SceneEventCall>();

    internal SceneEvent(SceneEventCall[] calls) => this.calls = calls;

    /// <summary>Authored calls plus listeners added by code.</summary>
    public int Count => calls.Length + listeners.Length;

    /// <summary>The calls bound from the content file.</summary>
    public int BoundCount => calls.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action[listeners.Length + 1];
        Array.Copy(listeners, grown, listeners.Length);
        grown[^1] = listener;
        listeners = grown;
    }

    /// <summary>Removes the most recently added equal listener, if any.</summary>
    public void RemoveListener(Action listener)
    {
        var index = Array.LastIndexOf(listeners, listener);
        if (index < 0) return;
        var shrunk = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, shrunk, 0, index);
        Array.Copy(listeners, index + 1, shrunk, index, listeners.Length - index - 1);
        listeners = shrunk;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    /// <summary>Runs the authored calls in order, then the code listeners.</summary>
    public void Invoke()
    {
        var bound = calls;
        for (var i = 0; i < bound.Length; i++) bound[i].Run();
        // A listener that adds or removes listeners changes the field, not the array being walked.
        var snapshot = listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                var owner = snapshot[i].Target;
                Log.Error($"{e.GetType().Name} in a listener of an event: {e.Message}", owner is SceneObject or Component ? owner : null);
            }
        }
    }

    public object CopyFor(InstanceCopy copy)
    {
        if (calls.Length == 0) return new SceneEvent();
        var copied = new SceneEventCall[calls.Length];
        for (var i = 0; i < calls.Length; i++) copied[i] = calls[i].CopyFor(copy);
        return new SceneEvent(copied);
    }

    public override string ToString() => $"SceneEvent ({calls.Length} bound, {listeners.Length} listeners)";
}

/// <summary>One bound call of a <see cref="SceneEvent"/>: an object operation or a method of a component.</summary>
internal sealed class SceneEventCall
{
    public enum Kind { SetActive, Destroy, Method }

    private readonly Kind kind;
    private readonly object target; // SceneObject for the object operations, Component for methods
    private readonly MethodInfo? method;
    private readonly MethodInvoker? invoker;
    private readonly object?[] args;

    private SceneEventCall(Kind kind, object target, MethodInfo? method, MethodInvoker? invoker, object?[] args)
    {
        this.kind = kind;
        this.target = target;
        this.method = method;
        this.invoker = invoker;
        this.args = args;
    }

    public static SceneEventCall SetActive(SceneObject target, bool value) => new(Kind.SetActive, target, null, null, new object?[] { value });

    public static SceneEventCall Destroy(SceneObject target) => new(Kind.Destroy, target, null, null, Array.Empty<object?>());

    public static SceneEventCall Method(Component target, MethodInfo method, object?[] args) =>
        new(Kind.Method, target, method, MethodInvoker.Create(method), args);

    public object Target => target;

    public string Name => kind switch
    {
        Kind.SetActive => "setActive",
        Kind.Destroy => "destroy",
        _ => $"{method!.DeclaringType!.Name}.{method.Name}",
    };

    public void Run()
    {
        try
        {
            switch (kind)
            {
                case Kind.SetActive:
                {
                    var o = (SceneObject)target;
                    if (o.IsDestroyed) { Skip(o); return; }
                    o.SetActive((bool)args[0]!);
                    break;
                }
                case Kind.Destroy:
                {
                    var o = (SceneObject)target;
                    o.Runtime?.Destroy(o);
                    break;
                }
                default:
                {
                    var c = (Component)target;
                    if (c.IsDestroyed) { Skip(c); return; }
                    var a = args;
                    switch (a.Length)
                    {
                        case 0: invoker!.Invoke(c); break;
                        case 1: invoker!.Invoke(c, a[0]); break;
                        case 2: invoker!.Invoke(c, a[0], a[1]); break;
                        case 3: invoker!.Invoke(c, a[0], a[1], a[2]); break;
                        case 4: invoker!.Invoke(c, a[0], a[1], a[2], a[3]); break;
                        default: invoker!.Invoke(c, new Span<object?>(a)); break;
                    }
                    break;
                }
            }
        }
        catch (Exception e)
        {
            var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            Log.Error($"{cause.GetType().Name} in the event call {Name}: {cause.Message}", target);
        }
    }

    private void Skip(object what) => Log.Warning($"The event call {Name} was skipped: its target is destroyed.", what);

    public SceneEventCall CopyFor(InstanceCopy copy)
    {
        var copiedArgs = args;
        for (var i = 0; i < args.Length; i++)
        {
            var c = copy.Copy(args[i]);
            if (ReferenceEquals(c, args[i])) continue;
            if (ReferenceEquals(copiedArgs, args)) copiedArgs = (object?[])args.Clone();
            copiedArgs[i] = c;
        }
        return new SceneEventCall(kind, copy.Copy(target)!, method, invoker, copiedArgs);
    }
}
