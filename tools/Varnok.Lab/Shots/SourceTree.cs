namespace Varnok.Lab.Shots;

/// <summary>The source tree that this lab was built from, where shots keep the pictures that the Forge packs. Any thread.</summary>
internal static class SourceTree
{
    /// <summary>A folder of the Forge's sources, made when it is missing.</summary>
    public static string ForgeFolder(params string[] parts)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Varnok.slnx")))
            folder = folder.Parent;
        if (folder is null)
            throw new DirectoryNotFoundException("The source tree with Varnok.slnx is not above the lab.");
        string path = Path.Combine([folder.FullName, "src", "Varnok.Forge", .. parts]);
        Directory.CreateDirectory(path);
        return path;
    }
}
