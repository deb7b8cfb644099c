using System.Numerics;

namespace Dashway.Engine.Animation;

public enum AnimatorParameterKind { Float, Bool, Trigger }

public sealed class AnimatorParameter(string name, AnimatorParameterKind kind, float defaultFloat = 0f, bool defaultBool = false)
{
    public string Name { get; } = name;
    public AnimatorParameterKind Kind { get; } = kind;
    public float DefaultFloat { get; } = defaultFloat;
    public bool DefaultBool { get; } = defaultBool;
}

public enum ConditionMode
{
    /// <summary>The float is strictly greater than the threshold.</summary>
    Greater,
    /// <summary>The float is strictly less than the threshold.</summary>
    Less,
    /// <summary>The bool is true, or the trigger is set (and the transition consumes it).</summary>
    If,
    /// <summary>The bool is false.</summary>
    IfNot,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A move from one state to another once all its conditions hold (and its exit time has passed, when it has one).</summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(string destination) => Destination = destination;

    public string Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>When set, the transition waits until the source state's normalized time reaches <see cref="ExitTime"/>
    /// (below 1: that point of every loop).</summary>
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;

    /// <summary>Cross-fade length in seconds of game time.</summary>
    public float Duration { get; set; } = 0.1f;

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}

public enum BlendTreeKind
{
    /// <summary>Blends by one float between neighbouring thresholds.</summary>
    Simple1D,
    /// <summary>Blends by two floats over children placed freely on a plane (gradient bands).</summary>
    Freeform2D,
}

public sealed class BlendChild(AnimationClip clip, Vector2 position)
{
    public AnimationClip Clip { get; } = clip;
    /// <summary>Threshold in X for a one-parameter tree; the point on the plane for a two-parameter tree.</summary>
    public Vector2 Position { get; } = position;
}

/// <summary>Clips blended by one or two float parameters; children play in step (same normalized time).</summary>
public sealed class BlendTree(BlendTreeKind kind, string parameterX, string? parameterY = null)
{
    private readonly List<BlendChild> children = new();

    public BlendTreeKind Kind { get; } = kind;
    public string ParameterX { get; } = parameterX;
    public string? ParameterY { get; } = parameterY;
    public IReadOnlyList<BlendChild> Children => children;

    public BlendTree Add(AnimationClip clip, float threshold) => Add(clip, new Vector2(threshold, 0f));

    public BlendTree Add(AnimationClip clip, float x, float y) => Add(clip, new Vector2(x, y));

    public BlendTree Add(AnimationClip clip, Vector2 position)
    {
        children.Add(new BlendChild(clip, position));
        if (Kind == BlendTreeKind.Simple1D) children.Sort(static (a, b) => a.Position.X.CompareTo(b.Position.X));
        return this;
    }

    /// <summary>Fills <paramref name="weights"/> (one per child, summing to 1) for the given parameter values.</summary>
    public void Weights(float x, float y, Span<float> weights)
    {
        var n = children.Count;
        weights.Clear();
        if (n == 0) return;
        if (n == 1)
        {
            weights[0] = 1f;
            return;
        }
        if (Kind == BlendTreeKind.Simple1D)
        {
            if (x <= children[0].Position.X) { weights[0] = 1f; return; }
            if (x >= children[n - 1].Position.X) { weights[n - 1] = 1f; return; }
            for (var i = 0; i < n - 1; i++)
            {
                float a = children[i].Position.X, b = children[i + 1].Position.X;
                if (x > b) continue;
                var t = b > a ? (x - a) / (b - a) : 1f;
                weights[i] = 1f - t;
                weights[i + 1] = t;
                return;
            }
            return;
        }

        // Gradient band interpolation: each child's influence falls off linearly towards every other child.
        var p = new Vector2(x, y);
        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            var pi = children[i].Position;
            var w = 1f;
            for (var j = 0; j < n && w > 0f; j++)
            {
                if (j == i) continue;
                var d = children[j].Position - pi;
                var lengthSq = d.LengthSquared();
                if (lengthSq < 1e-12f) continue;
                var h = 1f - Vector2.Dot(p - pi, d) / lengthSq;
                if (h < w) w = h;
            }
            w = MathF.Max(0f, w);
            weights[i] = w;
            sum += w;
        }
        if (sum <= 1e-9f)
        {
            // Outside every band: the nearest child takes it all.
            var best = 0;
            for (var i = 1; i < n; i++)
                if (Vector2.DistanceSquared(p, children[i].Position) < Vector2.DistanceSquared(p, children[best].Position)) best = i;
            weights[best] = 1f;
            return;
        }
        for (var i = 0; i < n; i++) weights[i] /= sum;
    }
}

/// <summary>A state of a layer: a clip or a blend tree, a speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(string name, AnimationClip? clip, BlendTree? tree)
    {
        Name = name;
        Clip = clip;
        Tree = tree;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public BlendTree? Tree { get; }

    /// <summary>Multiplies the animator's playback speed for this state.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddTransition(AnimatorState destination) => AddTransition(destination.Name);
}

