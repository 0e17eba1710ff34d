using System.Numerics;
using System.Text.Json.Serialization;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Game.Sessions.Catalogs;

/// <summary>
/// The free-roam maps that the menus offer, with their travel points and top-down pictures. Read-only, loaded from
/// the packaged record on first use. Main thread.
/// </summary>
public sealed class MapCatalog
{
    public const string RESOURCES_PATH = "Skelvig/MapCatalog";

    private static readonly Color k_Stunt = new(1, 0.6f, 0.16f);
    private static readonly Color k_Crash = new(0.99f, 0.32f, 0.27f);
    private static readonly Color k_Offroad = new(0.86f, 0.74f, 0.36f);
    private static readonly Color k_Scenic = new(0.32f, 0.97f, 0.8f);
    private static readonly Color k_Downhill = new(0.72f, 0.5f, 1);
    private static readonly Color k_OtherTag = new(0.4f, 0.7f, 1);

    private static MapCatalog? s_instance;

    public Map[] maps = [];

    /// <summary>The catalogue, or null while the resource is missing; a missing one is looked for again next time.</summary>
    public static MapCatalog? Instance => s_instance ??= Packaged.Load<MapCatalog>(RESOURCES_PATH);

    public static void ResetStatics() => s_instance = null;

    /// <summary>The first map of that scene name in any letter case; null for an empty name.</summary>
    public Map? Find(string? scene) =>
        string.IsNullOrEmpty(scene)
            ? null
            : Array.Find(maps, map => string.Equals(map.scene, scene, StringComparison.OrdinalIgnoreCase));

    /// <summary>The colour of a travel point's tag. The names are compared exactly.</summary>
    public static Color TagColor(string? tag) =>
        tag switch
        {
            "STUNT" => k_Stunt,
            "CRASH" => k_Crash,
            "OFFROAD" => k_Offroad,
            "SCENIC" => k_Scenic,
            "DOWNHILL" => k_Downhill,
            _ => k_OtherTag,
        };

    /// <summary>One free-roam map.</summary>
    public sealed class Map
    {
        public string scene = "";
        public string title = "";
        public string subtitle = "";

        /// <summary>The packaged path of <see cref="topDown"/>.</summary>
        [JsonPropertyName("topDown")]
        public string topDownPath = "";

        /// <summary>
        /// Seen from straight above, with +z at the top; loaded when asked for and shared while something shows it, so
        /// that only the map being driven keeps its picture.
        /// </summary>
        [JsonIgnore]
        public Texture? topDown => Packaged.Load<Texture>(topDownPath);

        /// <summary>The render-space x and z of the corner of the square that <see cref="topDown"/> covers.</summary>
        public Vector2 worldMin;

        /// <summary>The side of that square, in metres.</summary>
        public float worldSize = 2048;

        public Point[] points = [];

        /// <summary>Where a render-space position falls on the picture: 0..1 on both axes inside it.</summary>
        public Vector2 ToUV(Vector3 position) =>
            new((position.X - worldMin.X) / worldSize, (position.Z - worldMin.Y) / worldSize);
    }

    /// <summary>One travel point of a map.</summary>
    public sealed class Point
    {
        public string title = "";
        public string info = "";

        /// <summary>"STUNT", "CRASH", "OFFROAD", "SCENIC", "DOWNHILL" or any other text.</summary>
        public string tag = "";

        /// <summary>Render space.</summary>
        public Vector3 position;

        /// <summary>Degrees about the up axis, from +z towards +x.</summary>
        public float yaw;

        public Vector3 Forward
        {
            get
            {
                var (sin, cos) = MathF.SinCos(yaw * Scalar.DegToRad);
                return new Vector3(sin, 0, cos);
            }
        }
    }
}
