using System.Diagnostics.CodeAnalysis;

namespace Varnok.Game.Content;

/// <summary>Loaded resources by group (exact) and file name (any case), dropped a group at a time. Main thread.</summary>
internal sealed class GroupCache<T>
{
    private readonly Dictionary<string, Dictionary<string, T>> m_groups = [];

    public IEnumerable<T> Values => m_groups.Values.SelectMany(group => group.Values);

    public bool TryGet(string group, string name, [MaybeNullWhen(false)] out T resource)
    {
        resource = default;
        return m_groups.TryGetValue(group, out var resources) && resources.TryGetValue(name, out resource);
    }

    public T Add(string group, string name, T resource)
    {
        if (!m_groups.TryGetValue(group, out var resources))
            m_groups[group] = resources = new(StringComparer.OrdinalIgnoreCase);
        return resources[name] = resource;
    }

    /// <summary>Forgets a group and returns what it held.</summary>
    public IReadOnlyCollection<T> RemoveGroup(string group) =>
        m_groups.Remove(group, out var resources) ? resources.Values : [];

    public void Clear() => m_groups.Clear();
}
