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
    private static readonly List<TrackedObject> Others = [];
    private static int s_othersAfterPurge;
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

    /// <summary>
    /// Frees every asset that nothing refers to and returns their number, after a full, compacting collection of the
    /// managed heap. Slow: meant for a map change.
    /// </summary>
    public static int FreeUnused()
    {
        ReleaseDestroyed();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        lock (Gate)
        {
            var unused = Entries.Where(entry => entry.Asset is null).ToList();
            unused.ForEach(Remove);
            return unused.Count;
        }
    }

    /// <summary>
    /// Lists an object that is not an asset, such as a font or a packaged record, for the census, as long as
    /// something else holds it. Any thread.
    /// </summary>
    internal static void Track(object target, ObjectKind kind, string name, long bytes)
    {
        lock (Gate)
        {
            // The gone are dropped each time the list has doubled, so that it never outgrows twice what is held.
            if (Others.Count >= 2 * Math.Max(s_othersAfterPurge, 64))
                s_othersAfterPurge = PurgeOthers();
            Others.Add(new TrackedObject(new WeakReference(target), kind, name, bytes));
        }
    }

    private static int PurgeOthers()
    {
        Others.RemoveAll(tracked => !tracked.Target.IsAlive);
        return Others.Count;
    }

    /// <summary>The listed objects of a kind that are still held, oldest first.</summary>
    internal static List<CensusEntry> Tracked(ObjectKind kind)
    {
        lock (Gate)
        {
            s_othersAfterPurge = PurgeOthers();
            return
            [
                .. Others
                    .Where(tracked => tracked.Kind == kind)
                    .Select(tracked => new CensusEntry(tracked.Name, tracked.Bytes)),
            ];
        }
    }

    /// <summary>The bytes of the live assets that the back end holds a copy of.</summary>
    internal static long DeviceBytes()
    {
        lock (Gate)
            return Entries.Where(entry => entry.DeviceCopy is not null).Sum(entry => entry.Asset?.SizeBytes ?? 0);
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

    private sealed record TrackedObject(WeakReference Target, ObjectKind Kind, string Name, long Bytes);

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
