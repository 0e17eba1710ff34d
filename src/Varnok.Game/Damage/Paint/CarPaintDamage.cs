/*
 * Builds, resets and tears down the paint damage of one vehicle and holds the state its other
 * steps share. Create checks the settings, collects the materials, runs the exterior pass, and
 * then allocates the arrays and the node texture; it returns null when neither paint nor debris is
 * wanted. Setup also picks the body beams to track and records how the camera nodes lay at spawn,
 * so that ToRest can turn a current direction back to the undamaged car. Reset clears the damage
 * but keeps the allocations, and Destroy takes the materials off the paint shader before the
 * texture goes.
 */
using System.Numerics;
using Varnok.Game.Fx;
using Varnok.Game.Gfx;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Damage.Paint;

/// <summary>
/// How badly the paint around each node of one vehicle is scuffed and gouged, and which way it was scraped; written
/// once a frame into a per-node texture that the paint shader reads, so scratches appear exactly where the body
/// touched. Also throws paint debris and swaps the body materials to the paint shader. Main thread.
/// </summary>
public sealed partial class CarPaintDamage
{
    /// <summary>
    /// Vehicles with more nodes get no paint damage and no debris. At this count the node texture
    /// is 64 by 512 texels.
    /// </summary>
    public const int MAX_NODES = 32766;
    public const int TEX_W = 64;
    public const float MIN_V = 0.5f;
    public const float HIT_SCUFF = 0.6f;
    public const float HIT_SCUFF_START = 6;
    public const float HIT_SCUFF_RANGE = 14;
    public const float HIT_GOUGE = 0.5f;
    public const float HIT_GOUGE_START = 12;
    public const float HIT_GOUGE_RANGE = 20;
    public const float CRUSH_PERIOD = 0.1f;
    public const float CRUSH_AFTER = 3;
    public const float CRUSH_START = 0.15f;
    public const float CRUSH_FULL = 0.6f;
    public const float CRUSH_GOUGE = 0.4f;
    public const float CRUSH_SCUFF = 0.15f;
    public const float CRUSH_TEAR = 0.6f;
    public const float CRUSH_TEAR_GOUGE = 0.25f;
    /// <summary>
    /// The share of a node's damage that shows on the node at the other end of a tracked beam.
    /// </summary>
    public const float SPREAD = 0.35f;
    /// <summary>
    /// In seconds of m_time: ordinary uploads come at most 15 times a second.
    /// </summary>
    public const double UPLOAD_PERIOD = 1.0 / 15;
    /// <summary>
    /// The highest byte that still counts as undamaged.
    /// </summary>
    public const int ACTIVATE_BYTE = 1;
    public const float SCRATCH_TILE = 2.5f;
    public const float SCRATCH_TILE_ALONG = 1.25f;
    public const float SCRATCH_TILE_ACROSS = 2.5f;
    public const int DIR_STEP = 8;
    public const int WARM_FRAMES = 2;
    /// <summary>
    /// Counted in Update calls: the longest wait for the paint layouts before a warm-up goes ahead.
    /// </summary>
    public const int WARM_WAIT_MAX = 60;
    public const int DEBRIS_PER_WINDOW = 24;
    public const float DEBRIS_WINDOW = 0.25f;

    /// <summary>Slip (m/s) where slip scuffing starts, and the range over which it grows to full.</summary>
    private const float SLIP_SCUFF_START = 3;
    private const float SLIP_SCUFF_RANGE = 12;
    private const float SLIP_GOUGE_START = 9;
    private const float SLIP_GOUGE_RANGE = 16;

    /// <summary>Slip beyond which gouges grow with time.</summary>
    private const float SLIP_GOUGE_GROWTH = 4;
    private const float MAX_DT = 0.25f;
    private const float MIN_BEAM_LENGTH = 0.05f;
    /// <summary>
    /// Relative to the spawn length, so 1 cm on a 1 m beam.
    /// </summary>
    private const float BEAM_LENGTH_TOLERANCE = 0.01f;
    private const float MIN_CAMERA_EDGE = 0.001f;
    /// <summary>
    /// The least sine of the angle between the two camera edges; below about 5.7 degrees they count
    /// as one line.
    /// </summary>
    private const float CAMERA_LINE_RATIO = 0.1f;
    private const float MIN_AXIS = 0.00001f;

