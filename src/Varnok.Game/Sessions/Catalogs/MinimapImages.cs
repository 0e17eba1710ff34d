using System.Numerics;
using Varnok.Host.Assets;

namespace Varnok.Game.Sessions.Catalogs;

/// <summary>
/// The world squares of the prepared minimap pictures, whose textures are packaged under
/// <see cref="PicturePrefix"/> and the scene name. Read-only, loaded once. Main thread.
/// </summary>
public sealed class MinimapImages
{
    public const string RESOURCES_PATH = "Skelvig/MinimapImages";
    public const string PicturePrefix = "Skelvig/Minimap/";

    private static MinimapImages? s_instance;
    private static bool s_loaded;

    public Entry[] entries = [];

    public static void ResetStatics()
    {
        s_instance = null;
        s_loaded = false;
    }

    /// <summary>The first entry of that scene name in any letter case; null for an empty name or no table.</summary>
    public static Entry? Find(string? scene)
    {
        if (string.IsNullOrEmpty(scene))
            return null;
        if (!s_loaded)
        {
            s_loaded = true;
            s_instance = Packaged.Load<MinimapImages>(RESOURCES_PATH);
        }
        return s_instance is null
            ? null
            : Array.Find(s_instance.entries, entry =>
                string.Equals(entry.scene, scene, StringComparison.OrdinalIgnoreCase)
            );
    }

    /// <summary>One prepared picture's place in the world.</summary>
    public sealed class Entry
    {
        public string scene = "";

        /// <summary>The render-space x and z of the picture's lower-left corner.</summary>
        public Vector2 worldMin;

        /// <summary>The side of the square that the picture covers, in metres.</summary>
        public float worldSize = 1;
    }
}
