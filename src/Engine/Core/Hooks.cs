/*
 * Finds by reflection which Behaviour callbacks a concrete type overrides and keeps the answer as
 * flags. Lifecycle reads the flags to skip callbacks left at their empty base version and to
 * choose the per-frame lists a behaviour joins. Instances of a type share one cached object, so
 * its flags must not change after For has built it.
 */
namespace Dashway.Engine.Core;

/// <summary>Which callbacks a behaviour type overrides; computed once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly Dictionary<Type, BehaviourHooks> Cache = new();
    private static readonly object Gate = new();

    public bool Create, Enabled, Disabled, FirstFrame, PhysicsStep, Frame, AfterFrame, Destroyed, Quit;
    public bool RootMotion, CollisionBegin, CollisionEnd, TriggerEnter, TriggerExit;

    public static BehaviourHooks For(Type type)
    {
        // The lock spans lookup, reflection and store, so two threads asking for the same new type
        // receive the same object.
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new BehaviourHooks
            {
                Create = Overrides(type, nameof(Behaviour.OnCreate)),
                Enabled = Overrides(type, nameof(Behaviour.OnEnabled)),
                Disabled = Overrides(type, nameof(Behaviour.OnDisabled)),
                FirstFrame = Overrides(type, nameof(Behaviour.OnFirstFrame)),
                PhysicsStep = Overrides(type, nameof(Behaviour.OnPhysicsStep)),
                Frame = Overrides(type, nameof(Behaviour.OnFrame)),
                AfterFrame = Overrides(type, nameof(Behaviour.OnAfterFrame)),
                Destroyed = Overrides(type, nameof(Behaviour.OnDestroyed)),
                Quit = Overrides(type, nameof(Behaviour.OnQuit)),
                RootMotion = Overrides(type, nameof(Behaviour.OnRootMotion)),
                CollisionBegin = Overrides(type, nameof(Behaviour.OnCollisionBegin)),
                CollisionEnd = Overrides(type, nameof(Behaviour.OnCollisionEnd)),
                TriggerEnter = Overrides(type, nameof(Behaviour.OnTriggerEnter)),
                TriggerExit = Overrides(type, nameof(Behaviour.OnTriggerExit)),
            };
            Cache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        // Climbing to just below Behaviour lets an override in an intermediate base class count
        // for its subclasses.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                      System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            // A method that only hides the callback with "new" is its own base definition, so it
            // does not count as an override.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
