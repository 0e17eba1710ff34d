using System.Collections.Concurrent;
using System.Reflection;

namespace Varnok.Lab.Soak;

/// <summary>
/// The managed objects that the game's static fields hold, walked field by field: for each static field, the objects
/// first reached through it, and for each type, all that were reached. A cache, a list or a set of handlers that keeps
/// growing shows in the field that holds it, with its count and bytes. The bytes are estimates from the fields' and
/// elements' sizes, close enough to compare two walks. Main thread, with the simulation at rest.
/// </summary>
internal static class HeapWalk
{
    /// <summary>What a root or a type holds: its objects and their estimated bytes.</summary>
    public readonly record struct Tally(long Count, long Bytes);

    /// <summary>One walk's tallies, by static field ("Type.field") and by type.</summary>
    public sealed record Snapshot(Dictionary<string, Tally> Roots, Dictionary<string, Tally> Types)
    {
        public long Count => Types.Values.Sum(tally => tally.Count);
        public long Bytes => Types.Values.Sum(tally => tally.Bytes);
    }

    /// <summary>Walks that a steady growth must rise through: one in each quarter at least.</summary>
    private const int LeastWalks = 4;

    /// <summary>Objects that a field may gain over a soak without being judged, as a cache that fills by then does.</summary>
    private const long AllowedObjects = 1000;

    /// <summary>The share of its first count that a large field may gain, as its cache fills.</summary>
    private const long AllowedShare = 5;

    private const int ObjectHeader = 16;
    private const int ArrayHeader = 24;
    private const int Reference = 8;
    private const string WalkedAssemblies = "Varnok";

    private const BindingFlags Instance =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags Static =
        BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, Layout> Layouts = new();

    /// <summary>A type's instance fields that may lead to other objects, and its size without them.</summary>
    private sealed record Layout(FieldInfo[] Links, long Bytes);

