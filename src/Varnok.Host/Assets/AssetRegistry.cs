namespace Varnok.Host.Assets;

/// <summary>
/// Lists every live asset. It holds them weakly, so an asset is unused exactly when nothing refers to it any more.
/// Assets may be added and destroyed on any thread; they are freed on the main thread.
/// </summary>
public static class AssetRegistry
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<Entry> Entries = [];
    private static readonly Queue<Asset> Destroyed = [];
    private static int s_lastId;

    /// <summary>A snapshot of the live assets of one type, oldest first.</summary>
    public static List<T> All<T>()
        where T : Asset
    {
        lock (Gate)
            return [.. Entries.Select(entry => entry.Asset).OfType<T>().Where(a => !a.IsDestroyed).OrderBy(a => a.Id)];
    }

    /// <summary>Frees what was destroyed during this frame. The host loop calls it after drawing.</summary>
    public static void ReleaseDestroyed()
    {
        lock (Gate)
        {
            while (Destroyed.TryDequeue(out var asset))
                asset.Release();
        }
    }

    /// <summary>Frees every asset that nothing refers to and returns their number. Slow: meant for a map change.</summary>
    public static int FreeUnused()
    {
        ReleaseDestroyed();
        GC.Collect();
        lock (Gate)
        {
            var unused = Entries.Where(entry => entry.Asset is null).ToList();
            unused.ForEach(Remove);
            return unused.Count;
        }
    }

    /// <summary>Frees the back end's copies while it shuts down. Another back end uploads the assets afresh.</summary>
    internal static void DropDeviceCopies()
    {
        lock (Gate)
        {
            foreach (var entry in Entries)
                entry.DropDeviceCopy();
        }
    }

    internal static Entry Add(Asset asset)
    {
        lock (Gate)
        {
            var entry = new Entry(asset, ++s_lastId);
            Entries.Add(entry);
            return entry;
        }
    }

    internal static void QueueRelease(Asset asset)
    {
        lock (Gate)
            Destroyed.Enqueue(asset);
    }

    internal static void Remove(Entry entry)
    {
        entry.DropDeviceCopy();
        lock (Gate)
            Entries.Remove(entry);
    }

    /// <summary>What outlives an unused asset, so that its device copy can still be freed.</summary>
    internal sealed class Entry(Asset asset, int id)
    {
        private readonly WeakReference<Asset> m_asset = new(asset);

        public int Id => id;
        public Asset? Asset => m_asset.TryGetTarget(out var target) ? target : null;
        public IDisposable? DeviceCopy { get; set; }

        public void DropDeviceCopy()
        {
            DeviceCopy?.Dispose();
            DeviceCopy = null;
        }
    }
}