    /// <summary>A vehicle's paint rest frame: the centre, the horizontal principal axes and the half extent.</summary>
    public readonly record struct RestFrame(bool ok, Vector3 origin, Vector3 ax, Vector3 ay, Vector3 az, float scale);

    private readonly GfxActor m_gfx;
    private readonly Actor m_actor;
    private readonly int m_n;
    private readonly RestFrame m_frame;
    private float[] m_scuff = [];
    private float[] m_gouge = [];
    /// <summary>
    /// The damage as displayed, with the neighbours' share added; rebuilt from m_scuff and m_gouge
    /// on each upload.
    /// </summary>
    private float[] m_show_s = [];
    private float[] m_show_g = [];
    /// <summary>
    /// Tyre and rim nodes: their texels stay zero, and beams that touch them are not tracked.
    /// </summary>
    private bool[] m_skip = [];
    private Vector3[] m_slip_prev = [];
    private bool m_latch_on;
    /// <summary>
    /// The bytes last sent to m_tex. Upload compares against them, so the two must change together.
    /// </summary>
    private byte[] m_px = [];
    private Texture? m_tex;
    private bool m_dirty;
    private bool m_has_damage;
    /// <summary>
    /// NaN until a time is known, which makes comparisons with it false.
    /// </summary>
    private double m_time = double.NaN;
    private double m_upload_time = double.NegativeInfinity;
    private double m_contact_time = double.NegativeInfinity;
    private double m_crush_time;
    private Vector3 m_centroid;
    /// <summary>
    /// The m_cb_ arrays run in parallel: one index is one tracked beam.
    /// </summary>
    private int[] m_cb_beam = [];
    private int[] m_cb_p1 = [];
    private int[] m_cb_p2 = [];
    private float[] m_cb_l0 = [];
    private float[] m_cb_prev = [];
    private readonly bool m_vq;
    private bool m_mask_on;
    private bool m_v2_on;
    /// <summary>
    /// The direction arrays exist only when the vehicle has paint materials, so null also means
    /// there is no node texture.
    /// </summary>
    private ushort[]? m_dir_code;
    private ushort[]? m_show_code;
    private float[]? m_dir_w;
    private float[]? m_show_code_w;
    private int[] m_dir_nodes = [];
    private float[] m_dir_add = [];
    private int m_dir_count;
    private bool m_basis_ok;
    private int m_bn_pos = -1;
    private int m_bn_dir = -1;
    private int m_bn_roll = -1;
    /// <summary>
    /// The rest frame's axes, each written in the camera basis as it was at setup.
    /// </summary>
    private Vector3 m_rest_x;
    private Vector3 m_rest_y;
    private Vector3 m_rest_z;
    private Vector3 m_bf;
    private Vector3 m_bu;
    private Vector3 m_bs;
    private readonly List<PaintMat> m_mats = [];
    private bool m_active;
    private bool m_warm_on;
    /// <summary>
    /// Is -1 before the warm-up, counts up during it, and is above WARM_FRAMES once it is done or
    /// not needed.
    /// </summary>
    private int m_warm_frames = -1;
    private int m_frames;
    private string m_warm_key = "";
    private bool m_test_warm_hold;
    /// <summary>
    /// True while the paint shader is on because of a hold; UpdateWarm swaps back when it finds
    /// this set and the hold gone.
    /// </summary>
    private bool m_rain_hold;
    private float m_amount_up = -1;
    private bool m_destroyed;

    /// <summary>Set by the weather while it shows rain on cars; holds paint materials on the paint shader.</summary>
    public static bool s_rain_hold;
    /// <summary>
    /// Keys of designs and keyword sets already warmed, shared by all vehicles until ResetStatics.
    /// </summary>
    private static readonly HashSet<string> s_warmed = new(StringComparer.Ordinal);

