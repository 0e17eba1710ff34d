using System.Numerics;
using Varnok.Game.World.Tiers;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Lab.Shots;

/// <summary>
/// A map from straight above through an orthographic camera, with +z at the top and no haze, for the catalogue's
/// top-down picture, without the driving interface: the middle square of the frame is the map's square. Main thread.
/// </summary>
internal abstract class MapTopDownShot(string name, string scene, Vector2 worldMin, float worldSize) : IShot
{
    private const int SettleFrames = 90;
    private const float Height = 2000;

    public string Name => name;

    public void Stage(Studio studio)
    {
        studio.Game.Boot(scene);
        var game = Camera.Main!;
        var centre = worldMin + new Vector2(worldSize / 2);
        var camera = new SceneObject("Top-down camera").Add(
            new Camera
            {
                Order = game.Order + 1,
                Orthographic = true,
                OrthographicSize = worldSize / 2,
                NearClip = 1,
                FarClip = 2 * Height,
                Clear = game.Clear,
                Shadows = true,
            }
        );
        camera.Owner.SetPose(
            new Vector3(centre.X, Height, centre.Y),
            Geometry.LookRotation(-Vector3.UnitY, Vector3.UnitZ)
        );
        studio.Run(SettleFrames);
        // The map's fog tiers and its weather keep the haze and the cameras' reach as they want them for driving;
        // from 2 km up they would hide the map.
        foreach (var tiers in Varnok.Host.Scene.Stage.FindAll<MapTierFog>())
            tiers.Enabled = false;
        foreach (var weather in Varnok.Host.Scene.Stage.FindAll<WeatherSystem>())
            weather.Enabled = false;
        SceneLighting.Current.Fog = false;
        camera.FarClip = 2 * Height;
        Studio.HideInterface();
        studio.Run();
    }
}

internal sealed class Map5TopDownShot() : MapTopDownShot("map5-topdown", "Map5", new Vector2(0, -1024), 1024);

internal sealed class Map4TopDownShot() : MapTopDownShot("map4-topdown", "Map4", new Vector2(0, -2048), 2048);

internal sealed class Map3TopDownShot() : MapTopDownShot("map3-topdown", "Map3", new Vector2(0, -2048), 2048);
