using System.Globalization;
using Varnok.Game.Build.Layer;
using Varnok.Host.Platform;

namespace Varnok.Game.Build.Layouts;

/// <summary>
/// The file store of prop layouts: six slots per map scene, the last build, and the copy of an earlier last build set
/// aside before it is overwritten; each with a thumbnail. It also carries the layout chosen for a map's next load.
/// Every file operation catches its own failures. Main thread.
/// </summary>
public static partial class PropSlots
{
    public const int Empty = 0;
    public const int LastBuild = -1;
    public const int Count = 6;
    public const int ThumbWidth = 480;
    public const int ThumbHeight = 240;

    private const string Log_ = "[Qor|PropSlots] ";
    private const string TmpSuffix = ".tmp";

    private static string? s_next_scene;
    private static int s_next_source = LastBuild;

    /// <summary>What a panel shows of one source.</summary>
    public sealed record Info(int source, bool exists, int count, int physics, DateTime time, bool kept)
    {
        public bool Usable => exists && count > 0;
    }

    /// <summary>The content of one layout file.</summary>
    public sealed class Layout
    {
        public int v = 2;
        public string? map;

        /// <summary>UTC ticks of 100 ns since 0001-01-01.</summary>
        public long time;
        public int physics;
        public bool kept;
        public List<UserPropLayer.Rec?> props = [];
    }

    public static string Root => Path.Combine(Folders.Data, "props");

    public static bool Valid(int source) => source == LastBuild || source is >= 1 and <= Count;

    public static string Name(int source) =>
        source switch
        {
            Empty => "EMPTY MAP",
            LastBuild => "LAST BUILD",
            _ => "SLOT " + source.ToString(CultureInfo.InvariantCulture),
        };

    /// <summary>
    /// The layout file of a source, or none. A scene name is a single plain file name: one that could reach another
    /// folder (a separator, "..", a rooted or otherwise unusable name) gets no path.
    /// </summary>
    public static string? JsonPath(string? scene, int source)
    {
        if (!SafeSceneName(scene) || !Valid(source))
            return null;
        return source == LastBuild
            ? Path.Combine(Root, scene + ".json")
            : Path.Combine(Root, scene!, "slot" + source.ToString(CultureInfo.InvariantCulture) + ".json");
    }

    public static string? ThumbPath(string? scene, int source) =>
        JsonPath(scene, source) is { } json ? Path.ChangeExtension(json, ".jpg") : null;

    public static void SetNextLoad(string scene, int source) => (s_next_scene, s_next_source) = (scene, source);

    /// <summary>The source chosen for this scene's next load, else the last build; the choice is used up.</summary>
    public static int TakeNextLoad(string scene)
    {
        int source = string.Equals(s_next_scene, scene, StringComparison.OrdinalIgnoreCase) ? s_next_source : LastBuild;
        (s_next_scene, s_next_source) = (null, LastBuild);
        return source;
    }

    /// <summary>A source that can be loaded: the wanted slot when it has props, else the last build, else none.</summary>
    public static int Resolve(string scene, int want)
    {
        if (want == Empty)
            return Empty;
        if (want is >= 1 and <= Count && Read(scene, want).Usable)
            return want;
        return Read(scene, LastBuild).Usable ? LastBuild : Empty;
    }

    public static Info Read(string scene, int source)
    {
        var layout = ReadLayout(scene, source, out bool fromTmp);
        if (layout is null)
            return new Info(source, false, 0, 0, DateTime.Now, false);
        return new Info(
            source,
            true,
            layout.props.Count,
            layout.physics,
            ShownTime(scene, source, layout, fromTmp),
            layout.kept
        );
    }

    /// <summary>"3 PROPS  -  7 MAR 14:05", or "EMPTY SLOT".</summary>
    public static string Describe(Info info)
    {
        if (!info.exists)
            return "EMPTY SLOT";
        string noun = info.count == 1 ? "PROP" : "PROPS";
        string when = info.time.ToString("d MMM HH:mm", CultureInfo.InvariantCulture).ToUpperInvariant();
        return string.Format(CultureInfo.InvariantCulture, "{0} {1}  -  {2}", info.count, noun, when);
    }

    public static void ResetStatics() => (s_next_scene, s_next_source) = (null, LastBuild);

    private static bool SafeSceneName(string? scene) =>
        !string.IsNullOrEmpty(scene)
        && scene.IndexOfAny(['/', '\\']) < 0
        && scene.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !scene.Contains("..", StringComparison.Ordinal)
        && !Path.IsPathRooted(scene)
        && scene.Trim() == scene;

    private static DateTime ShownTime(string scene, int source, Layout layout, bool fromTmp)
    {
        DateTime? utc =
            layout.time > 0 && layout.time < DateTime.MaxValue.Ticks ? new DateTime(layout.time, DateTimeKind.Utc)
            : fromTmp ? null
            : File.GetLastWriteTimeUtc(JsonPath(scene, source)!);
        if (utc is not { } known || known.Year < 2001)
            return DateTime.Now;
        return known.ToLocalTime();
    }
}
