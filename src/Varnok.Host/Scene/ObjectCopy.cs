using System.Collections.Concurrent;
using System.Reflection;
using Varnok.Host.Platform;

namespace Varnok.Host.Scene;

/// <summary>
/// Copies a subtree of objects with their components. A reference that points inside the subtree, to an object or
/// a component, points to its copy in the result; one that points outside is kept. Main thread.
/// </summary>
/// <remarks>
/// A component is copied field by field: its fields declared by <see cref="Component"/> itself, read-only fields
/// (which the new component's constructor has filled) and events are left out; arrays are copied, with their
/// references mapped; everything else is taken over as it stands, so assets such as meshes and materials are shared.
/// A component whose state needs more, such as a table of its own, finishes the copy in
/// <see cref="Component.OnCopied"/>. The copy is built inactive and switched on at the end, so that "created" and
/// "enabled" see every field set.
/// </remarks>
public sealed class ObjectCopy
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopiedFields = new();
    private readonly Dictionary<object, object> m_map = new(ReferenceEqualityComparer.Instance);

    private ObjectCopy() { }

    /// <summary>The copy of an object or component of the source subtree; anything else is given back unchanged.</summary>
    public T Map<T>(T original)
        where T : class => m_map.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>Copies <paramref name="source"/> and everything below it under <paramref name="parent"/>.</summary>
    /// <returns>The copy of <paramref name="source"/>, active when the source is.</returns>
    internal static SceneObject Make(SceneObject source, SceneObject? parent)
    {
        var copy = new ObjectCopy();
        var root = copy.CopyObjects(source, parent, active: false);
        copy.CopyFields();
        root.SetActive(source.ActiveSelf);
        return root;
    }

    private SceneObject CopyObjects(SceneObject source, SceneObject? parent, bool active)
    {
        var copy = new SceneObject(source.Name, parent, active)
        {
            Layer = source.Layer,
            Persistent = source.Persistent,
            LocalPosition = source.LocalPosition,
            LocalRotation = source.LocalRotation,
            LocalScale = source.LocalScale,
        };
        m_map[source] = copy;
        foreach (var component in source.Components)
        {
            if (NewLike(component) is { } fresh)
                m_map[component] = copy.Add(fresh);
        }
        foreach (var child in source.Children)
            CopyObjects(child, copy, child.ActiveSelf);
        return copy;
    }

    /// <summary>A new component of the same type as <paramref name="component"/>, as its constructor makes it.</summary>
    private static Component? NewLike(Component component)
    {
        try
        {
            return (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            Log.Error(
                $"'{component.Owner.Name}' is copied without its {component.GetType().Name}, which has no constructor without arguments"
            );
            return null;
        }
    }

    private void CopyFields()
    {
        // The map grows with nothing while fields are copied, so a snapshot of its components is all of them.
        var pairs = m_map.Where(pair => pair.Key is Component).ToArray();
        foreach (var (source, copy) in pairs)
        {
            foreach (var field in FieldsOf(source.GetType()))
                field.SetValue(copy, MapValue(field.GetValue(source)));
            (copy as Component)?.CallOnCopied((Component)source, this);
        }
    }

    private object? MapValue(object? value) =>
        value switch
        {
            null => null,
            SceneObject or Component => Map(value),
            Array array => MapArray(array),
            _ => value,
        };

    private Array MapArray(Array array)
    {
        var copy = (Array)array.Clone();
        if (array.Rank != 1 || array.GetType().GetElementType()!.IsValueType)
            return copy;
        for (int i = 0; i < copy.Length; i++)
        {
            if (copy.GetValue(i) is (SceneObject or Component) and var element)
                copy.SetValue(Map(element), i);
        }
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type) => CopiedFields.GetOrAdd(type, FindCopiedFields);

    private static FieldInfo[] FindCopiedFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var at = type; at is not null && at != typeof(Component); at = at.BaseType)
        {
            foreach (
                var field in at.GetFields(
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly
                )
            )
            {
                if (!field.IsInitOnly && !field.FieldType.IsAssignableTo(typeof(Delegate)))
                    fields.Add(field);
            }
        }
        return [.. fields];
    }
}
