namespace Varnok.Lab.Shots;

/// <summary>The driving HUD on a map, once the camera has come round behind the car. Main thread.</summary>
internal sealed class HudShot : IShot
{
    public string Name => "hud";

    public void Stage(Studio studio)
    {
        studio.Game.Boot("Map4");
        studio.Run(60);
    }
}
