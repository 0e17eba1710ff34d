/*
 * Notes how many materials the resource group of the player's car holds, replaces the car three
 * times, restarts the map and replaces it once more, then requires the same count for the car that
 * is there at the end.
 */
using Varnok.Game.Content.Materials;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Gfx;

public sealed class VehicleMaterialsTests
{
    [Fact]
    public void A_car_that_is_replaced_takes_its_own_materials_with_it()
    {
        using var game = HeadlessGame.OnFlatGround(GameSession.DefaultVehicle);
        string group = game.Player.getTruckFileResourceGroup();
        int worn = MaterialManager.getGroupMaterials(group).Count;

        // The same kind of car three times over, and the map started again, as a player who keeps choosing it does.
        for (int change = 0; change < 3; change++)
        {
            game.Map.ReplacePlayerVehicle(GameContext.FindVehicle(GameSession.DefaultVehicle), "");
            game.Settle();
        }
        GameSession.RestartMap();
        // The restart is not done when the call returns: the next replacement has to wait until
        // loading is over and a player actor exists.
        game.RunUntil(() => !GameSession.IsLoading && game.Context.GetPlayerActor() is not null, seconds: 20);
        game.Map.ReplacePlayerVehicle(GameContext.FindVehicle(GameSession.DefaultVehicle), "");
        game.Settle();

        Assert.True(game.Log.Errors.Count == 0, string.Join('\n', game.Log.Errors));
        Assert.Equal(worn, MaterialManager.getGroupMaterials(game.Player.getTruckFileResourceGroup()).Count);
    }
}
