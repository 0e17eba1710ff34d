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
    private Quaternion m_paint_file_unturn = Quaternion.Identity;

    /// <summary>The node places that the paint frame was taken from, until the file frame is placed from them.</summary>
    private Vector3[]? m_paint_frame_rest;

    /// <summary>The paint rest frame's origin in the vehicle file's space; valid once the frame is taken.</summary>
    public Vector3 m_paint_frame_file_origin;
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
    public CarPaintDamage.RestFrame GetPaintRestFrame()
    {
        if (m_paint_frame is { } taken)
            return taken;
        NodeSB[] rest = GetSimNodeBuffer();
        var frame = CarPaintDamage.ComputeRestFrame(rest);
        m_paint_frame = frame;
        m_paint_frame_rest = [.. rest.Select(node => node.AbsPosition)];
        return frame;
    }

    /// <summary>
    /// The turn from the paint rest frame back to the vehicle file's orientation, and the frame's origin in the file,
    /// taken with the frame.
    /// </summary>
    public (Quaternion Unturn, Vector3 Origin) GetPaintFileFrame()
    {
        var frame = GetPaintRestFrame();
        if (m_paint_frame_rest is { } rest)
            PlaceFileFrame(frame, rest);
        m_paint_frame_rest = null;
        return (m_paint_file_unturn, m_paint_frame_file_origin);
    }

    /// <summary>
    /// How the nodes were turned and moved from the vehicle file to their rest place: the turn about the vertical that
    /// takes the file's node 0 to its furthest node onto the same pair at rest, and node 0's place.
    /// </summary>
    private void PlaceFileFrame(CarPaintDamage.RestFrame frame, Vector3[] rest)
    {
        Vector3[] file = m_actor.ar_qor_node_file_pos;
        if (!frame.ok || file.Length < 2 || rest.Length < file.Length)
            return;
        int far = 1;
        for (int node = 2; node < file.Length; node++)
        {
            if (Horizontal(file[node] - file[0]).LengthSquared() > Horizontal(file[far] - file[0]).LengthSquared())
                far = node;
        }
        Vector3 inFile = Horizontal(file[far] - file[0]);
        Vector3 atRest = Horizontal(rest[far] - rest[0]);
        float turn = MathF.Atan2(Vector3.Cross(inFile, atRest).Y, Vector3.Dot(inFile, atRest));
        m_paint_file_unturn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn);
        m_paint_frame_file_origin = Vector3.Transform(frame.origin - rest[0], m_paint_file_unturn) + file[0];
    }

    private static Vector3 Horizontal(Vector3 v) => v with { Y = 0 };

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
