using System.Text;

namespace Varnok.Host.Desktop;

/// <summary>
/// One running copy's hold on the data folder, with the log that it writes there. While a copy holds the folder a
/// second one finds it taken, so that two copies never overwrite each other's preferences, saves and log. The
/// previous run's log is kept beside the new one, also when that run crashed or was killed. Main thread.
/// </summary>
internal sealed class DataFolderClaim : IDisposable
{
    public const string LogName = "varnok.log";
    public const string PreviousLogName = "varnok.prev.log";
    private const string LockName = "varnok.lock";

    /// <summary>Held open, and so locked, for as long as the copy runs; the system lets go of it when the copy ends.</summary>
    private readonly FileStream? m_lock;

    private DataFolderClaim(FileStream? held) => m_lock = held;

    /// <summary>
    /// Claims the folder, or gives null when another copy holds it. A folder that cannot be written to is claimed
    /// without a lock, since nothing of a run is kept there anyway.
    /// </summary>
    public static DataFolderClaim? Take(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var held = new FileStream(
                Path.Combine(folder, LockName),
                FileMode.OpenOrCreate,
                FileAccess.ReadWrite,
                FileShare.None
            );
            return new DataFolderClaim(held);
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderClaim(null);
        }
        catch (IOException) when (IsHeldByAnother(folder))
        {
            return null;
        }
        catch (IOException)
        {
            return new DataFolderClaim(null);
        }
    }

    /// <summary>
    /// Keeps the last run's log as the previous one and starts a new log, or writes to the terminal when the folder
    /// takes no file.
    /// </summary>
    public TextWriter OpenLog(string folder)
    {
        string log = Path.Combine(folder, LogName);
        try
        {
            if (File.Exists(log))
                File.Move(log, Path.Combine(folder, PreviousLogName), overwrite: true);
            var file = new FileStream(log, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            return new StreamWriter(file, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log goes to the terminal: {exception.Message}");
            return Console.Error;
        }
    }

    public void Dispose() => m_lock?.Dispose();

    /// <summary>Whether the lock file exists and another process holds it, as against any other failure to open it.</summary>
    private static bool IsHeldByAnother(string folder)
    {
        string path = Path.Combine(folder, LockName);
        if (!File.Exists(path))
            return false;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
