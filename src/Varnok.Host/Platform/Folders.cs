namespace Varnok.Host.Platform;

/// <summary>Where the player's data and the built content lie. Set at start-up, readable from any thread.</summary>
public static class Folders
{
    /// <summary>The writable folder for preferences, saves and the log.</summary>
    public static string Data { get; set; } = Path.Combine(Path.GetTempPath(), "varnok-unstarted");

    /// <summary>The built content: beside a published executable, or in the build's artifacts folder.</summary>
    public static string Content { get; } = FindContent();

    /// <summary>The read-only folder of loose assets, to which players add their own vehicles.</summary>
    public static string Streaming { get; set; } = Path.Combine(Content, "streaming");

    /// <summary>The folder named by VARNOK_DATA, or else the system's usual place.</summary>
    public static string UserData() =>
        Environment.GetEnvironmentVariable("VARNOK_DATA") is { Length: > 0 } chosen
            ? Path.GetFullPath(chosen)
            : Path.Combine(SystemDataFolder(), "Varnok");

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