/// <summary>A state machine. Transitions from "any state" are checked first, from every state but their destination.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyState = new();

    internal AnimatorLayer(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip clip) => Add(new AnimatorState(name, clip, null));
    public AnimatorState AddState(string name, BlendTree tree) => Add(new AnimatorState(name, null, tree));

    /// <summary>A state without motion (holds the pose).</summary>
    public AnimatorState AddEmptyState(string name) => Add(new AnimatorState(name, null, null));

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    private AnimatorState Add(AnimatorState state)
    {
        if (FindState(state.Name) is not null) throw new ArgumentException($"Layer '{Name}' already has a state named '{state.Name}'.");
        states.Add(state);
        DefaultState ??= state.Name;
        return state;
    }
}

/// <summary>
/// Content data for animators: named parameters and layers of states built from clips, blend trees and transitions.
/// Shared by every animator that uses it; each animator keeps its own parameter values and state times.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorLayer> layers = new();

    public AnimatorController(string name = "controller")
    {
        Name = name;
        layers.Add(new AnimatorLayer("Base"));
    }

    public string Name { get; set; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorLayer> Layers => layers;

    /// <summary>Layer 0, the one whose root motion moves the object.</summary>
    public AnimatorLayer Base => layers[0];

    public AnimatorLayer AddLayer(string name)
    {
        var layer = new AnimatorLayer(name);
        layers.Add(layer);
        return layer;
    }

    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(new AnimatorParameter(name, AnimatorParameterKind.Float, value));
    public AnimatorController AddBool(string name, bool value = false) => AddParameter(new AnimatorParameter(name, AnimatorParameterKind.Bool, 0f, value));
    public AnimatorController AddTrigger(string name) => AddParameter(new AnimatorParameter(name, AnimatorParameterKind.Trigger));

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in parameters) if (p.Name == name) return p;
        return null;
    }

    private AnimatorController AddParameter(AnimatorParameter p)
    {
        if (FindParameter(p.Name) is not null) throw new ArgumentException($"Controller '{Name}' already has a parameter named '{p.Name}'.");
        parameters.Add(p);
        return this;
    }

    /// <summary>Every problem that would stop the controller from running (unknown states or parameters, wrong kinds).</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        foreach (var layer in layers)
        {
            if (layer.States.Count == 0) { problems.Add($"layer '{layer.Name}' has no states"); continue; }
            if (layer.DefaultState is { } d && layer.FindState(d) is null) problems.Add($"layer '{layer.Name}' starts in '{d}', which it does not have");
            foreach (var t in layer.AnyStateTransitions) CheckTransition(layer, "any state", t, problems);
            foreach (var s in layer.States)
            {
                foreach (var t in s.Transitions) CheckTransition(layer, s.Name, t, problems);
                if (s.Tree is { } tree)
                {
                    CheckParameter(tree.ParameterX, AnimatorParameterKind.Float, $"the blend tree of '{s.Name}'", problems);
                    if (tree.Kind == BlendTreeKind.Freeform2D)
                    {
                        if (tree.ParameterY is null) problems.Add($"the blend tree of '{s.Name}' needs a second parameter");
                        else CheckParameter(tree.ParameterY, AnimatorParameterKind.Float, $"the blend tree of '{s.Name}'", problems);
                    }
                    if (tree.Children.Count == 0) problems.Add($"the blend tree of '{s.Name}' has no clips");
                }
            }
        }
        return problems;
    }

    private void CheckTransition(AnimatorLayer layer, string from, AnimatorTransition t, List<string> problems)
    {
        if (layer.FindState(t.Destination) is null) problems.Add($"a transition from '{from}' goes to '{t.Destination}', which layer '{layer.Name}' does not have");
        foreach (var c in t.Conditions)
        {
            var p = FindParameter(c.Parameter);
            var where = $"a transition from '{from}' to '{t.Destination}'";
            if (p is null) { problems.Add($"{where} tests '{c.Parameter}', which is not a parameter"); continue; }
            var fits = c.Mode switch
            {
                ConditionMode.Greater or ConditionMode.Less => p.Kind == AnimatorParameterKind.Float,
                ConditionMode.If => p.Kind is AnimatorParameterKind.Bool or AnimatorParameterKind.Trigger,
                _ => p.Kind == AnimatorParameterKind.Bool,
            };
            if (!fits) problems.Add($"{where} tests {p.Kind.ToString().ToLowerInvariant()} '{c.Parameter}' with '{c.Mode}'");
        }
    }

    private void CheckParameter(string name, AnimatorParameterKind kind, string where, List<string> problems)
    {
        var p = FindParameter(name);
        if (p is null) problems.Add($"{where} uses '{name}', which is not a parameter");
        else if (p.Kind != kind) problems.Add($"{where} uses '{name}', which is not a {kind.ToString().ToLowerInvariant()}");
    }

    /// <summary>Every clip the controller plays, each once, in the order met.</summary>
    public List<AnimationClip> AllClips()
    {
        var clips = new List<AnimationClip>();
        foreach (var layer in layers)
        foreach (var s in layer.States)
        {
            if (s.Clip is { } c && !clips.Contains(c)) clips.Add(c);
            if (s.Tree is { } tree)
                foreach (var child in tree.Children)
                    if (!clips.Contains(child.Clip)) clips.Add(child.Clip);
        }
        return clips;
    }
}
