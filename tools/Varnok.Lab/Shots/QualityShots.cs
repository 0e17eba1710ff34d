using Varnok.Game.Sessions;

namespace Varnok.Lab.Shots;

/// <summary>
/// The driving HUD on a map at one quality level, for comparing the levels side by side. The camera comes round
/// behind the car at the lowest level, which is the quickest to draw, and the level is then chosen as a player would
/// choose it. Main thread.
/// </summary>
internal abstract class QualityShot(string name, int quality) : IShot
{
    /// <summary>Frames for the camera to come round behind the car.</summary>
    private const int SettleFrames = 60;

    /// <summary>Frames for the new level to reach the renderer, the cameras and the map.</summary>
    private const int ApplyFrames = 3;

    public string Name => name;

    public void Stage(Studio studio)
    {
        studio.Game.Boot("Map4");
        GameSettings.Set(SettingKey.Quality, 0);
        studio.Run(SettleFrames);
        GameSettings.Set(SettingKey.Quality, quality);
        studio.Run(ApplyFrames);
    }
}

/// <summary>The lowest level: no shadows, a short view, no post effects, a low render scale.</summary>
internal sealed class HudLowShot() : QualityShot("hud-low", 0);

/// <summary>The highest level: soft shadows far out, the full view, post effects with ambient occlusion.</summary>
internal sealed class HudUltraShot() : QualityShot("hud-ultra", 3);