    /// <summary>Walks everything that the game's static fields reach, each object counted once.</summary>
    public static Snapshot Take()
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var roots = new Dictionary<string, Tally>();
        var types = new Dictionary<string, Tally>();
        var pending = new Stack<object>();
        foreach (var (name, value) in StaticRoots())
        {
            long count = 0,
                bytes = 0;
            if (seen.Add(value))
                pending.Push(value);
            while (pending.TryPop(out var item))
            {
                long size = Visit(item, seen, pending);
                count++;
                bytes += size;
                string type = item.GetType().ToString();
                var tally = types.GetValueOrDefault(type);
                types[type] = new Tally(tally.Count + 1, tally.Bytes + size);
            }
            if (count > 0)
                roots[name] = new Tally(count, bytes);
        }
        return new Snapshot(roots, types);
    }

    /// <summary>
    /// The static fields whose objects were more at every walk than at the one before, by more than a cache that fills
    /// once would gain: what the game keeps for every map, visit or save and never lets go.
    /// </summary>
    public static IEnumerable<string> SteadyGrowth(IReadOnlyList<Snapshot> walks) =>
        Rising(walks)
            .Where(row => row.Counts[^1] - row.Counts[0] > Math.Max(AllowedObjects, row.Counts[0] / AllowedShare))
            .Select(row =>
                $"steady growth: {row.Root} held {row.Counts[0]} objects at the first walk of the heap at the menu "
                + $"and {row.Counts[^1]} at the last, more at every walk"
            );

    /// <summary>The static fields whose objects were more at every walk than at the one before, with their counts.</summary>
    public static IEnumerable<(string Root, long[] Counts)> Rising(IReadOnlyList<Snapshot> walks)
    {
        if (walks.Count < LeastWalks)
            yield break;
        foreach (string root in walks[^1].Roots.Keys.Order(StringComparer.Ordinal))
        {
            long[] counts = [.. walks.Select(walk => walk.Roots.GetValueOrDefault(root).Count)];
            if (counts.Zip(counts.Skip(1)).All(pair => pair.Second > pair.First))
                yield return (root, counts);
        }
    }

    /// <summary>The game's static fields that hold an object, in a stable order so that two walks share them out alike.</summary>
    private static IEnumerable<(string Name, object Value)> StaticRoots()
    {
        var assemblies = AppDomain
            .CurrentDomain.GetAssemblies()
            .Where(assembly => assembly.GetName().Name?.StartsWith(WalkedAssemblies, StringComparison.Ordinal) == true)
            .OrderBy(assembly => assembly.GetName().Name, StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            foreach (var type in Loadable(assembly).OrderBy(type => type.FullName, StringComparer.Ordinal))
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var field in type.GetFields(Static).OrderBy(field => field.Name, StringComparer.Ordinal))
                {
                    if (field.IsLiteral || !MayLink(field.FieldType))
                        continue;
                    object? value;
                    try
                    {
                        value = field.GetValue(null);
                    }
                    catch (Exception exception) when (exception is TargetInvocationException or TypeLoadException)
                    {
                        continue;
                    }
                    if (value is not null && !Skipped(value))
                        yield return ($"{type.FullName}.{field.Name}", value);
                }
            }
        }
    }

    private static Type[] Loadable(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            return [.. exception.Types.OfType<Type>()];
        }
    }

    /// <summary>Pushes what the object refers to and is not yet seen; returns the object's own bytes.</summary>
    private static long Visit(object item, HashSet<object> seen, Stack<object> pending)
    {
        switch (item)
        {
            case string text:
                return ObjectHeader + 6 + 2L * text.Length;
            case Array array:
                return VisitArray(array, seen, pending);
        }
        var layout = LayoutOf(item.GetType());
        VisitFields(item, layout, seen, pending);
        return layout.Bytes;
    }

    private static long VisitArray(Array array, HashSet<object> seen, Stack<object> pending)
    {
        var element = array.GetType().GetElementType()!;
        long length = array.LongLength;
        if (!element.IsValueType)
        {
            foreach (object? value in array)
                Push(value, seen, pending);
            return ArrayHeader + Reference * length;
        }
        var layout = LayoutOf(element);
        if (layout.Links.Length > 0)
        {
            foreach (object? boxed in array)
                VisitFields(boxed!, layout, seen, pending);
        }
        return ArrayHeader + (layout.Bytes - ObjectHeader) * length;
    }

    private static void VisitFields(object item, Layout layout, HashSet<object> seen, Stack<object> pending)
    {
        foreach (var field in layout.Links)
        {
            object? value = field.GetValue(item);
            if (field.FieldType.IsValueType)
            {
                if (value is not null)
                    VisitFields(value, LayoutOf(value.GetType()), seen, pending);
            }
            else
                Push(value, seen, pending);
        }
    }

    private static void Push(object? value, HashSet<object> seen, Stack<object> pending)
    {
        if (value is not null && !Skipped(value) && seen.Add(value))
            pending.Push(value);
    }

    /// <summary>The runtime's own descriptions of code, which every program holds alike and which lead everywhere.</summary>
    private static bool Skipped(object value) =>
        value is MemberInfo or Assembly or Module or ParameterInfo or System.Threading.Thread;

    private static Layout LayoutOf(Type type) => Layouts.GetOrAdd(type, Describe);

    private static Layout Describe(Type type)
    {
        var links = new List<FieldInfo>();
        long bytes = ObjectHeader;
        for (var level = type; level is not null; level = level.BaseType)
        {
            foreach (var field in level.GetFields(Instance))
            {
                bytes += SizeOf(field.FieldType);
                if (MayLink(field.FieldType))
                    links.Add(field);
            }
        }
        return new Layout([.. links], bytes);
    }

    /// <summary>Whether a field of this type can hold or contain a reference.</summary>
    private static bool MayLink(Type type)
    {
        if (type.IsPointer || type.IsByRef || type.IsPrimitive || type.IsEnum || type == typeof(decimal))
            return false;
        if (!type.IsValueType)
            return true;
        if (type.IsByRefLike || type.ContainsGenericParameters)
            return false;
        return type.GetFields(Instance).Any(field => MayLink(field.FieldType));
    }

    private static long SizeOf(Type type)
    {
        if (!type.IsValueType || type.IsPointer)
            return Reference;
        if (type.IsEnum)
            return SizeOf(Enum.GetUnderlyingType(type));
        if (type.IsPrimitive)
            return type == typeof(bool) || type == typeof(byte) || type == typeof(sbyte) ? 1
                : type == typeof(short) || type == typeof(ushort) || type == typeof(char) ? 2
                : type == typeof(int) || type == typeof(uint) || type == typeof(float) ? 4
                : 8;
        if (type == typeof(decimal))
            return 16;
        if (type.IsByRefLike)
            return 2 * Reference;
        return Math.Max(1, type.GetFields(Instance).Sum(field => SizeOf(field.FieldType)));
    }
}
