using Varnok.Host.Assets;
using Varnok.Host.Scene;

namespace Varnok.Game.Traffic;

/// <summary>
/// Where traffic finds a model's baked object and node pose: the packaged "Traffic/" and the model id, else what was
/// baked in this run from the real car. Loads may run on any thread; baking registers on the main thread.
/// </summary>
public static class TrafficModels
{
    private static readonly System.Threading.Lock Gate = new();
    private static readonly Dictionary<string, (SceneTemplate Object, string Pose)> s_baked = new(
        StringComparer.OrdinalIgnoreCase
    );
    private static readonly HashSet<string> s_unbakeable = new(StringComparer.OrdinalIgnoreCase);

    public static string ObjectPath(string id) => TrafficLanes.Folder + id;

    public static string PosePath(string id) => TrafficLanes.Folder + id + "_pose";

    /// <summary>The model object; main thread, as the object is built into the scene's templates.</summary>
    public static SceneTemplate? LoadObject(string id) =>
        Packaged.Exists(ObjectPath(id)) ? TemplateFile.Load(ObjectPath(id)) : Baked(id)?.Object;

    public static string? LoadPose(string id) => Packaged.LoadText(PosePath(id)) ?? Baked(id)?.Pose;

    /// <summary>Holds a model baked from its car for the rest of the run.</summary>
    public static void Register(string id, SceneTemplate obj, string pose)
    {
        lock (Gate)
            s_baked[id] = (obj, pose);
    }

    /// <summary>Whether a model has neither packaged resources nor a bake of this run, nor failed to bake.</summary>
    public static bool NeedsBake(string id)
    {
        lock (Gate)
        {
            if (s_baked.ContainsKey(id) || s_unbakeable.Contains(id))
                return false;
        }
        return !Packaged.Exists(ObjectPath(id)) || !Packaged.Exists(PosePath(id));
    }

    /// <summary>Remembers that a model's car cannot be baked in this run, so that it is not tried again.</summary>
    public static void MarkUnbakeable(string id)
    {
        lock (Gate)
            s_unbakeable.Add(id);
    }

    internal static void ResetStatics()
    {
        lock (Gate)
        {
            s_baked.Clear();
            s_unbakeable.Clear();
        }
    }

    private static (SceneTemplate Object, string Pose)? Baked(string id)
    {
        lock (Gate)
            return s_baked.TryGetValue(id, out var baked) ? baked : null;
    }
}
