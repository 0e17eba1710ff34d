using System.Numerics;
using Varnok.Game.Content.Materials;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Gfx;

// The vehicle's paint and lamp damage: the lamp-glow record of the spawn, the materials made for this vehicle alone,
// and the per-car objects that show damage on them.
public sealed partial class GfxActor
{
    /// <summary>The materials made for this vehicle; the component owns them.</summary>
    public readonly List<OgreMaterial> m_owned_materials = [];

    private LampGlowData.Spawn? m_lamp_spawn;
    private Vector3 m_spawn_pos;
    private CarPaintDamage.RestFrame? m_paint_frame;
    private CarPaintDamage? m_paint;
    private LampDamage? m_lamp_damage;
    private LampGlow? m_lamp_glow;
    private static readonly ProfileMarker s_pm_paint = new("GfxActor.Paint");

    public void RegisterOwnedMaterial(OgreMaterial? material)
    {
        if (material is not null && !m_owned_materials.Contains(material))
            m_owned_materials.Add(material);
    }

    /// <summary>
    /// Their names carry the actor's instance id, which the next map's actors use again, and the vehicle's resource
    /// group outlives the actor while another of its kind is on the map.
    /// </summary>
    private void DestroyOwnedMaterials()
    {
        foreach (var material in m_owned_materials)
            MaterialManager.remove(material);
        m_owned_materials.Clear();
    }

    /// <summary>Without a usable lamp-glow table the vehicle keeps its flare billboards.</summary>
    public void BeginLampGlowSpawn(Vector3 spawn_position)
    {
        m_spawn_pos = spawn_position;
        if (EngineFixes.lamp_glow)
            m_lamp_spawn = LampGlowData.BeginSpawn(m_actor.getTruckFileName(), spawn_position);
    }

    public LampGlowData.Spawn? GetLampGlowSpawn() => m_lamp_spawn;

    public LampDamage? GetLampDamage() => m_lamp_damage;

    public CarPaintDamage? GetPaintDamage() => m_paint;

    /// <summary>The paint rest frame of the nodes as first buffered, taken once.</summary>
    public CarPaintDamage.RestFrame GetPaintRestFrame() =>
        m_paint_frame ??= CarPaintDamage.ComputeRestFrame(GetSimNodeBuffer());

    /// <summary>The rest shapes that the exterior pass read are not needed once paint damage exists.</summary>
    private void CreatePaint()
    {
        long started = SpawnProbe.Now;
        m_paint = SetUpOptional("Paint damage setup", () => CarPaintDamage.Create(this));
        foreach (var body in m_flexbodies)
            body.ReleaseExteriorInput();
        SpawnProbe.Add("gi.paint", started);
    }

    private void AccumulatePaint() => m_paint?.Accumulate(m_actor.ar_nodes, m_simbuf.simbuf_nodes, SimTime);

    private void UpdatePaint()
    {
        using (s_pm_paint.Sample())
            m_paint?.Update();
    }

    private void ResetPaint() => m_paint?.Reset();

    private void DestroyPaint()
    {
        m_paint?.Destroy();
        m_paint = null;
    }

    public LampGlow? GetLampGlow() => m_lamp_glow;

    /// <summary>The flare facing pass with lamp damage, then lamp glow; each of the two may fail alone.</summary>
    private void CreateLamps(LampDamage.ILenses? lenses)
    {
        long started = SpawnProbe.Now;
        m_lamp_damage = SetUpOptional("Lamp setup", () => CreateLampDamage(lenses));
        SpawnProbe.Add("gi.lamp_dmg", started);
        started = SpawnProbe.Now;
        m_lamp_glow = SetUpOptional("Lamp glow setup", () => LampGlow.Create(this));
        LampGlowData.ReleaseScratch();
        SpawnProbe.Add("gi.lamp_glow", started);
    }

    private LampDamage? CreateLampDamage(LampDamage.ILenses? lenses)
    {
        if (EngineFixes.flare_fix)
            FlareFacing.Setup(m_actor);
        return EngineFixes.lamp_damage ? LampDamage.Create(this, lenses) : null;
    }

    private void UpdateLamps()
    {
        bool live = m_simbuf.simbuf_actor_state <= ActorState.LOCAL_REPLAY && !m_simbuf.simbuf_physics_paused;
        m_lamp_damage?.Update(SimTime, live);
        m_lamp_glow?.Update(LampFrameTime());
    }

    /// <summary>Scaled frame time while the simulation runs this vehicle, else 0, so that blinking pauses with it.</summary>
    private float LampFrameTime()
    {
        if (!App.SimRunning || m_simbuf.simbuf_physics_paused)
            return 0;
        float scale = App.g_game_context?.GetActorManager()?.GetFrameTimeScale() ?? 1;
        return Clock.DeltaTime * scale;
    }

    private void ResetLamps()
    {
        m_lamp_damage?.Reset();
        m_lamp_glow?.Reset();
    }

    private void DestroyLamps()
    {
        m_lamp_glow?.Destroy();
        m_lamp_glow = null;
        m_lamp_damage = null;
        m_lamp_spawn = null;
    }

    /// <summary>A failed set-up costs the vehicle that one effect and is logged.</summary>
    private T? SetUpOptional<T>(string what, Func<T?> create)
        where T : class
    {
        try
        {
            return create();
        }
        catch (Exception exception)
        {
            Log.Error($"[Qor] {what} failed for '{m_actor.ar_design_name}': {exception}");
            return null;
        }
    }
}
