using Varnok.Game.Damage.Glass;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Dummy;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Actors;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Lab.Cars;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Dummy;

/// <summary>The thrown driver put back, taken away and thrown again, with nothing left behind, in the real game.</summary>
public sealed class DriverLifecycleTests
{
    /// <summary>Sends the car at the wall and runs until its driver has left its seat, and a little longer.</summary>
    private static CrashDummy Eject(ProvingGround ground)
    {
        ground.LaunchAtWall(20);
        Assert.True(
            ground.Game.RunUntil(() => CrashDummySystem.Driver is { mode: not CrashDummyMode.SEATED }, seconds: 2),
            "the driver stayed in its seat"
        );
        ground.Game.RunUntil(() => CrashDummySystem.Driver is { mode: CrashDummyMode.FREE }, seconds: 2);
        return CrashDummySystem.Driver!;
    }

    private static void Modify(ProvingGround ground, Actor car, ActorModifyRequest.Type change)
    {
        car.RequestModify(change);
        ground.Game.Run(2);
    }

    private static void AssertSeatedIn(CrashDummy driver, Actor car)
    {
        Assert.Equal(CrashDummyMode.SEATED, driver.mode);
        Assert.Same(car, driver.cabin!.car);
        Assert.True(driver.actor!.ar_physics_paused);
        Assert.Equal(-1, driver.actor.ar_dummy_ignore_id);
        Assert.Equal(1, CrashDummySystem.Count);
    }

    [Theory]
    [InlineData(ActorModifyRequest.Type.RESET_ON_INIT_POS)]
    [InlineData(ActorModifyRequest.Type.RESET_ON_SAFE_SPOT)]
    public void A_reset_or_a_repair_of_the_car_puts_the_thrown_driver_back_in_its_seat(ActorModifyRequest.Type change)
    {
        using var ground = ProvingGround.With(CarShot.DefaultCar);
        ground.Game.RunSeconds(1.5f);
        var driver = Eject(ground);

        Modify(ground, ground.Car, change);

        AssertSeatedIn(driver, ground.Car);
        Assert.Same(driver, CrashDummySystem.Driver);
        Assert.True(driver.view!.Owner.Get<SkinnedMeshView>()!.Enabled);
    }

    [Fact]
    public void A_car_change_seats_the_thrown_driver_in_the_new_car_and_the_switch_takes_it_away()
    {
        using var ground = ProvingGround.With(CarShot.DefaultCar, map => CrashTrials.AddTwin(map, "vq_kite_h.qorr"));
        ground.Game.RunSeconds(1.5f);
        var driver = Eject(ground);
        var other = ProtocolTrials.TwinOf(ground);

        ground.Game.Context.ChangePlayerActor(other);
        ground.Game.Run(2);
        AssertSeatedIn(driver, other);

        GameSettings.Set(SettingKey.CrashDummy, false);
        ground.Game.Run(2);
        Assert.Equal(CrashDummyMode.PARKED, driver.mode);
        Assert.Null(driver.cabin);
        Assert.False(driver.view!.Owner.Get<SkinnedMeshView>()!.Enabled);
        Assert.True(driver.actor!.ar_physics_paused);
    }

    /// <summary>The glass debris's pieces, a pool that grows up to its cap as crashes need them.</summary>
    private const string GlassPiece = "Qor Glass Piece";

    /// <summary>
    /// The copies of the car's glass materials that its cracks and its pieces draw with. Each is made the first time
    /// its pane cracks or shatters, which may be in any round, and kept for the next time.
    /// </summary>
    private static readonly string[] GlassLooks = [" (cracked)", " (crazed)"];

    private static string? GlassCopyOf(string material) =>
        GlassLooks.FirstOrDefault(look => material.EndsWith(look, StringComparison.Ordinal)) is { } look
            ? material[..^look.Length]
            : null;

    /// <summary>
    /// What a leak would raise: actors, meshes (but the capped pool of glass pieces) and materials (but the copies of
    /// the glass's own, which <see cref="AssertGlassCopiesKept"/> bounds). The registry holds assets weakly, so what
    /// nothing refers to any more, here or left by an earlier game, is freed first: otherwise a collection between the
    /// two counts makes them differ.
    /// </summary>
    private static (int Actors, int Meshes, int Materials) Count(ProvingGround ground)
    {
        AssetRegistry.FreeUnused();
        return (
            ground.Game.Context.GetActorManager()!.GetActors().Count,
            Census.Take(ObjectKind.Mesh).Count(entry => entry.Name != GlassPiece),
            Census.Take(ObjectKind.Material).Count(entry => GlassCopyOf(entry.Name) is null)
        );
    }

    /// <summary>
    /// No glass material is copied more often than its glass can use: a crack copy for each submesh that draws it and
    /// one for the webbed pieces of a laminated pane, and one crazed copy for the pieces of a tempered one.
    /// </summary>
    private static void AssertGlassCopiesKept(Actor car)
    {
        var subs = car.m_gfx_actor!.GetGlassDamage()!.Panes.SelectMany(pane => pane.parts).Select(part => part.sub);
        var drawn = subs.Distinct()
            .Select(sub => (sub.orig_mat ?? sub.flex.renderer.Materials.ElementAtOrDefault(sub.index))?.Name)
            .ToList();
        foreach (var copies in Census.Take(ObjectKind.Material).GroupBy(entry => entry.Name))
        {
            if (GlassCopyOf(copies.Key) is not { } source)
                continue;
            int most = copies.Key.EndsWith(GlassLooks[0], StringComparison.Ordinal)
                ? drawn.Count(source.Equals) + 1
                : 1;
            Assert.True(copies.Count() <= most, $"{copies.Count()} copies of {copies.Key}, at most {most} used");
        }
    }

    private const int WarmRounds = 5;

    [Fact]
    public void Fifty_ejections_and_resets_leave_the_actors_meshes_and_materials_as_they_were()
    {
        using var ground = ProvingGround.With(CarShot.DefaultCar);
        ground.Game.RunSeconds(1.5f);
        // The first throws and resets fill the pools that crashes draw on up to their caps: glass pieces, debris.
        for (int round = 0; round < WarmRounds; round++)
        {
            Eject(ground);
            Modify(ground, ground.Car, ActorModifyRequest.Type.RESET_ON_INIT_POS);
        }
        ground.Game.RunSeconds(1);
        var before = Count(ground);

        for (int round = 0; round < 50; round++)
        {
            Eject(ground);
            Modify(ground, ground.Car, ActorModifyRequest.Type.RESET_ON_INIT_POS);
        }
        ground.Game.RunSeconds(1);

        Assert.Equal(before, Count(ground));
        AssertGlassCopiesKept(ground.Car);
        int pieces = Census.Take(ObjectKind.Mesh).Count(entry => entry.Name == GlassPiece);
        Assert.InRange(pieces, 1, GlassDebris.MAX_PIECES.Max() + GlassDebris.MAX_RIMS);
        Assert.Equal(1, CrashDummySystem.Count);
        Assert.Equal(CrashDummyMode.SEATED, CrashDummySystem.Driver!.mode);
    }
}
