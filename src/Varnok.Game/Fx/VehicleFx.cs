/*
 * Runs the driving effects of a scene from one component, which Get creates and registers once its
 * set-up has succeeded. Callers push skid quads and particles in through AddSkid and the Emit
 * methods; skids go to a CPU-side ring, particles straight to their emitters. OnLateUpdate then
 * refreshes quality and camera, warms the pipelines, passes on the time scale, uploads changed
 * skid quads and plays ignition keys. Init must run before anything is added, since AddSkid,
 * EmitSmoke and EmitBackfire use the ring and emitters without checking for them. Spray and drop
 * emitters appear on first use.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Audio;
using Varnok.Game.Gfx;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Loop.Probes;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Scene;

namespace Varnok.Game.Fx;

/// <summary>
/// The scene's driving effects: one ring of skid-mark quads shared by every vehicle, exhaust smoke, backfire flames
/// and pops, tyre spray and drops, and the ignition key. Vehicles decide what to lay down; the hub owns the shared
/// systems, follows the effects' time scale and uploads the marks once a frame. Main thread.
/// </summary>
public sealed partial class VehicleFx : Component
{
    public const int MAX_SMOKE = 220;
    public const int MAX_FLAMES = 64;
    public const int MAX_SPRAY = 260;
    public const int MAX_DROPS = 260;
    public const float SKID_LIFT = 0.025f;

    private const float MinSystemSpeed = 0.001f;
    private const float PopReach = 70;

    /// <summary>
    /// Quads per quality level, read once in Init, so a later quality change leaves the ring's size
    /// alone. Four vertices per quad and 16-bit indices limit a ring to 16384 quads; the largest
    /// here uses 12288 vertices.
    /// </summary>
    private static readonly int[] RingSizeByLevel = [512, 1024, 2048, 3072];
    /// <summary>
    /// Level 0 switches spray off through a rate of 0. On a weak graphics chip level 2 gives 15 *
    /// 0.6 = 9.
    /// </summary>
    private static readonly float[] k_SprayRate = [0, 9, 15, 22];
    private static VehicleFx? s_instance;

    /// <summary>
    /// Running totals, cleared by ResetStatics and not per frame. A skid counts one quad, and a pop
    /// counts one backfire volley whether or not a sound was played.
    /// </summary>
    internal static int s_stat_skids;
    internal static int s_stat_puffs;
    internal static int s_stat_pops;
    internal static int s_stat_spray;
    internal static int s_stat_drops;
    internal static int s_stat_puddle_hits;

    private Mesh? m_skid_mesh;
    private SkidVertex[] m_skid_verts = [];
    private int m_skid_segments;
    private int m_skid_head;
    /// <summary>
    /// First and last quad written since the last upload, both inclusive. A high end of -1 means
    /// that no run is open.
    /// </summary>
    private int m_skid_dirty_lo = int.MaxValue;
    private int m_skid_dirty_hi = -1;
    private bool m_skid_wrapped_dirty;
    private ParticleEmitter? m_smoke;
    private ParticleEmitter? m_flames;
    private ParticleEmitter? m_spray;
    private ParticleEmitter? m_drops;
    /// <summary>
    /// The time scale as last seen, which can be 0; the emitters get it with a small floor instead.
    /// </summary>
    private float m_sim_speed = 1;
    private int m_quality_level = 2;
    private SceneObject? m_cam;
    private readonly FxWarm.Countdown m_warm = new();

    /// <summary>The hub of the scene, made on first use; a set-up that throws leaves no half-made hub behind.</summary>
    public static VehicleFx Get()
    {
        // A hub whose scene object has been destroyed counts as absent, so a stale static
        // reference leads to a new hub rather than to use of the dead one.
        if (s_instance is { Owner.IsDestroyed: false } hub)
            return hub;
        var holder = new SceneObject("Qor VehicleFx");
        try
        {
            hub = holder.Add(new VehicleFx());
            hub.Init();
        }
        catch
        {
            holder.DestroyNow();
            throw;
        }
        // Registered only after Init has returned, so HasInstance cannot report a hub whose mesh
        // or emitters are missing.
        s_instance = hub;
        return hub;
    }

    public static bool HasInstance() => s_instance is { Owner.IsDestroyed: false };

    public static void ResetStatics()
    {
        // Forgets the hub without destroying it; the next Get then builds a new one.
        s_instance = null;
        s_stat_skids = s_stat_puffs = s_stat_pops = s_stat_spray = s_stat_drops = s_stat_puddle_hits = 0;
    }

    public int GetQualityLevel() => m_quality_level;

    public float GetSimSpeed() => m_sim_speed;

    /// <summary>
    /// Zero until the first EmitSpray creates the emitter, whereas smoke and flames exist from Init
    /// on.
    /// </summary>
    public int SprayAlive => m_spray?.Count ?? 0;

    public int DropsAlive => m_drops?.Count ?? 0;

    internal int SmokeAlive => m_smoke!.Count;

    internal int FlamesAlive => m_flames!.Count;

    internal int SkidSegments => m_skid_segments;

    internal int SkidHead => m_skid_head;

    internal ReadOnlySpan<SkidVertex> SkidVertices => m_skid_verts;

    internal Mesh SkidMesh => m_skid_mesh!;

    /// <summary>Spray particles a second per unit of spray at a quality level; fewer on a weak graphics chip.</summary>
    public static float SprayRate(int level) =>
        k_SprayRate[Math.Clamp(level, 0, 3)] * (GameSettings.WeakGpu ? 0.6f : 1);

    /// <summary>True without a camera, while every vehicle counts as in view, or when the point is nearer than that.</summary>
    public bool IsWithin(Vector3 point, float distance) =>
        m_cam is not { IsDestroyed: false } camera
        || GfxActor.s_ignore_camera_view
        || Vector3.DistanceSquared(camera.Position, point) < distance * distance;

    /// <summary>One quad of skid mark from a start cross-section to an end one; the ring overwrites its oldest.</summary>
    public void AddSkid(
        uint color,
        byte alphaStart,
        byte alphaEnd,
        Vector3 startLeft,
        Vector3 startRight,
        Vector3 endLeft,
        Vector3 endRight,
        float vStart,
        float vEnd
    )
    {
        // The head is the slot to write next. Once the ring is full, that slot holds the oldest
        // quad, so overwriting needs no search.
        int c = m_skid_head;
        m_skid_head = (c + 1) % m_skid_segments;
        var lift = new Vector3(0, SKID_LIFT, 0);
        // Red sits in the lowest byte, so 0x0000FF is pure red. The top byte is ignored, because
        // the opacity comes from the two alpha arguments.
        var rgb = new Color32((byte)color, (byte)(color >> 8), (byte)(color >> 16), 0);
        var start = rgb with { A = alphaStart };
        var end = rgb with { A = alphaEnd };
        m_skid_verts[4 * c] = new SkidVertex(startLeft + lift, start, new Vector2(0, vStart));
        m_skid_verts[4 * c + 1] = new SkidVertex(startRight + lift, start, new Vector2(1, vStart));
        m_skid_verts[4 * c + 2] = new SkidVertex(endLeft + lift, end, new Vector2(0, vEnd));
        m_skid_verts[4 * c + 3] = new SkidVertex(endRight + lift, end, new Vector2(1, vEnd));

        // One contiguous run is tracked. In a ring of 2048, writing 2046, 2047 and 0 in one frame
        // opens a run at 2046, extends it, then sets the wrap flag, since 0 is not 2048. Starting
        // at 0 after an upload just opens a new run.
        if (m_skid_dirty_hi < 0)
            (m_skid_dirty_lo, m_skid_dirty_hi) = (c, c);
        else if (c == m_skid_dirty_hi + 1)
            m_skid_dirty_hi = c;
        else
            m_skid_wrapped_dirty = true;
        s_stat_skids++;
    }

    public void EmitSmoke(Vector3 position, Vector3 velocity, float size, float life, Color32 color)
    {
        var puff = new Particle(position, velocity, life, size, color)
        {
            Rotation = new Vector3(0, 0, Dice.Range(0f, 360f)),
            Spin = new Vector3(0, 0, Dice.Range(-40f, 40f)),
        };
        m_smoke!.Emit(puff);
        s_stat_puffs++;
    }

    /// <summary>A volley of flames from a tip, and a pop when asked and near enough to hear.</summary>
    public void EmitBackfire(bool big, bool sound, Vector3 position, Vector3 direction, Vector3 vehicleVelocity)
    {
        int flames = big ? Dice.Range(4, 7) : Dice.Range(2, 4);
        (float lo, float hi) speed = big ? (7, 12) : (5, 8);
        (float lo, float hi) size = big ? (0.16f, 0.28f) : (0.1f, 0.18f);
        (float lo, float hi) life = big ? (0.05f, 0.11f) : (0.05f, 0.08f);
        Vector3 from = position + 0.02f * direction;
        for (int i = 0; i < flames; i++)
        {
            Vector3 spread = direction + Dice.InsideUnitSphere * 0.18f;
            // The random offset can cancel a short direction, and normalising a zero vector would
            // yield NaN; such a flame simply moves with the vehicle.
            spread = spread.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(spread);
            Vector3 velocity = vehicleVelocity + spread * Dice.Range(speed.lo, speed.hi);
            m_flames!.Emit(from, velocity, Dice.Range(life.lo, life.hi), Dice.Range(size.lo, size.hi), Color32.White);
        }

        // Distance silences the pop but not the flames, which have already been emitted.
        if (sound && IsWithin(position, PopReach))
            PlayPop(big, position);
        s_stat_pops++;
    }

    public void EmitSpray(Vector3 position, Vector3 velocity, float size, float life, Color32 color)
    {
        m_spray ??= CreateSpraySystem("TyreSpray", MAX_SPRAY, 0.03f, 1.5f, 0, 0.5f, 2.6f, SprayMaterial());
        var puff = new Particle(position, velocity, life, size, color)
        {
            Rotation = new Vector3(0, 0, Dice.Range(0f, 360f)),
            Spin = new Vector3(0, 0, Dice.Range(-25f, 25f)),
        };
        m_spray.Emit(puff);
        s_stat_spray++;
    }

    public void EmitDrop(Vector3 position, Vector3 velocity, float size, float life, Color32 color)
    {
        m_drops ??= CreateSpraySystem("TyreDrops", MAX_DROPS, 1, 0.15f, 0.032f, 1, 0.7f, DropMaterial());
        // Sent without rotation or spin, unlike smoke and spray, because this emitter stretches
        // its particles along their motion.
        m_drops.Emit(position, velocity, life, size, color);
        s_stat_drops++;
    }

    protected override void OnLateUpdate()
    {
        HitchProbe.Switch(HitchProbe.VEHFX);
        m_quality_level = Math.Clamp(GameSettings.GetInt(SettingKey.Quality), 0, 3);
        // A remembered camera serves until it is destroyed; then the next main camera takes its place.
        if (m_cam is not { IsDestroyed: false } && Camera.Main is { } main)
            m_cam = main.Owner;
        UpdatePipelineWarm();
        FollowTimeScale();
        // Quads added after this point in a frame stay marked as dirty and go up with the next
        // late update.
        UploadSkids();
        PlayIgnitionKeys();
    }

    protected override void OnDestroyed()
    {
        // The mesh belongs to this hub and is released with it; the static materials and textures
        // are left for the next hub. The test below keeps an old hub's end from unregistering a
        // newer one.
        m_skid_mesh?.Destroy();
        if (s_instance == this)
            s_instance = null;
    }

    private void Init()
    {
        // The clamp keeps the setting a valid index into the ring sizes. The ring size must be
        // known before CreateSkidMesh, which sizes its arrays by it.
        m_quality_level = Math.Clamp(GameSettings.GetInt(SettingKey.Quality), 0, 3);
        m_skid_segments = RingSizeByLevel[m_quality_level];
        CreateSkidMesh();
        m_smoke = CreateSmokeSystem();
        m_flames = CreateFlameSystem();
    }

    private void CreateSkidMesh()
    {
        m_skid_verts = new SkidVertex[m_skid_segments * 4];
        m_skid_mesh = new Mesh("Qor SkidMarks") { IsDynamic = true };
        // WriteStream takes SkidVertex structs as they are, so these elements must match that
        // struct's field order and formats: position, four colour bytes, two texture coordinates.
        m_skid_mesh.SetLayout(
            m_skid_verts.Length,
            new VertexElement(VertexKind.Position),
            new VertexElement(VertexKind.Color, VertexFormat.UNorm8, 4),
            new VertexElement(VertexKind.Uv0, Dimension: 2)
        );
        // The vertices are still all zero, so unused quads have no area and draw nothing until
        // AddSkid fills them.
        m_skid_mesh.WriteStream<SkidVertex>(0, m_skid_verts);
        var indices = new ushort[m_skid_segments * 6];
        for (int j = 0; j < m_skid_segments; j++)
        {
            int v = 4 * j;
            // Vertices run start left, start right, end left, end right. The triangles 0, 2, 1 and
            // 1, 2, 3 share the diagonal and wind the same way; the order must agree with AddSkid.
            indices[6 * j] = (ushort)v;
            indices[6 * j + 1] = (ushort)(v + 2);
            indices[6 * j + 2] = (ushort)(v + 1);
            indices[6 * j + 3] = (ushort)(v + 1);
            indices[6 * j + 4] = (ushort)(v + 2);
            indices[6 * j + 5] = (ushort)(v + 3);
        }
        m_skid_mesh.SetIndices(0, indices);
        // Set wide and once, as neither AddSkid nor UploadSkids adjusts the bounds when marks land
        // in new places.
        m_skid_mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(50000));

        var view = new SceneObject("SkidMarks", Owner).Add(new MeshView(m_skid_mesh, SkidMaterial()));
        view.CastShadows = ShadowCasting.Off;
        view.ReceiveShadows = false;
    }

    /// <summary>Only the run of quads written this frame goes up; after a wrap, the whole ring.</summary>
    private void UploadSkids()
    {
        if (m_skid_dirty_hi < 0 && !m_skid_wrapped_dirty)
            return;
        // Without a wrap, quads 10 to 12 send 12 vertices starting at vertex 40. After a wrap the
        // dirty quads no longer form one run, so the entire array is sent.
        if (m_skid_wrapped_dirty)
            m_skid_mesh!.WriteStream<SkidVertex>(0, m_skid_verts);
        else
            m_skid_mesh!.WriteStream<SkidVertex>(
                0,
                m_skid_verts.AsSpan(4 * m_skid_dirty_lo, 4 * (m_skid_dirty_hi + 1 - m_skid_dirty_lo)),
                4 * m_skid_dirty_lo
            );
        m_skid_wrapped_dirty = false;
        (m_skid_dirty_lo, m_skid_dirty_hi) = (int.MaxValue, -1);
    }

    /// <summary>Smoke, flames and spray slow and freeze with simulated time, also while the game is paused.</summary>
    private void FollowTimeScale()
    {
        float s = EffectsTimeScale();
        // An exact comparison is enough to skip the emitters while the scale holds still.
        if (s == m_sim_speed)
            return;
        m_sim_speed = s;
        // Emitters receive at least 0.001, so a pause slows them to near standstill, while
        // GetSimSpeed still reports 0.
        float given = MathF.Max(s, MinSystemSpeed);
        m_smoke!.Speed = given;
        m_flames!.Speed = given;
        if (m_spray is not null)
            m_spray.Speed = given;
        if (m_drops is not null)
            m_drops.Speed = given;
    }

    internal static float EffectsTimeScale()
    {
        float s = 1;
        if (App.g_game_context?.GetActorManager() is { } manager)
        {
            s = manager.simulationSpeed;
            if (EngineFixes.sim_time_consumers)
            {
                float frame = manager.GetFrameTimeScale();
                // A frame scale that differs from the set speed is rounded to steps of 1/32, so
                // small jitter does not change the result: 0.33 becomes 11/32. A small positive
                // value such as 0.01 is held at 1/32 instead of rounding to a stop.
                s =
                    frame == manager.simulationSpeed ? frame
                    : frame > 0 ? MathF.Max(MathF.Round(32 * frame, MidpointRounding.ToEven) / 32, 1f / 32)
                    : 0;
            }
        }
        return App.SimPaused ? 0 : s;
    }

    private void UpdatePipelineWarm()
    {
        if (!EngineFixes.fx_pipeline_warm)
            return;
        if (!m_warm.Due)
            return;
        if (m_warm.Restart(FxWarm.PathKey()))
            FxWarm.Log("vehicle fx: smoke, flames");
        // Take is called only once a target point exists, so without one this method leaves the
        // warm-up pending and tries again later. Spray and drops are left out, as their emitters
        // may not exist yet.
        if (m_warm.Pending && FxWarm.Target() is { } point)
        {
            m_warm.Take();
            FxWarm.Emit(m_smoke, point, sized3d: false);
            FxWarm.Emit(m_flames, point, sized3d: false);
        }
    }

    /// <summary>A keyed engine start plays a key clip at its car; the request is used up also for a car unseen.</summary>
    private static void PlayIgnitionKeys()
    {
        if (App.g_game_context?.GetActorManager() is not { } manager)
            return;
        foreach (var actor in manager.GetActors())
        {
            // The order of these tests matters: consumeKeySound clears the request before the
            // visual actor is looked up. Putting that lookup first would leave the request
            // waiting, and the sound would play late, when the car appears.
            if (actor.ar_engine is not { } engine || !engine.consumeKeySound() || actor.GetGfxActor() is not { } gfx)
                continue;
            SoundClip[] keys = KeyClips();
            CrashAudio audio = CrashAudio.Get();
            var nodes = gfx.GetSimDataBuffer().simbuf_nodes;
            // With no packaged key clips or no nodes to give a position, the start stays silent;
            // the request has already been used up.
            if (keys.Length == 0 || nodes is not { Length: > 0 })
                continue;
            audio.PlayClip(keys[Dice.Range(0, keys.Length)], QorSpace.ToRender(nodes[0].AbsPosition), 0.8f, 1);
        }
    }

    /// <summary>One vertex of the skid ring: place, colour with alpha, and texture coordinates.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal readonly record struct SkidVertex(Vector3 pos, Color32 col, Vector2 uv);
}
