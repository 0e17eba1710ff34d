namespace Varnok.Lab.Shots;

/// <summary>The driving HUD on the default map. Main thread.</summary>
internal sealed class HudShot : IShot
{
    public string Name => "hud";

    public void Stage(Studio studio)
    {
        studio.Game.Boot("Map5");
        studio.Run(20);
    }
}
