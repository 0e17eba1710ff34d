using System.Numerics;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Lab.Shots;

/// <summary>
/// A map under one weather, from a fixed place through a camera of its own, once the rain has built up; a storm is
/// taken at the first pulse of a lightning strike. Main thread.
/// </summary>
internal abstract class WeatherShot(string name, string scene, int weather, Vector3 from, Vector3 at) : IShot
{
    private const int SettleFrames = 60;
    private const int RainFrames = 150;
    private const int StrikeAttempts = 12;

    public string Name => name;

    public void Stage(Studio studio)
    {
        studio.Game.Boot(scene);
        var game = Camera.Main!;
        new SceneObject("Shot camera").Add(
            new Camera
            {
                Order = game.Order + 1,
                FarClip = game.FarClip,
                Clear = game.Clear,
                PostProcessing = true,
            }
        );
        studio.Run(SettleFrames);
        foreach (var canvas in Varnok.Host.Scene.Stage.FindAll<UiCanvas>())
            canvas.Enabled = false;
        var ground = studio.Game.Context.GetTerrain()!;
        var eye = from + Vector3.UnitY * ground.getHeightAt(from.X, -from.Z);
        var target = at + Vector3.UnitY * ground.getHeightAt(at.X, -at.Z);
        studio.Aim(eye, target);
        WeatherSystem.Set(studio.Game.Map, WeatherSystem.Resolve(weather));
        studio.Run(RainFrames);
        if (WeatherSystem.Instance is { BoltFx: { } bolt } storm)
            StrikeInView(studio, storm, bolt, Camera.Main!);
        studio.Run();
    }

    /// <summary>Strikes until a bolt lands within the middle of the view; each strike is over in about a second.</summary>
    private static void StrikeInView(Studio studio, WeatherSystem storm, WeatherLightning bolt, Camera camera)
    {
        for (int attempt = 0; attempt < StrikeAttempts; attempt++)
        {
            storm.DebugStrike();
            studio.Game.RunUntil(() => bolt.Live, seconds: 1);
            var onScreen = camera.WorldToViewport(bolt.Base);
            if (onScreen.Z > 0 && onScreen.X is > 0.2f and < 0.8f)
                return;
            studio.Game.RunUntil(() => !bolt.Live, seconds: 2);
        }
    }
}

/// <summary>A storm over the coast town's main street: rain, a wet road, and a forked bolt over the bay.</summary>
internal sealed class WeatherStormShot()
    : WeatherShot(
        "weather-storm",
        "Map3",
        WeatherSystem.Storm,
        new Vector3(1190, 6, -930),
        new Vector3(1160, 2, -1060)
    );

/// <summary>Fog on the dry country's highway.</summary>
internal sealed class WeatherFogShot()
    : WeatherShot("weather-fog", "Map4", WeatherSystem.Fog, new Vector3(640, 8, -1860), new Vector3(900, 2, -1500));
