using Varnok.Host.Input;

namespace Varnok.Lab.Shots;

/// <summary>The pause panel over the default map. Main thread.</summary>
internal sealed class PauseShot : IShot
{
    public string Name => "pause";

    public void Stage(Studio studio)
    {
        studio.Game.Boot("Map5");
        studio.Run(10);
        InputFeed.Key(Key.Escape, true);
        studio.Run(2);
        InputFeed.Key(Key.Escape, false);
        studio.Run(10);
    }
}
