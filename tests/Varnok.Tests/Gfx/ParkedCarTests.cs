/*
 * Checks that a sleeping car costs no vertex uploads although it stays in view. A second car is
 * spawned ahead of the player's and left until it sleeps, and TakeUploads then counts the meshes
 * with pending position changes. Each count also clears those changes, so it covers only the time
 * since the last one.
 */
using System.Numerics;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.World.Maps;
using Varnok.Lab.Cars;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Gfx;

/// <summary>A car left standing in view of the player's, headless, where the CPU shapes its meshes.</summary>
public sealed class ParkedCarTests
{
    [Fact]
    public void A_parked_car_in_view_uploads_no_vertices_once_it_sleeps()
    {
        using var ground = ProvingGround.With(CarShot.DefaultCar);
        var parked = SpawnAhead(ground.Game, metres: 14);
        Assert.True(
            ground.Game.RunUntil(() => parked.ar_state == ActorState.LOCAL_SLEEPING, seconds: 20),
            "The parked car never fell asleep"
        );
        ground.Game.Run();
        // This call also empties the changes gathered while settling; without it they would be
        // counted against the sleeping car in the first frame below.
        int uploadsWhileSettling = TakeUploads(parked);

        int uploads = 0;
        for (int frame = 0; frame < 180; frame++)
        {
            ground.Game.Run();
            // A car out of view might upload nothing for that reason alone, which would make a
            // zero meaningless.
            Assert.True(parked.m_gfx_actor!.IsInCameraView(), "The parked car is out of view");
            uploads += TakeUploads(parked);
        }

        // Proves that the counter can see uploads at all, so that the zero below says something.
        Assert.True(uploadsWhileSettling > 0, "Nothing was uploaded while the car settled");
        Assert.Equal(0, uploads);
    }

    private static Actor SpawnAhead(HeadlessGame game, float metres)
    {
        var request = new ActorSpawnRequest
        {
            asr_filename = CarShot.DefaultCar,
            asr_position = QorSpace.FromRender(HeadlessGame.FlatStart + new Vector3(metres, 0.3f, 0)),
            asr_rotation = SceneMap.ActorRotation(Vector3.UnitX),
            asr_origin = ActorSpawnRequest.Origin.CONFIG_FILE,
        };
        var car = game.Context.SpawnActor(request) ?? throw new InvalidOperationException("The car did not spawn.");
        // The car starts 0.3 above the ground and is simulated from here on, so it has to drop and
        // settle before it can sleep.
        car.ar_state = ActorState.LOCAL_SIMULATED;
        return car;
    }

    /// <summary>How many of the car's meshes had vertex positions to send to the GPU since the last call.</summary>
    private static int TakeUploads(Actor car) =>
        car.m_gfx_actor!.m_flexbodies.Count(body =>
            body.getEntity()?.GetRenderMesh() is { } mesh && mesh.StreamBytes(0).TakeChange(out _, out _)
        );
}