    private static readonly ProfileMarker s_pm_paint = new("Qor.Paint");
    private static readonly ProfileMarker s_pm_crush = new("Qor.PaintCrush");
    private static readonly ProfileMarker s_pm_upload = new("Qor.PaintUpload");
    private static readonly ProfileMarker s_pm_debris = new("Qor.Debris");

    private CarPaintDamage(GfxActor gfx, int n)
    {
        (m_gfx, m_actor, m_n) = (gfx, gfx.m_actor, n);
        // Fixed for the vehicle's life; with the paint_vq_mask setting on, it limits paint to
        // exterior materials.
        m_vq = m_actor.ar_wheeldetachers.Count > 0 || m_actor.m_definition?.paint_vq_mask == true;
        m_frame = gfx.GetPaintRestFrame();
    }

    /// <summary>
    /// Forgets the shader lookup and the warmed keys, so the next vehicle searches and warms up
    /// afresh.
    /// </summary>
    public static void ResetStatics()
    {
        s_rain_hold = false;
        s_warmed.Clear();
        s_paint_shader = null;
        s_paint_shader_tried = false;
        PaintExterior.ClearCache();
    }

    public static CarPaintDamage? Create(GfxActor gfx)
    {
        int n = gfx.m_actor?.ar_num_nodes ?? 0;
        if (n < 1 || n > MAX_NODES)
            return null;
        if (!EngineFixes.paint_scratch && !EngineFixes.crash_debris)
            return null;

        var paint = new CarPaintDamage(gfx, n);
        // Without a usable rest frame or paint shader no materials are collected, and the vehicle
        // can only throw debris.
        if (EngineFixes.paint_scratch && paint.m_frame.ok && PaintShader() != null)
        {
            paint.CollectMaterials();
            // Runs before Setup, so BuildWarmKey sees the keywords as the exterior pass leaves
            // them.
            if (paint.m_mats.Count > 0 && EngineFixes.paint_exterior)
                paint.RunExterior();
        }
        bool debris = EngineFixes.crash_debris && paint.m_actor.ar_driveable != ActorType.NOT_DRIVEABLE;
        if (paint.m_mats.Count == 0 && !debris)
            return null;
        // Needs the collected materials: with none, Setup stops before the texture and the
        // direction arrays.
        paint.Setup(debris);
        paint.SetUpOwnBuild();
        // Comes last because WarmOn binds the node texture that Setup creates.
        if (paint.m_build_hold)
            paint.WarmOn();
        return paint;
    }

    /// <summary>The centre of the nodes, their principal horizontal direction as forward, and the half extent.</summary>
    public static RestFrame ComputeRestFrame(NodeSB[]? nodes)
    {
        // The default frame has ok false, which callers take as no frame.
        if (nodes == null || nodes.Length < 3 || nodes.Length > MAX_NODES)
            return default;
        var sum = Vector3.Zero;
        foreach (NodeSB node in nodes)
            sum += node.AbsPosition;
        Vector3 origin = sum / nodes.Length;

        double xx = 0,
            zz = 0,
            xz = 0;
        foreach (NodeSB node in nodes)
        {
            Vector3 d = node.AbsPosition - origin;
            xx += d.X * d.X;
            zz += d.Z * d.Z;
            xz += d.X * d.Z;
        }
        // The angle of greatest horizontal spread. Nodes along X alone give t = 0 and forward (1,
        // 0, 0); nodes along Z give t = 90 degrees and forward (0, 0, 1). The sign says nothing
        // about which end is the front.
        double t = 0.5 * Math.Atan2(2 * xz, xx - zz);
        var az = new Vector3((float)Math.Cos(t), 0, (float)Math.Sin(t));
        Vector3 ay = Vector3.UnitY;
        Vector3 ax = Vector3.Cross(ay, az);
        ax = ax.Length() < MIN_AXIS ? Vector3.Zero : Vector3.Normalize(ax);

        float reach = 0;
        foreach (NodeSB node in nodes)
        {
            Vector3 d = node.AbsPosition - origin;
            // The largest distance from the centre along any one axis, not the straight-line
            // distance.
            reach = MathF.Max(
                reach,
                MathF.Max(MathF.Abs(Vector3.Dot(ax, d)), MathF.Max(MathF.Abs(d.Y), MathF.Abs(Vector3.Dot(az, d))))
            );
        }
        // Adds a margin of 0.5, so a reach of 2.1 gives 2.6. If all nodes share one point the
        // reach is 0 and the frame is not ok; a NaN or infinite position fails as well.
        float scale = 0.5f + reach;
        return new RestFrame(scale > 0.5f && float.IsFinite(scale), origin, ax, ay, az, scale);
    }

