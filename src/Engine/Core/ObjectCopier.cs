using System.Collections;
using System.Reflection;

namespace Dashway.Engine.Core;

/// <summary>Lets a value type of its own decide how it is copied when its component is instantiated.</summary>
public interface ICopyOnInstantiate
{
    object CopyFor(InstanceCopy copy);
}

/// <summary>
/// One instantiation in progress: maps each original object, transform and component of the copied tree to its copy,
/// so that references inside the tree point into the copy while references outside stay as they are.
/// </summary>
public sealed class InstanceCopy
{
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Map(object original, object copy) => map[original] = copy;

    /// <summary>The copy of <paramref name="value"/>: remapped if it belongs to the tree, duplicated if it is data.</summary>
    public object? Copy(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ICopyOnInstantiate own: return own.CopyFor(this);
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i)), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var list = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source) list.Add(Copy(item));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in AuthoredFields.Of(type)) f.SetValue(copy, Copy(f.GetValue(value)));
            return copy;
        }
        return value; // shared assets: meshes, materials, clips, delegates
    }
}

/// <summary>The authored fields of a type: public instance fields and fields marked [Authored], base types first.</summary>
public static class AuthoredFields
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var fields)) return fields;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
                chain.Add(t);
            chain.Reverse();
            var list = new List<FieldInfo>();
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NotAuthoredAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute))) list.Add(f);
                }
            }
            fields = list.ToArray();
            Cache[type] = fields;
            return fields;
        }
    }

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type)) if (f.Name == name) return f;
        return null;
    }
}

internal static class ObjectCopier
{
    /// <summary>A detached copy of <paramref name="original"/>'s tree with authored fields copied and remapped.</summary>
    public static SceneObject CopyTree(SceneObject original)
    {
        var copy = new InstanceCopy();
        var pairs = new List<(Component From, Component To)>();
        var root = CopyStructure(original, null, copy, pairs);
        foreach (var (from, to) in pairs)
        {
            foreach (var f in AuthoredFields.Of(from.GetType())) f.SetValue(to, copy.Copy(f.GetValue(from)));
        }
        return root;
    }

    private static SceneObject CopyStructure(SceneObject source, SceneObject? parent, InstanceCopy copy, List<(Component, Component)> pairs)
    {
        var clone = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        clone.SetActiveSelfQuietly(source.ActiveSelf);
        var t = source.Transform;
        clone.Transform.SetLocalPositionAndRotation(t.LocalPosition, t.LocalRotation);
        clone.Transform.LocalScale = t.LocalScale;
        if (parent is not null) clone.Transform.SetParent(parent.Transform, keepWorldPose: false);
        copy.Map(source, clone);
        copy.Map(source.Transform, clone.Transform);
        foreach (var c in source.components)
        {
            if (c.IsDestroyed) continue;
            var made = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            if (made is Behaviour mb && c is Behaviour ob) mb.SetEnabledQuietly(ob.Enabled);
            made.SceneObject = clone;
            clone.components.Add(made);
            copy.Map(c, made);
            pairs.Add((c, made));
        }
        foreach (var child in source.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed) CopyStructure(child.SceneObject, clone, copy, pairs);
        }
        clone.RecomputeActiveQuietly();
        return clone;
    }
}
