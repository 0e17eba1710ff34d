namespace Varnok.Host.Platform;

public enum PlatformKind
{
    Desktop,
    Android,
    Ios,
}

/// <summary>Facts about the machine. Set by the back end at start-up, readable from any thread.</summary>
public static class Device
{
    public static PlatformKind Platform { get; set; }
    public static bool IsMobile => Platform != PlatformKind.Desktop;
    public static int ProcessorCount => Environment.ProcessorCount;
    public static int MemoryMegabytes { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes >> 20);
    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>The system's way of opening a web address in its browser; null where there is none.</summary>
    public static Action<string>? OpenUrl { get; set; }

    /// <summary>Null on a desktop.</summary>
    public static IActivityLifecycle? Activity { get; set; }

    internal static int MainThreadId { get; set; }

    /// <summary>
    /// Opens a web address in the system's browser. An empty address does nothing; with no browser, or when the
    /// system refuses, one line is logged and the game goes on.
    /// </summary>
    public static void OpenWebAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return;
        if (OpenUrl is not { } open)
        {
            Log.Info($"There is no browser here to open {address}");
            return;
        }
        try
        {
            open(address);
        }
        catch (Exception exception)
        {
            Log.Warning($"The browser did not open {address}: {exception.Message}");
        }
    }
}