    public bool IsActive() => m_active;

    public bool IsWarmOn() => m_warm_on;

    /// <summary>
    /// Also true when the warm-up was skipped, replaced by a hold, or overtaken by real damage.
    /// </summary>
    public bool IsWarmDone() => m_warm_frames > WARM_FRAMES;

    public int GetPaintMaterialCount() => m_mats.Count;

    public Material? GetPaintRenderMaterial(int k) => (uint)k < m_mats.Count ? m_mats[k].om.PeekRenderMaterial() : null;

    /// <summary>
    /// The recorded value, before spreading and paint_amount; an index out of range gives 0.
    /// </summary>
    public float GetScuff(int node) => (uint)node < m_n ? m_scuff[node] : 0;

    public float GetGouge(int node) => (uint)node < m_n ? m_gouge[node] : 0;

    public int GetDirCode(int node) => m_dir_code != null && (uint)node < m_n ? m_dir_code[node] : 0;

    public Texture? GetNodeTexture() => m_tex;

    public Color GetPaintColor() => m_paint_color;

    public bool IsVq() => m_vq;

    public bool HasSlideFrame() => m_basis_ok;

    public bool HasBuildHold() => m_build_hold;

    public RestFrame GetRestFrame() => m_frame;

    public Vector3 GetCentroid() => m_centroid;

    private void RunExterior()
    {
        // A failure here is logged and the vehicle goes on with the materials already collected.
        try
        {
            PaintExterior.Apply(m_gfx, [.. m_mats.Select(mat => mat.om)]);
        }
        catch (Exception exception)
        {
            Log.Warning(
                $"[Qor] CarPaintDamage: exterior pass failed for '{m_actor.ar_design_name}': {exception.Message}"
            );
        }
    }

    private void Setup(bool debris)
    {
        m_scuff = new float[m_n];
        m_gouge = new float[m_n];
        m_show_s = new float[m_n];
        m_show_g = new float[m_n];
        m_skip = new bool[m_n];
        m_slip_prev = new Vector3[m_n];
        for (int i = 0; i < m_n; i++)
            m_skip[i] = m_actor.ar_nodes[i].nd_tyre_node || m_actor.ar_nodes[i].nd_rim_node;
        // The actor holds this array from now on; Reset clears it and Destroy takes it away.
        m_actor.m_paint_hit = new float[m_n];

        if (debris)
        {
            m_actor.m_debris_ring = new Actor.DebrisBreak[DEBRIS_RING];
            // Reading starts at the current write position, so beams broken earlier throw nothing.
            m_ring_read = m_actor.m_debris_write;
            RequestPaintColor();
            CrashFx.Get().PrewarmDebris();
        }
        // Needs m_skip filled; it runs for vehicles with debris only as well.
        TrackBodyBeams();
        if (m_mats.Count == 0)
            return;

        // Room for n + 1 texels in whole rows, since texel 0 belongs to no node: 63 nodes need one
        // row, 64 need two.
        m_px = new byte[TEX_W * 4 * ((m_n + TEX_W) / TEX_W)];
        // Texels hold numbers, not colours: linear storage keeps them unconverted, and point
        // filtering keeps one node from blending into the next.
        m_tex = new Texture(
            "Qor Paint Nodes " + m_actor.ar_design_name,
            TEX_W,
            (m_n + TEX_W) / TEX_W,
            PixelFormat.Rgba8,
            mipCount: 1,
            linear: true
        )
        {
            Filter = TextureFilter.Point,
            Wrap = TextureWrap.Clamp,
        };
        m_tex.SetRaw(m_px);
        BuildWarmKey();
        // Both switches are read here, so the first FollowSwitches finds a change only if a
        // setting really moved.
        m_mask_on = m_vq && EngineFixes.paint_vq_mask;
        m_v2_on = EngineFixes.paint_look_v2;
        if (m_v2_on)
            PaintScratchTexture.Prewarm();
        // Allocated even when the v2 look is off, so it can be switched on later without a
        // rebuild.
        m_dir_code = new ushort[m_n];
        m_show_code = new ushort[m_n];
        m_dir_w = new float[m_n];
        m_show_code_w = new float[m_n];
        m_dir_nodes = new int[m_n];
        m_dir_add = new float[m_n];
        SetUpSlideFrame();
    }

