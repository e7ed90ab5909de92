using System.Collections;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Clones a hierarchy with its components and field values (the stand-in for instantiating an
/// authored template). A component copy is a freshly made component given the fields a scene author
/// sets (public fields, [SerializeField] fields and auto-properties with a public setter); whatever the
/// component keeps for itself at run time starts as new, so a copy of a live object starts like a
/// copy of a template. References between objects of the cloned hierarchy are retargeted to the
/// copies; references to anything outside stay as they are. Lists, arrays and [Serializable] plain
/// objects are copied so clones never share mutable state; delegates (runtime subscriptions) are
/// not carried over.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly Dictionary<Type, FieldInfo[]> s_authored = new();

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorldPose = false)
    {
        var runtime = Runtime.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Source, Component Copy)>();
        SceneObject clone = null!;
        runtime.Batch(() =>
        {
            clone = CloneHierarchy(original, map, components);
            // Authored fields are copied once the whole hierarchy is mapped, so references into it land on the copies.
            foreach (var (source, copy) in components) CopyAuthoredFields(source, copy, map);

            var scene = parent?.SceneObject.Scene ?? runtime.SceneForNewObjects;
            clone.SetSceneRecursive(scene);
            scene?.AddRoot(clone);
            if (parent is not null)
            {
                clone.Transform.SetParent(parent, keepWorldPose: false);
                if (keepWorldPose)
                {
                    clone.Transform.Position = original.Transform.Position;
                    clone.Transform.Rotation = original.Transform.Rotation;
                }
            }
            else
            {
                clone.Transform.Position = original.Transform.Position;
                clone.Transform.Rotation = original.Transform.Rotation;
            }
            clone.RefreshActiveInHierarchy();
            foreach (var o in clone.SelfAndDescendants())
                foreach (var c in o.Components)
                    runtime.OnComponentAdded(c);
        });
        return clone;
    }

    private static SceneObject CloneHierarchy(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> components)
    {
        var transform = source.Transform.CopyValues();
        var copy = SceneObject.CreateDetached(source.Name, transform);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf) copy.SetActiveSilently(false);
        map[source] = copy;
        map[source.Transform] = transform;

        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = CloneComponent(c);
            copy.AttachSilently(cc);
            map[c] = cc;
            components.Add((c, cc));
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CloneHierarchy(child.SceneObject, map, components);
            childCopy.Transform.AttachToParentSilently(transform);
        }
        return copy;
    }

    /// <summary>A new component of the same type, not yet attached; its authored fields are copied afterwards.</summary>
    private static Component CloneComponent(Component source)
    {
        var type = source.GetType();
        if (!HasDefaultConstructor(type)) return source.CloneUnattached();
        var copy = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        copy.Enabled = source.Enabled;
        return copy;
    }

    private static readonly Dictionary<Type, bool> s_constructible = new();

    private static bool HasDefaultConstructor(Type type)
    {
        lock (s_constructible)
        {
            if (!s_constructible.TryGetValue(type, out bool has))
                s_constructible[type] = has = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
            return has;
        }
    }

    /// <summary>The source's authored fields onto the copy, references into the cloned hierarchy retargeted.</summary>
    private static void CopyAuthoredFields(Component source, Component copy, Dictionary<object, object> map)
    {
        Dictionary<object, object>? visited = null;
        foreach (var field in AuthoredFieldsOf(source.GetType()))
            field.SetValue(copy, CloneValue(field.GetValue(source), map, ref visited));
    }

    private static FieldInfo[] AuthoredFieldsOf(Type type)
    {
        lock (s_authored)
        {
            if (s_authored.TryGetValue(type, out var cached)) return cached;
            return s_authored[type] = FieldsOf(type, typeof(Component)).Where(IsAuthored).ToArray();
        }
    }

    private static bool IsAuthored(FieldInfo field)
    {
        if (typeof(Delegate).IsAssignableFrom(field.FieldType)) return false;
        if (field.IsPublic || field.IsDefined(typeof(Data.SerializeFieldAttribute), true)) return true;
        // An auto-property's backing field: "<Name>k__BackingField".
        if (!field.Name.StartsWith('<') || !field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return false;
        string name = field.Name[1..field.Name.IndexOf('>')];
        var property = field.DeclaringType!.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return property?.SetMethod is { IsPublic: true };
    }

    private static object? CloneValue(object? value, Dictionary<object, object> map, ref Dictionary<object, object>? visited)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Delegate:
                return null;
            case IRetargetable r:
                return r.CloneRetargeted(v => v is not null && map.TryGetValue(v, out var m) ? m : v);
        }

        var type = value.GetType();
        if (type.IsValueType) return value;
        visited ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        if (visited.TryGetValue(value, out var done)) return done;

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            visited[value] = copy;
            for (int i = 0; i < copy.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map, ref visited), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            visited[value] = list;
            foreach (var item in (IList)value) list.Add(CloneValue(item, map, ref visited));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsGenericType && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            visited[value] = copy;
            foreach (var f in FieldsOf(type, typeof(object)))
                f.SetValue(copy, CloneValue(f.GetValue(value), map, ref visited));
            return copy;
        }
        return value;
    }

    private static FieldInfo[] FieldsOf(Type type, Type stopAt)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != stopAt && t != typeof(EngineObject); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    list.Add(f);
            return s_fields[type] = list.ToArray();
        }
    }
}
