namespace Varnok.Game.Content.Skeletons;

/// <summary>Loads each skeleton once per resource group and keeps it for the run. Main thread.</summary>
public static class SkeletonManager
{
    private static readonly GroupCache<OgreSkeleton> s_skeletons = new();

    /// <summary>The shared skeleton; pose only a copy from <see cref="OgreSkeleton.CreateInstance"/>.</summary>
    public static OgreSkeleton load(string name, string group)
    {
        string resolved = ResourceGroupManager.RequireResourceGroup(name, group);
        if (s_skeletons.TryGet(resolved, name, out var cached))
            return cached;

        var skeleton = OgreSkeletonSerializer.ImportSkeleton(ResourceGroupManager.RequireBytes(name, resolved), name);
        return s_skeletons.Add(resolved, name, skeleton);
    }

    public static void ResetStatics() => s_skeletons.Clear();
}