    /// <summary>Body beams that rest at their spawn length: crush scans measure them, and damage spreads along them.</summary>
    private void TrackBodyBeams()
    {
        Vector3[] initial = m_actor.ar_initial_node_positions;
        NodeSB[] nodes = m_gfx.GetSimNodeBuffer();
        // Uses the current simulation positions when there are fewer initial positions than nodes.
        Vector3 SpawnPos(int node) => initial.Length >= m_n ? initial[node] : nodes[node].AbsPosition;
        var beams = new List<int>();
        var lengths = new List<float>();
        for (int b = 0; b < m_actor.ar_num_beams; b++)
        {
            ref readonly beam_t beam = ref m_actor.ar_beams[b];
            if (!beam.IsPlain || beam.bm_inter_actor || beam.bm_broken || beam.bm_disabled)
                continue;
            if ((uint)beam.p1 >= m_n || (uint)beam.p2 >= m_n || m_skip[beam.p1] || m_skip[beam.p2])
                continue;
            float length = Vector3.Distance(SpawnPos(beam.p1), SpawnPos(beam.p2));
            // Drops very short beams and those whose rest length differs from the spawn distance
            // by over 1%: at 1 m, L = 1.02 is out and 0.995 stays.
            if (length < MIN_BEAM_LENGTH || MathF.Abs(length - beam.L) > BEAM_LENGTH_TOLERANCE * length)
                continue;
            beams.Add(b);
            lengths.Add(length);
        }
        m_cb_beam = [.. beams];
        m_cb_p1 = [.. beams.Select(b => m_actor.ar_beams[b].p1)];
        m_cb_p2 = [.. beams.Select(b => m_actor.ar_beams[b].p2)];
        m_cb_l0 = [.. lengths];
        m_cb_prev = new float[beams.Count];
    }

    /// <summary>
    /// Leaves m_basis_ok false when a camera node index is out of range, the node buffer is too
    /// short, or the three nodes lie nearly on one line.
    /// </summary>
    private void SetUpSlideFrame()
    {
        (m_bn_pos, m_bn_dir, m_bn_roll) = (
            m_actor.ar_main_camera_node_pos,
            m_actor.ar_main_camera_node_dir,
            m_actor.ar_main_camera_node_roll
        );
        NodeSB[] nodes = m_gfx.GetSimNodeBuffer();
        if ((uint)m_bn_pos >= m_n || (uint)m_bn_dir >= m_n || (uint)m_bn_roll >= m_n || nodes.Length < m_n)
            return;
        if (!CamFrame(nodes, out Vector3 f, out Vector3 u, out Vector3 s))
            return;
        m_basis_ok = true;
        // The camera basis is orthonormal, so the dot products are the axis's components along f,
        // u and s. ToRest relies on this to undo the vehicle's rotation.
        m_rest_x = new(Vector3.Dot(m_frame.ax, f), Vector3.Dot(m_frame.ax, u), Vector3.Dot(m_frame.ax, s));
        m_rest_y = new(Vector3.Dot(m_frame.ay, f), Vector3.Dot(m_frame.ay, u), Vector3.Dot(m_frame.ay, s));
        m_rest_z = new(Vector3.Dot(m_frame.az, f), Vector3.Dot(m_frame.az, u), Vector3.Dot(m_frame.az, s));
    }

