/*
 * Surrounds a content test with a headless host, reset static state and a streaming folder made
 * under the data folder. xUnit builds a new instance for each test, so the constructor and Dispose
 * bracket it. A derived test first writes its files with the Put helpers, then calls LoadGroup or
 * LoadCache, which read what lies in the folder by then. The static Folders.Streaming ties these
 * steps together.
 */
using System.Text;
using Varnok.Game.Content;
using Varnok.Game.Content.Cache;
using Varnok.Game.Shell;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Lab.Fuzz;

namespace Varnok.Tests.Content;

/// <summary>Base of tests that run against the game's own packs and an empty asset folder.</summary>
public abstract class AssetFolder : IDisposable
{
    protected const string Group = "test";

    private readonly HeadlessHost m_host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder from before the
    /// switch, for Dispose to restore.
    /// </summary>
    private readonly string m_usual_folder = Folders.Streaming;

    protected AssetFolder()
    {
        GameBoot.ResetStatics();
        // FullName is absolute, which Path.GetFullPath in Put demands of its base path.
        Folders.Streaming = Directory.CreateDirectory(Path.Combine(Folders.Data, "assets")).FullName;
    }

    protected LogCapture Log => m_host.Log;

    public void Dispose()
    {
        GameBoot.ResetStatics();
        Folders.Streaming = m_usual_folder;
        m_host.Dispose();
    }

    protected static string Put(string relativePath, byte[] bytes)
    {
        string path = Path.GetFullPath(relativePath, Folders.Streaming);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    protected static string Put(string relativePath, string text) => Put(relativePath, Encoding.UTF8.GetBytes(text));

    protected static string PutZip(string relativePath, params (string Name, string Text)[] files) =>
        Put(
            relativePath,
            SampleBundle.Zip(files.Select(file => KeyValuePair.Create(file.Name, Encoding.UTF8.GetBytes(file.Text))))
        );

    protected static void PutSamples()
    {
        foreach (var (name, bytes) in SampleBundle.Files)
            Put(name, bytes);
    }

    /// <summary>Makes a folder of the asset folder into an initialised group.</summary>
    protected static void LoadGroup(string group = Group, string folder = "", bool inGlobalPool = false)
    {
        ResourceGroupManager.createResourceGroup(group, inGlobalPool);
        // With the default empty folder name, Path.Combine gives the asset folder itself.
        ResourceGroupManager.addResourceLocation(
            Path.Combine(Folders.Streaming, folder),
            ResourceLocation.FOLDER_TYPE,
            group
        );
        ResourceGroupManager.initialiseResourceGroup(group);
    }

    protected static CacheSystem LoadCache()
    {
        var cache = new CacheSystem();
        cache.LoadModCache();
        return cache;
    }

    protected static CacheEntry? Find(CacheSystem cache, string name, bool partial = false) =>
        cache.FindEntryByFilename(LoaderType.LT_AllBeam, partial, name);
}
