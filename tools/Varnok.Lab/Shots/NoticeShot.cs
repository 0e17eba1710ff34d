using Varnok.Game.Shell;

namespace Varnok.Lab.Shots;

/// <summary>
/// The notice of a vehicle that could not be built, over the map: the player chose one of their own whose file holds
/// no nodes, and kept the car they had. Main thread.
/// </summary>
internal sealed class NoticeShot : IShot
{
    private const string Vehicle = "hollow.qorr";

    public string Name => "notice";

    public void Stage(Studio studio)
    {
        studio.Game.WithVehicle(Vehicle, "Hollow\nbeams\n0, 1\n").Boot("Map4");
        studio.Run(60);
        studio.Game.Map.ReplacePlayerVehicle(GameContext.FindVehicle(Vehicle), "");
        studio.Run(30);
    }
}
