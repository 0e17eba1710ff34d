using Varnok.Host.Assets;
using Varnok.Host.Scene;

namespace Varnok.Game.Scenes.Maps;

/// <summary>Offers every packaged map as a scene of the same name. Main thread.</summary>
public static class MapScenes
{
    /// <summary>The scene names of the packaged maps, sorted.</summary>
    public static List<string> Names() =>
        [.. Packaged.List(MapRecord.Folder).Select(path => path[(path.LastIndexOf('/') + 1)..])];

    /// <summary>A load-time hook: registers a scene builder for each map. Reading a map waits for its scene to load.</summary>
    public static void RegisterAll()
    {
        foreach (string scene in Names())
            Stage.Register(scene, root => MapSceneBuilder.Build(root, $"{MapRecord.Folder}/{scene}"));
    }
}
