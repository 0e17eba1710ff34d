using Varnok.Host.Assets;
using Varnok.Host.Scene;

namespace Varnok.Game.Scenes.Maps;

/// <summary>Offers every packaged map and scenario scene as a scene of the same name. Main thread.</summary>
public static class MapScenes
{
    /// <summary>The scene names of the packaged free-roam maps, sorted.</summary>
    public static List<string> Names() => NamesIn(MapRecord.Folder);

    /// <summary>The scene names of the packaged scenario scenes, sorted.</summary>
    public static List<string> ScenarioNames() => NamesIn(MapRecord.ScenarioFolder);

    /// <summary>A load-time hook: registers a scene builder for each map. Reading a map waits for its scene to load.</summary>
    public static void RegisterAll()
    {
        foreach (string folder in (string[])[MapRecord.Folder, MapRecord.ScenarioFolder])
        {
            foreach (string scene in NamesIn(folder))
                Stage.Register(scene, root => MapSceneBuilder.Build(root, $"{folder}/{scene}"));
        }
    }

    private static List<string> NamesIn(string folder) =>
        [.. Packaged.List(folder).Select(path => path[(path.LastIndexOf('/') + 1)..])];
}
