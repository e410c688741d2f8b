/*
 * Builds a hierarchy copy in two passes that share one map from each original object, transform
 * and component to its copy. The first pass recurses through the children, creating objects and
 * components and filling the map; the second walks the map and copies component fields, looking
 * references up in it. Field lists come from reflection and are cached per type. The result is not
 * yet registered: Scene.Instantiate makes it live, places it and only then triggers callbacks.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Island.Engine;

/// <summary>
/// Deep copy of a hierarchy for <see cref="Scene.Instantiate"/>. Copied per component: public
/// instance fields (not readonly, not <see cref="NotCopiedAttribute"/>, not delegates) and fields
/// marked <see cref="SerializeFieldAttribute"/>. Values: references to objects, transforms and
/// components inside the copied hierarchy are re-pointed to the copies; arrays, lists and
/// [Serializable] classes are copied element by element; anything else (meshes, materials, clips,
/// strings) is shared, as assets are.
/// </summary>
internal static class Instantiation
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject CloneHierarchy(Scene scene, SceneObject original)
    {
        // Keys compare by reference, so a component type that overrides Equals cannot collide with
        // another entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneObjects(scene, original, null, map);
        // Fields wait until the whole tree exists: a root component may refer to a component on
        // its last child, which has no copy until CloneObjects returns.
        foreach (var (from, to) in map.ToArray())
        {
            if (from is Component source)
                CopyFields(source, (Component)to, map);
        }
        return copy;
    }

    private static SceneObject CloneObjects(Scene scene, SceneObject original, SceneObject? parentCopy, Dictionary<object, object> map)
    {
        var copy = SceneObject.CreateDetached(scene, original.Name);
        copy.Layer = original.Layer;
        copy.IsStatic = original.IsStatic;
        if (!original.ActiveSelf)
            copy.SetActive(false);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        if (parentCopy is not null)
            copy.Transform.AttachUnchecked(parentCopy.Transform);
        map[original] = copy;
        map[original.Transform] = copy.Transform;

        foreach (var c in original.components)
        {
            if (c.destroyed)
                continue;
            // The parameterless constructor runs, so fields that are not copied keep their initial
            // values; a type without such a constructor throws here.
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Set before Enabled, whose setter reaches the scene through SceneObject.
            clone.SceneObject = copy;
            clone.Enabled = c.Enabled;
            copy.components.Add(clone);
            map[c] = clone;
        }
        foreach (var child in original.Transform.Children)
        {
            // Destroyed children stay attached until the end of the frame, so they are filtered
            // out here.
            if (!child.SceneObject.destroyed)
                CloneObjects(scene, child.SceneObject, copy, map);
        }
        return copy;
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
            field.SetValue(target, CloneValue(field.GetValue(source), map));
    }

    private static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Transform or Component:
                // A target outside the copied hierarchy is not in the map, so the copy refers to
                // the same object as the original.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                    copy.SetValue(CloneValue(array.GetValue(i), map), i);
                return copy;
            }
        }

        var type = value.GetType();
        // Structs are taken whole, so references inside them are not re-pointed. Delegates get
        // here from inside collections or loosely typed fields, as FieldsOf only drops
        // delegate-typed fields.
        if (type.IsValueType || value is Delegate)
            return value;
        // Must precede the Serializable test: List<T> passes that too, but its items sit in
        // private fields that FieldsOf skips, so the copy would be empty.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
                list.Add(CloneValue(item, map));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Goes up level by level because reflection on a derived type does not return private
        // fields of its bases. Component's own state is left out; CloneObjects carries Enabled
        // over.
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(object); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NotCopiedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute)))
                    continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
                    fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
