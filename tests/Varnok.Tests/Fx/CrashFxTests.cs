/*
 * Checks which reported contacts turn into sparks, and which camera the effect hubs measure
 * distance from. The constructor resets the game's statics before it creates the headless host. A
 * test then fetches the hub, reports contacts through FastContacts and runs host frames, in which
 * the hub takes them up. Sparks are counted on the particle emitter found below the hub's owner.
 */
using System.Numerics;
using Varnok.Game.Fx;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Reports;
using Varnok.Host.Graphics;
using Varnok.Host.Particles;
using Varnok.Host.Scene;

namespace Varnok.Tests.Fx;

public sealed class CrashFxTests : IDisposable
{
    private readonly HeadlessHost m_host;

    public CrashFxTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost();
    }

    public void Dispose() => m_host.Dispose();

    [Theory]
    [InlineData(5.49f, false)]
    [InlineData(5.5f, true)]
    [InlineData(30f, true)]
    public void Only_a_contact_of_at_least_five_and_a_half_metres_a_second_throws_sparks(float speed, bool sparks)
    {
        // The hub has to exist before the first report, because contacts reported earlier throw
        // nothing.
        var hub = CrashFx.Get();
        for (int i = 0; i < 20; i++)
        {
            FastContacts.ReportContact(Vector3.Zero, Vector3.Zero, new Vector3(speed, 0, 0));
            m_host.Run();
        }

        Assert.Equal(sparks, SparksOf(hub) > 0);
    }

    [Fact]
    public void Contacts_from_before_the_hub_and_from_a_paused_frame_throw_nothing()
    {
        for (int i = 0; i < 300; i++)
            FastContacts.ReportContact(Vector3.Zero, Vector3.Zero, new Vector3(40, 0, 0));
        var hub = CrashFx.Get();
        m_host.Run();
        Assert.Equal(0, SparksOf(hub));

        // One frame runs at time scale 0 and one at 1: the second shows that the paused contacts
        // were dropped, not held back until time went on.
        Clock.TimeScale = 0;
        for (int i = 0; i < 10; i++)
            FastContacts.ReportContact(Vector3.Zero, Vector3.Zero, new Vector3(40, 0, 0));
        m_host.Run();
        Clock.TimeScale = 1;
        m_host.Run();
        Assert.Equal(0, SparksOf(hub));
    }

    [Fact]
    public void Both_hubs_measure_from_the_next_main_camera_once_the_first_is_destroyed()
    {
        var first = new SceneObject("First eye").Add(new Camera());
        var crash = CrashFx.Get();
        var driving = VehicleFx.Get();
        m_host.Run();
        first.Owner.Destroy();
        m_host.Run();

        // From x = 1000 the origin is out of both ranges, while x = 990 is only 10 m away.
        new SceneObject("Far eye") { Position = new Vector3(1000, 0, 0) }.Add(new Camera());
        m_host.Run();

        Assert.False(crash.IsWithin(Vector3.Zero, CrashFx.MAX_FX_DISTANCE));
        Assert.False(driving.IsWithin(Vector3.Zero, CarVehicleFx.SKID_MAX_DIST));
        Assert.True(crash.IsWithin(new Vector3(990, 0, 0), CrashFx.MAX_FX_DISTANCE));
    }

    private static int SparksOf(CrashFx hub) => hub.Owner.GetInChildren<ParticleEmitter>()!.Count;
}
