using Varnok.Host.Graphics;

namespace Varnok.Game.World.Weather;

/// <summary>
/// The materials of one map that the weather may change, packaged as "Weather/" and the scene's name. They are the
/// very instances that the map's renderers draw with. Read on the main thread.
/// </summary>
public sealed class WeatherMapAssets
{
    /// <summary>Road surfaces that turn wet in rain.</summary>
    public List<Material?> roads = [];

    /// <summary>Materials whose base colour darkens in rain.</summary>
    public List<Material?> farTint = [];

    /// <summary>Materials whose "_Strength" follows the weather's shadow factor.</summary>
    public List<Material?> sunShadows = [];

    /// <summary>Listed only to be packaged with the map's weather.</summary>
    public List<Material?> keep = [];
}
