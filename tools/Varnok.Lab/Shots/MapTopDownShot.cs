using System.Numerics;
using Varnok.Game.World.Tiers;
using Varnok.Game.World.Weather;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Lab.Shots;

/// <summary>
/// A map from straight above through an orthographic camera, with +z at the top and no haze, for the catalogue's
/// top-down picture, without the driving interface. The picture is <paramref name="side"/> pixels square, put together
/// from <paramref name="tiles"/> by <paramref name="tiles"/> squares, each from the middle of a frame of its own, so
/// that it can be sharper than the window is tall. Main thread.
/// </summary>
internal abstract class MapTopDownShot(
    string name,
    string scene,
    Vector2 worldMin,
    float worldSize,
    int side,
    int tiles
) : IComposedShot
{
    private const int SettleFrames = 90;

    /// <summary>Frames for the ground's detail to follow the camera to a new square.</summary>
    private const int TileFrames = 3;
    private const float Height = 2000;

    public string Name => name;

    public Picture Picture { get; } = new(side, side);

    public virtual void Stage(Studio studio)
    {
        studio.Game.Boot(scene);
        var game = Camera.Main!;
        int tilePixels = side / tiles;
        float tileMetres = worldSize / tiles;
        var camera = new SceneObject("Top-down camera").Add(
            new Camera
            {
                Order = game.Order + 1,
                Orthographic = true,
                OrthographicSize = tileMetres * ShotsCommand.Height / tilePixels / 2,
                NearClip = 1,
                FarClip = 2 * Height,
                Clear = game.Clear,
                Shadows = true,
            }
        );
        AimAt(camera, worldMin + new Vector2(tileMetres / 2));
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

        for (int row = 0; row < tiles; row++)
        {
            for (int column = 0; column < tiles; column++)
            {
                AimAt(camera, worldMin + new Vector2(column + 0.5f, row + 0.5f) * tileMetres);
                studio.Run(TileFrames);
                CopyMiddle(ShotsCommand.ReadFrame(), column * tilePixels, row * tilePixels, tilePixels);
            }
        }
    }

    private static void AimAt(Camera camera, Vector2 centre) =>
        camera.Owner.SetPose(
            new Vector3(centre.X, Height, centre.Y),
            Geometry.LookRotation(-Vector3.UnitY, Vector3.UnitZ)
        );

    /// <summary>Copies the square of <paramref name="size"/> pixels in the middle of a frame to a place in the picture.</summary>
    private void CopyMiddle(Picture frame, int x, int y, int size)
    {
        var (left, bottom) = ((frame.Width - size) / 2, (frame.Height - size) / 2);
        for (int row = 0; row < size; row++)
        {
            for (int column = 0; column < size; column++)
                Picture[x + column, y + row] = frame[left + column, bottom + row];
        }
    }
}

internal sealed class Map5TopDownShot() : MapTopDownShot("map5-topdown", "Map5", new Vector2(0, -1024), 1024, 720, 1);

// A picture of 1.33 m a pixel, on which the highway's median shows between its carriageways.
internal sealed class Map4TopDownShot() : MapTopDownShot("map4-topdown", "Map4", new Vector2(0, -2048), 2048, 1536, 3);

internal sealed class Map3TopDownShot() : MapTopDownShot("map3-topdown", "Map3", new Vector2(0, -2048), 2048, 1536, 3);
