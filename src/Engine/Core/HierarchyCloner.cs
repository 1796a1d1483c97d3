/*
 * Copies in two passes that share a map from each source object and component to its copy. Build
 * creates the objects and components and fills the map; CopyFields then runs over the finished
 * map, because a field may refer to something that comes later in the hierarchy. Clone afterwards
 * applies the parent, the placement and the root's active flag, in that order.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of a scene object's hierarchy. The copy is built while its root is inactive, so no
/// creation hook runs before every field is copied; references into the original hierarchy are
/// re-pointed to their copies, references outside it are kept.
/// </summary>
internal static class HierarchyCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> copiedFields = new();
    /// <summary>
    /// FieldsOf stops climbing at these types, so their fields are not copied. Copying them would,
    /// for instance, give the copy the instance id of its source.
    /// </summary>
    private static readonly HashSet<Type> engineBases =
        [typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(ScriptBehaviour), typeof(Transform), typeof(object)];

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, (Vector3 position, Quaternion rotation)? placement)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var source = original switch
        {
            GameObject go => go,
            Component component => component.gameObject,
            _ => throw new ArgumentException($"Only scene objects and components can be instantiated, not {original.GetType().Name}", nameof(original)),
        };
        if (!source.IsAlive)
            throw new ArgumentException("Cannot instantiate a destroyed object", nameof(original));

        // Entries are matched by reference, so a type that overrides Equals cannot make two
        // objects share one entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // Passing the transform's type gives the copy of a rect a rect as well. Only the root gets
        // the name suffix; children keep their names.
        var copy = new GameObject(source.name + "(Clone)", source.transform.GetType());
        copy.SetActive(false);
        CopyTransform(source.transform, copy.transform);
        Build(source, copy, map);
        foreach (var (from, to) in map)
        {
            if (from is Component fromComponent)
                CopyFields(fromComponent, (Component)to, map);
        }

        if (parent is not null)
            copy.transform.SetParent(parent, false);
        // An explicit placement wins over worldPositionStays. Both are applied after parenting,
        // since a new parent with local values kept would move the object again.
        if (placement is { } place)
            copy.transform.SetPositionAndRotation(place.position, place.rotation);
        else if (worldPositionStays)
            copy.transform.SetPositionAndRotation(source.transform.position, source.transform.rotation);
        // Comes last, so that awake handlers find fields, parent and position in place. If the
        // source is inactive, its copy stays inactive and unwoken.
        copy.SetActive(source.activeSelf);
        // The original may be a component deep in the logic of its object; the map gives back its
        // counterpart rather than the object that was copied.
        return (T)map[original];
    }

    private static void Build(GameObject source, GameObject copy, Dictionary<EngineObject, EngineObject> map)
    {
        CopyObject(source, copy, map);
        var walk = new HierarchyWalk<GameObject>();
        walk.StartBelow(source, copy);
        while (walk.Next(out var sourceChild, out var parentCopy))
        {
            var child = new GameObject(sourceChild.gameObject.name, sourceChild.GetType());
            // A new object starts out active, so it must hang under the inactive copy before
            // CopyObject adds components, or they would wake with their fields still unset.
            child.transform.SetParent(parentCopy.transform, false);
            CopyTransform(sourceChild, child.transform);
            child.SetActive(sourceChild.gameObject.activeSelf);
            CopyObject(sourceChild.gameObject, child, map);
            walk.Descend(child);
        }
    }

    /// <summary>The object's own part of the copy: tag, layer and components, without their fields yet.</summary>
    private static void CopyObject(GameObject source, GameObject copy, Dictionary<EngineObject, EngineObject> map)
    {
        map[source] = copy;
        // The copy already has its transform, so it is entered here and skipped in the loop below.
        map[source.transform] = copy.transform;
        copy.tag = source.tag;
        copy.layer = source.layer;
        foreach (var component in source.Components)
        {
            if (component is Transform || !component.IsAlive)
                continue;
            // Adding a script sends its reset message at once; whatever that sets in copied fields
            // is overwritten later by CopyFields.
            var added = copy.AddComponent(component.GetType());
            // Set by hand, because CopyFields leaves out the fields declared in Behaviour.
            if (component is Behaviour behaviour)
                ((Behaviour)added).enabled = behaviour.enabled;
            map[component] = added;
        }
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        // A rect's local position depends on its parent's rect, which the copy may not have yet.
        if (from is RectTransform fromRect && to is RectTransform toRect)
            toRect.anchoredPosition = fromRect.anchoredPosition;
        else
            to.localPosition = from.localPosition;
        to.localRotation = from.localRotation;
        to.localScale = from.localScale;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(from.GetType()))
            field.SetValue(to, Remap(field.GetValue(from), map));
        // Build has placed the transform already, but a derived transform's own fields were just
        // overwritten, so the placement is applied again on top of them.
        if (from is Transform fromTransform)
            CopyTransform(fromTransform, (Transform)to);
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                // An object outside the hierarchy, such as a shared material, is not in the map
                // and stays shared.
                return map.TryGetValue(engineObject, out var copy) ? copy : engineObject;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                // An int[] is complete after Clone, but a Transform[] still holds the old
                // references, so each element is remapped. Nested arrays and lists are handled by
                // the recursion.
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < arrayCopy.Length; i++)
                        arrayCopy.SetValue(Remap(array.GetValue(i), map), i);
                }
                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    listCopy.Add(Remap(item, map));
                return listCopy;
            default:
                // Strings and boxed values end here, and so do instances of other classes, such as
                // a dictionary, which the copy then shares with its source.
                return value;
        }
    }

    /// <summary>The data fields of a component type: those declared below the engine's base types, minus non-serialized ones and delegates.</summary>
    private static FieldInfo[] FieldsOf(Type type) => copiedFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var level = t; level is not null && !engineBases.Contains(level); level = level.BaseType)
        {
            // Reflection does not return a base class's private fields when asked for a derived
            // type, so each level is read separately; DeclaredOnly keeps inherited fields from
            // being listed twice.
            foreach (var field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(field.FieldType))
                    continue;
                fields.Add(field);
            }
        }
        return [.. fields];
    });
}
