using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Host.Scene;

/// <summary>
/// Builds a scene's objects below <paramref name="root"/>, a step a frame, yielding its progress from 0 to 1. The
/// root stays inactive until the scene is switched to; then its children become the scene's root objects.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(SceneObject root);

/// <summary>Everything that is in the world now, and the loading of scenes by name. Main thread.</summary>
public static class Stage
{
    internal static readonly List<SceneObject> RootList = [];

    /// <summary>Roots that are not part of any scene, such as the templates' shelf.</summary>
    internal static readonly List<SceneObject> OffstageList = [];
    private static readonly Dictionary<string, SceneBuilder> Builders = [];
    private static readonly Queue<IDestroyable> Doomed = new();
    private static readonly Queue<SceneLoad> Loads = new();

    /// <summary>Raised when the old scene is gone, before the new one's components are created.</summary>
    public static event Action? SceneUnloaded;

    /// <summary>Raised with the scene's name once its components are created and enabled, before they start.</summary>
    public static event Action<string>? SceneLoaded;

    public static string SceneName { get; private set; } = "";
    public static IReadOnlyList<SceneObject> Roots => RootList;

    public static void Register(string sceneName, SceneBuilder builder) => Builders[sceneName] = builder;

    public static bool CanLoad(string sceneName) => Builders.ContainsKey(sceneName);

    /// <summary>Starts loading a scene over the next frames. Gives null, with an error logged, for an unknown name.</summary>
    public static SceneLoad? Load(string sceneName)
    {
        if (!Builders.TryGetValue(sceneName, out var builder))
        {
            Log.Error($"There is no scene named '{sceneName}'");
            return null;
        }

        var load = new SceneLoad(sceneName, builder);
        Loads.Enqueue(load);
        return load;
    }

    /// <summary>Loads a scene at once. Not for use inside a frame, whose running components it would destroy.</summary>
    public static void LoadNow(string sceneName)
    {
        Load(sceneName);
        while (Loads.Count > 0)
            AdvanceLoading();
    }

    public static T? Find<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in RootList)
        {
            if (root.GetInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        foreach (var root in RootList)
            root.GetAllInChildren(includeInactive, found);
        return found;
    }

    /// <summary>Every live object, in the scene or out of it (the templates' included), active or not.</summary>
    public static IEnumerable<SceneObject> Everything() =>
        RootList.Concat(OffstageList).ToArray().SelectMany(root => root.SelfAndDescendants());

    /// <summary>Every component of a type on live objects, in the scene or out of it, active or not.</summary>
    public static List<T> FindEverywhere<T>()
        where T : class => [.. Everything().SelectMany(item => item.Components).OfType<T>()];

    /// <summary>The first active object of that name, at any depth.</summary>
    public static SceneObject? FindObject(string name) =>
        RootList
            .SelectMany(root => root.SelfAndDescendants())
            .FirstOrDefault(item => item.ActiveInHierarchy && item.Name == name);

    internal static void DestroyLater(IDestroyable thing) => Doomed.Enqueue(thing);

    internal static void DestroyDoomed()
    {
        while (Doomed.TryDequeue(out var thing))
        {
            (thing as SceneObject)?.DestroyNow();
            (thing as Component)?.DestroyNow();
        }
    }

    internal static void AdvanceLoading()
    {
        if (!Loads.TryPeek(out var load))
            return;

        if (load.BuildStep() is { } content)
            SwitchTo(load, content);
        if (load.IsDone)
            Loads.Dequeue();
    }

    internal static void Reset()
    {
        Loads.Clear();
        DestroyStrays();
        Builders.Clear();
        SceneName = "";
        SceneUnloaded = null;
        SceneLoaded = null;
    }

    /// <summary>Destroys every root object at once, such as those made while no host was running.</summary>
    internal static void DestroyStrays()
    {
        while (RootList.Count > 0)
            RootList[^1].DestroyNow();
        DestroyDoomed();
    }

    private static void SwitchTo(SceneLoad load, SceneObject content)
    {
        foreach (var root in RootList.FindAll(root => !root.Persistent))
            root.DestroyNow();
        DestroyDoomed();
        SceneLighting.Current = new();
        Guard.Raise(SceneUnloaded);

        SceneName = load.SceneName;
        RootList.Add(content);
        content.SetActive(true);
        foreach (var child in content.Children.ToArray())
            child.SetParent(null);
        content.DestroyNow();
        load.Finish();
        Guard.Raise(SceneLoaded, SceneName);
    }
}