    /// <summary>The frame of the three camera nodes; false when they lie nearly on one line.</summary>
    private bool CamFrame(NodeSB[] nodes, out Vector3 f, out Vector3 u, out Vector3 s)
    {
        Vector3 p = nodes[m_bn_pos].AbsPosition;
        Vector3 toRoll = p - nodes[m_bn_roll].AbsPosition;
        f = p - nodes[m_bn_dir].AbsPosition;
        u = Vector3.Cross(f, toRoll);
        s = default;
        // Tested before normalising, since a zero-length edge or cross product has no direction.
        if (f.Length() <= MIN_CAMERA_EDGE || u.Length() <= CAMERA_LINE_RATIO * f.Length() * toRoll.Length())
            return false;
        f = Vector3.Normalize(f);
        u = Vector3.Normalize(u);
        // Already of unit length, because u and f are perpendicular unit vectors.
        s = Vector3.Cross(u, f);
        return true;
    }

    /// <summary>A vector as it would lie on the undamaged car at spawn, through the current camera basis.</summary>
    private Vector3 ToRest(Vector3 w)
    {
        // Takes the components in the basis last stored in m_bf, m_bu and m_bs, so CamFrame must
        // have filled those first. If the car has only turned, a vector along its nose gives the
        // same result as at spawn.
        var b = new Vector3(Vector3.Dot(m_bf, w), Vector3.Dot(m_bu, w), Vector3.Dot(m_bs, w));
        return new(Vector3.Dot(m_rest_x, b), Vector3.Dot(m_rest_y, b), Vector3.Dot(m_rest_z, b));
    }

    /// <summary>
    /// Returns the vehicle to undamaged without reallocating. The shown arrays are left as they
    /// are, because Upload overwrites them.
    /// </summary>
    public void Reset()
    {
        Array.Clear(m_scuff);
        Array.Clear(m_gouge);
        Array.Clear(m_cb_prev);
        if (m_dir_code != null)
        {
            Array.Clear(m_dir_code);
            Array.Clear(m_dir_w!);
        }
        if (m_actor.m_paint_hit is { } hits)
            Array.Clear(hits);
        // Breaks not yet read are skipped, so they throw no debris after the reset.
        m_ring_read = m_actor.m_debris_write;
        m_debris.Clear();
        // Lets the first damage after the reset upload without waiting for the period.
        m_upload_time = double.NegativeInfinity;
        m_contact_time = double.NegativeInfinity;
        m_dirty = false;
        m_has_damage = false;
        if (m_tex != null)
        {
            Array.Clear(m_px);
            m_tex.SetRaw(m_px);
        }
        if (m_active || m_warm_on)
        {
            // A vehicle under a hold stays on the paint shader with scratches off, which saves
            // swapping back and on again.
            bool held = s_rain_hold || m_build_hold;
            if (held && EngineFixes.paint_scratch && !m_test_warm_hold && PaintShader() != null)
            {
                // Cleared before WarmOn, or ApplyInputs would leave the scratches switched on.
                m_active = false;
                WarmOn();
                // Makes UpdateWarm swap the shader back once the hold ends.
                m_rain_hold = true;
            }
            else
                SwapBack();
        }
        m_test_warm_hold = false;
    }

    public void Destroy()
    {
        // Comes first, so the materials leave the paint shader before the texture it reads is
        // destroyed.
        if (m_active || m_warm_on)
            SwapBack();
        // From here ApplyInputs does nothing, even if a material still calls it.
        m_destroyed = true;
        m_actor.m_paint_hit = null;
        m_actor.m_debris_ring = null;
        ReleaseBuild();
        m_tex?.Destroy();
        m_tex = null;
    }
}
