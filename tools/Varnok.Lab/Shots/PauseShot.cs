using Varnok.Host.Input;

namespace Varnok.Lab.Shots;

/// <summary>The pause panel over a map, once the camera has come round behind the car. Main thread.</summary>
internal sealed class PauseShot : IShot
{
    public string Name => "pause";

    public void Stage(Studio studio)
    {
        studio.Game.Boot("Map4");
        studio.Run(60);
        InputFeed.Key(Key.Escape, true);
        studio.Run(2);
        InputFeed.Key(Key.Escape, false);
        studio.Run(10);
    }
}
