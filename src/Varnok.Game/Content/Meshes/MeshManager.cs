/*
 * Hands out shared OgreMeshData by name and group, reading a mesh on the first request and
 * returning the cached one afterwards. Packaged mesh assets are wrapped by OgreMeshData.FromAsset,
 * and other files are parsed by OgreMeshSerializer.
 */
using Varnok.Game.Def.Spawning;

namespace Varnok.Game.Content.Meshes;

/// <summary>Loads each mesh once per resource group. A failure reaches the caller and is not remembered. Main thread.</summary>
public static class MeshManager
{
    private static readonly GroupCache<OgreMeshData> s_meshes = new();

    public static OgreMeshData load(string name, string group)
    {
        // The resolved group is the cache key, so requests that resolve alike share one entry.
        string resolved = ResourceGroupManager.RequireResourceGroup(name, group);
        if (s_meshes.TryGet(resolved, name, out var cached))
            return cached;

        long start = SpawnProbe.Now;
        // Read finishes before Add runs, so an exception leaves no entry behind and the next
        // request tries again.
        var mesh = s_meshes.Add(resolved, name, Read(name, resolved));
        SpawnProbe.Add("mesh_load", start, 1);
        return mesh;
    }

    public static void unloadGroup(string group) => s_meshes.RemoveGroup(group);

    public static void ResetStatics() => s_meshes.Clear();

    private static OgreMeshData Read(string name, string group)
    {
        if (ResourceGroupManager.findPackFile(name, group) is not { type: QorContentFileType.Mesh } file)
            return OgreMeshSerializer.ImportMesh(ResourceGroupManager.RequireBytes(name, group), name);

        var asset = QorContent.LoadAsset<OgreMeshAsset>(file)
            ?? throw new FileNotFoundException($"Cannot load mesh asset {name} ({file.path}).");
        return OgreMeshData.FromAsset(asset, name);
    }
}
