using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Host.Assets;

/// <summary>
/// A texture, mesh, material, clip or other piece of plain data that is listed in the <see cref="AssetRegistry"/>.
/// Any thread may make and fill one; once the scene uses it, it belongs to the main thread.
/// </summary>
public abstract class Asset : IDestroyable
{
    private readonly AssetRegistry.Entry m_entry;

    protected Asset(string name)
    {
        Name = name;
        m_entry = AssetRegistry.Add(this);
    }

    public string Name { get; set; }

    /// <summary>A number that no other asset of this process has.</summary>
    public int Id => m_entry.Id;

    /// <summary>The memory that the asset's data takes.</summary>
    public virtual long SizeBytes => 0;

    /// <summary>True from the call of <see cref="Destroy"/> on.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True once the frame of the destruction has ended; until then the asset is still drawn.</summary>
    internal bool IsReleased { get; private set; }

    /// <summary>The back end's copy. It must not refer to the asset, or the asset would never count as unused.</summary>
    internal IDisposable? DeviceCopy
    {
        get => m_entry.DeviceCopy;
        set => m_entry.DeviceCopy = value;
    }

    /// <summary>
    /// Makes the asset again from where it came from and lets <paramref name="take"/> copy what it needs out of the
    /// new one, which is then given up. A source that no longer fits (<paramref name="take"/> says false) or that
    /// cannot be read is logged, with <paramref name="misfit"/> or <paramref name="unreadable"/> and the reason.
    /// </summary>
    protected static void Remake<T>(Func<T> source, Func<T, bool> take, string misfit, string unreadable)
        where T : Asset
    {
        T? fresh = null;
        try
        {
            fresh = source();
            if (!take(fresh))
                Log.Error(misfit);
        }
        catch (Exception exception)
            when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error(unreadable + exception.Message);
        }
        finally
        {
            fresh?.Destroy();
        }
    }

    /// <summary>Gives the asset up. Its memory is freed at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;

        IsDestroyed = true;
        AssetRegistry.QueueRelease(this);
    }

    public override string ToString() => Name;

    internal void Release()
    {
        IsReleased = true;
        AssetRegistry.Remove(m_entry);
        OnReleased();
    }

    /// <summary>Drops the asset's large arrays, for the sake of holders that keep the destroyed asset around.</summary>
    protected virtual void OnReleased() { }
}
