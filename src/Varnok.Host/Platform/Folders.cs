namespace Varnok.Host.Platform;

/// <summary>Where the player's data and the built content lie. Set at start-up, readable from any thread.</summary>
public static class Folders
{
    /// <summary>The writable folder for preferences, saves and the log.</summary>
    public static string Data { get; set; } = Path.Combine(Path.GetTempPath(), "varnok-unstarted");

    /// <summary>
    /// Whether files can be written in <see cref="Data"/>, as the host found when it started there. When they cannot,
    /// nothing of the run is kept: preferences, saves and the log.
    /// </summary>
    public static bool DataIsWritable { get; private set; } = true;

    /// <summary>The built content: beside a published executable, or in the build's artifacts folder.</summary>
    public static string Content { get; } = FindContent();

    /// <summary>The read-only folder of loose assets, to which players add their own vehicles.</summary>
    public static string Streaming { get; set; } = Path.Combine(Content, "streaming");

    /// <summary>
    /// The writable folder for what the game works out once and may work out again at any time, shared by every data
    /// folder of the user: the one named by VARNOK_CACHE, or else the system's usual place for caches.
    /// </summary>
    public static string Cache { get; set; } = UserCache();

    private static string UserCache()
    {
        if (Environment.GetEnvironmentVariable("VARNOK_CACHE") is { Length: > 0 } chosen)
            return Path.GetFullPath(chosen);
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(xdg is { Length: > 0 } ? xdg : Path.Combine(home, ".cache"), "varnok");
        }
        return Path.Combine(SystemDataFolder(), "Varnok", "Cache");
    }

    /// <summary>The folder named by VARNOK_DATA, or else the system's usual place.</summary>
    public static string UserData() =>
        Environment.GetEnvironmentVariable("VARNOK_DATA") is { Length: > 0 } chosen
            ? Path.GetFullPath(chosen)
            : Path.Combine(SystemDataFolder(), "Varnok");

    /// <summary>Tries a file in the data folder, and notes whether it could be written.</summary>
    internal static void CheckData()
    {
        try
        {
            Directory.CreateDirectory(Data);
            string probe = Path.Combine(Data, $".write-check-{Environment.ProcessId}");
            using (
                new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)
            )
                DataIsWritable = true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            DataIsWritable = false;
            Log.Warning($"The data folder {Data} cannot be written to, so nothing will be kept: {exception.Message}");
        }
    }

    private static string SystemDataFolder() =>
        Environment.GetFolderPath(
            Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify
        );

    private static string FindContent()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            string candidate = Path.Combine(folder.FullName, "content");
            if (folder.Name == "artifacts" || Directory.Exists(Path.Combine(candidate, "packaged")))
                return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
