/*
 * Ties two optional effects, a fluid leak and the driving effects, to the life of the vehicle;
 * while either is null, calls to it do nothing. The leak takes in nodes and time during the buffer
 * copy and is stepped later in UpdateDrivingEffects, where the other effect is handed its time.
 */
using Varnok.Game.Def.Spawning;
using Varnok.Game.Fx;
using Varnok.Game.Shell;
using Varnok.Host.Platform;

namespace Varnok.Game.Gfx;

// The vehicle's fluid leak and driving effects: made after the paint, fed by each buffer copy and stepped after it.
public sealed partial class GfxActor
{
    private static readonly ProfileMarker s_pm_leak = new("GfxActor.Leak");
    private static readonly ProfileMarker s_pm_vehicle_fx = new("GfxActor.VehicleFx");

    private CarFluidLeak? m_leak;
    private CarVehicleFx? m_vfx;

    public CarFluidLeak? GetFluidLeak() => m_leak;

    public CarVehicleFx? GetVehicleFx() => m_vfx;

    private void CreateDrivingEffects()
    {
        long started = SpawnProbe.Now;
        m_leak = SetUpOptional("Fluid leak setup", () => CarFluidLeak.Create(this));
        m_vfx = SetUpOptional("Vehicle fx setup", () => CarVehicleFx.Create(this));
        SpawnProbe.Add("gi.leak_vfx", started);
    }

    private void AccumulateLeak() => m_leak?.Accumulate(m_simbuf.simbuf_nodes, SimTime);

    private void UpdateDrivingEffects()
    {
        // The pause flag comes from the snapshot, so the effects go by the same copy as the clock
        // and nodes they are given.
        bool paused = m_simbuf.simbuf_physics_paused;
        using (s_pm_leak.Sample())
            m_leak?.Update(paused, App.gfx_particles_mode.getInt() == 1);
        using (s_pm_vehicle_fx.Sample())
            m_vfx?.Update(SimTime, paused);
    }

    private void ResetDrivingEffects()
    {
        m_leak?.Reset();
        m_vfx?.Reset();
    }

    private void DestroyDrivingEffects()
    {
        m_leak?.Destroy();
        m_leak = null;
        m_vfx?.Destroy();
        m_vfx = null;
    }
}
