using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// Makes the repeated items of a list, such as tiles or cards, under its object from a factory, keeps them for
/// reuse, and shows as many as there are entries. Main thread.
/// </summary>
public sealed class UiRepeater : Component
{
    private readonly List<UiRect> m_items = [];

    /// <summary>Makes one item under the given parent.</summary>
    public Func<UiRect, UiRect>? Factory { get; set; }

    /// <summary>The items shown, in order.</summary>
    public IReadOnlyList<UiRect> Items => m_items.GetRange(0, Count);

    public int Count { get; private set; }

    /// <summary>Shows one item for each entry, filled in by <paramref name="bind"/>; spare items are hidden.</summary>
    public void Show<T>(IReadOnlyList<T> entries, Action<UiRect, T> bind)
    {
        var factory = Factory ?? throw new InvalidOperationException($"The repeater on {Owner} has no factory.");
        var parent = Owner.GetOrAdd<UiRect>();
        while (m_items.Count < entries.Count)
            m_items.Add(factory(parent));

        Count = entries.Count;
        for (int i = 0; i < m_items.Count; i++)
        {
            m_items[i].Owner.SetActive(i < Count);
            if (i < Count)
                bind(m_items[i], entries[i]);
        }
    }
}
