using Varnok.Forge.Vehicles;
using Varnok.Game.Sim.Actors;
using Varnok.Lab.Cars;

namespace Varnok.Tests.Lab;

/// <summary>
/// The twin that strikes in the rear and side trials has its structure fitted at rest, as every car a player drives
/// has: spawned at its marker it slept, and struck with the stronger yields its file is written with.
/// </summary>
public sealed class StrikingTwinTests
{
    [Fact]
    public void The_striking_twin_is_recalibrated_as_a_driven_car_is()
    {
        var design = Roster.Cars.First(car => car.File == "vq_zenith_r.qorr");
        using var ground = CrashTrials.Settled(design, map => CrashTrials.AddTwin(map, design.File));
        Assert.Equal(Actor.DamageModelState.WAITING, ProtocolTrials.TwinOf(ground).m_damage_model_state);

        var twin = ProtocolTrials.CalibratedTwin(ground);

        Assert.Equal(Actor.DamageModelState.APPLIED, twin.m_damage_model_state);
        Assert.Equal(ground.Car.m_damage_model_state, twin.m_damage_model_state);
    }
}
