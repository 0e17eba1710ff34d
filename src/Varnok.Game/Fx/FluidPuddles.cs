using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Fx;

/// <summary>
/// Every puddle and splash spot of leaked fluid in the scene, in one mesh. The CPU places, sizes and schedules each;
/// the shader grows and fades it from the vertex values and the puddle clock, so growth costs no upload. Main thread;
/// owned by the crash effects hub.
/// </summary>
public sealed partial class FluidPuddles
{
    /// <summary>Puddles, and then drip spots, kept at once.</summary>
    public const int MAX_P = 8;
    public const int MAX_S = 64;

    /// <summary>Vertices and indices of a puddle's 3 x 3 patch and of a spot's quad.</summary>
    public const int PV = 9;
    public const int PI = 24;
    public const int SV = 4;
    public const int SI = 6;
    public const int NV = MAX_P * PV + MAX_S * SV;
    public const int NI = MAX_P * PI + MAX_S * SI;

    /// <summary>Seconds: the time constant in which a fed puddle grows towards its target radius.</summary>
    public const float TAU_GROW = 1.5f;

    /// <summary>Metres that the film lies above the ground it was laid on.</summary>
    public const float LIFT = 0.015f;

    /// <summary>Metres up or down from the centre that a patch corner may follow the ground, as over a curb.</summary>
    public const float CURB = 0.12f;

    /// <summary>Seconds: a fade time that never comes.</summary>
    public const float NOT_FADING = 1e9f;

    /// <summary>The patch reaches this many radii from the centre, so that the grown puddle stays on it.</summary>
    public const float EXT = 1.7f;

    /// <summary>Film thickness of a puddle of each fluid, metres.</summary>
    public static readonly float[] FILM = [0.0012f, 0.0025f, 0.0008f];

    /// <summary>Seconds that a puddle stays after its last feed, and then takes to fade.</summary>
    public static readonly float[] HOLD_P = [45, 90, 15];
    public static readonly float[] FADE_P = [20, 30, 15];

    /// <summary>Seconds that a spot stays, and then takes to fade.</summary>
    public static readonly float[] HOLD_S = [25, 50, 8];
    public static readonly float[] FADE_S = [10, 20, 6];

    /// <summary>The largest puddle radius of each quality level, metres.</summary>
    public static readonly float[] R_MAX = [0.9f, 0.9f, 1.2f, 1.5f];

    public const string TimeProperty = "_QorFluidTime";
    public const string EnvProperty = "_QorFluidEnv";

    private const int FirstSpotVertex = MAX_P * PV;

    /// <summary>Seconds between the looks for expired puddles.</summary>
    private const float ExpiryPeriod = 0.25f;

    /// <summary>Seconds between two refits of a growing puddle's patch, and metres of radius that call for one.</summary>
    private const float GrowthPeriod = 0.5f;

    private const float GrowthStep = 0.03f;

    /// <summary>Metres above a point that the ground is looked for from, and below it that it may lie.</summary>
    private const float SampleAbove = 0.3f;

    private const float GroundDrop = 1.5f;
    private const uint Seed = 0x2F6B1D35;

    private static readonly float[] CapShare = [0.5f, 0.67f, 1, 1.33f];
    private static readonly float[] s_scratch_h = new float[PV];
    private static Material? s_material;

    private readonly Slot[] m_p = new Slot[MAX_P];
    private readonly Slot[] m_s = new Slot[MAX_S];
    private readonly V[] m_v = new V[NV];
    private readonly float[] m_h = new float[MAX_P * PV];
    private readonly bool[] m_h_ok = new bool[MAX_P];
    private readonly SceneObject m_object;
    private readonly MeshView m_view;
    private readonly Mesh m_mesh;
    private int m_s_head;
    private float m_time;
    private int m_dirty_lo = int.MaxValue;
    private int m_dirty_hi = -1;
    private bool m_bounds_dirty;
    private int m_warm;
    private float m_next_expiry;
    private int m_quality = 2;
    private uint m_rng = Seed;

    public FluidPuddles(SceneObject parent)
    {
        m_object = new SceneObject("Qor FluidPuddles", parent);
        m_mesh = new Mesh("Qor FluidPuddles") { IsDynamic = true };
        m_mesh.SetLayout(
            NV,
            new VertexElement(VertexKind.Position),
            new VertexElement(VertexKind.Uv0, Dimension: 4),
            new VertexElement(VertexKind.Uv1, Dimension: 4),
            new VertexElement(VertexKind.Uv2, Dimension: 4)
        );
        m_mesh.WriteStream<V>(0, m_v);
        m_mesh.SetIndices(0, BuildIndices());
        m_mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(0.5f));
        m_view = m_object.Add(new MeshView(m_mesh, PuddleMaterial()));
        m_view.CastShadows = ShadowCasting.Off;
        m_view.ReceiveShadows = false;
        m_view.Enabled = false;
    }

    /// <summary>Puddle time: seconds of simulated time since the puddles were made, stopped while paused.</summary>
    public float Now => m_time;

    internal int PuddlesInUse => Array.FindAll(m_p, slot => slot.used).Length;

    internal int SpotsInUse => Array.FindAll(m_s, slot => slot.used).Length;

    internal bool Drawn => m_view.Enabled;

    internal Bounds MeshBounds => m_mesh.Bounds;

    internal ref readonly Slot Puddle(int slot) => ref m_p[slot];

    internal ref readonly Slot Spot(int slot) => ref m_s[slot];

    /// <summary>The radius that the shader shows for a slot at a time.</summary>
    public static float RAt(in Slot slot, float t) =>
        slot.r_target
        + (slot.r_start - slot.r_target) * MathF.Min(1, MathF.Exp(-MathF.Max(t - slot.t_feed, 0) / TAU_GROW));

    public static Material PuddleMaterial()
    {
        if (s_material is not { IsDestroyed: false })
            s_material = new Material(CrashFx.FindShader("Qor/FluidPuddle"), "Qor Fluid Puddles");
        return s_material;
    }

    /// <summary>Puddles at the quality level: 3, 4, 6 and 8 with the default setting.</summary>
    public static int PuddleCap(int level) =>
        Math.Clamp(
            (int)MathF.Round(EngineFixes.fluid_leak_puddles * CapShare[level], MidpointRounding.ToEven),
            1,
            MAX_P
        );

    /// <summary>Spots at the quality level: 24, 32, 48 and 64 with the default setting.</summary>
    public static int SpotCap(int level) =>
        Math.Clamp((int)MathF.Round(EngineFixes.fluid_leak_spots * CapShare[level], MidpointRounding.ToEven), 4, MAX_S);

    /// <summary>
    /// Adds litres to the puddle under a leak: the hinted one, else a near one of the same fluid, else a new one.
    /// Returns the slot fed, or -1.
    /// </summary>
    public int Feed(int hint, int kind, Vector3 ground, float litres, int owner)
    {
        float now = m_time;
        int slot = KeepsHint(hint, kind, ground, owner) ? hint : NearestPuddle(kind, ground);
        if (slot < 0)
            slot = Allocate(kind, ground, owner);
        if (slot < 0)
            return -1;

        ref Slot p = ref m_p[slot];
        p.t_last_feed = now;
        p.vol += MathF.Max(litres, 0);
        float rMax = R_MAX[m_quality];
        float r = MathF.Min(rMax, MathF.Sqrt(p.vol * 0.001f / (FILM[kind] * MathF.PI)));
        if (r > p.r_target + GrowthStep && now - p.t_feed >= GrowthPeriod)
        {
            p.r_start = RAt(p, now);
            p.r_target = r;
            p.t_feed = now;
            if (EXT * r > p.ext)
            {
                p.ext = MathF.Min(EXT * rMax, MathF.Max(1.25f * EXT * r, 1.4f * p.ext));
                PlacePuddle(slot);
            }
            else
            {
                WritePuddle(slot);
            }
        }
        return slot;
    }

    /// <summary>A small splash where a drip lands, already grown most of the way, stretched along its direction.</summary>
    public void AddSpot(int kind, Vector3 ground, Vector3 direction, float radius, float elongation, int owner)
    {
        int cap = SpotCap(m_quality);
        int s = m_s_head % cap;
        m_s_head = (s + 1) % cap;
        var flat = new Vector2(direction.X, direction.Z);
        Vector2 dir = flat.LengthSquared() > 0.000001f ? Normalised(flat) : Vector2.UnitX;
        float stretch = MathF.Max(elongation, 1);
        float now = m_time;
        float hold = HOLD_S[kind] * (m_quality == 0 ? 0.5f : 1);
        m_s[s] = new Slot
        {
            used = true,
            kind = kind,
            owner = owner,
            c = ground,
            axis = new Vector3(dir.X, 0, dir.Y),
            side = new Vector3(-dir.Y, 0, dir.X),
            ext = 1.45f * radius * stretch,
            r_start = 0.6f * radius,
            r_target = radius,
            t_feed = now - 1.05f,
            t_last_feed = now,
            t_fade0 = now + hold,
            fade_dur = FADE_S[kind],
            seed = Rand(),
            elong = stretch,
            alpha = 0.85f,
        };
        WriteSpot(s, 1.45f * radius);
    }

    /// <summary>A car's puddles go on for anyone to feed, but no longer by its hint.</summary>
    public void Release(int owner)
    {
        for (int i = 0; i < MAX_P; i++)
        {
            if (m_p[i].used && m_p[i].owner == owner)
                m_p[i].owner = -1;
        }
    }

    /// <summary>Advances puddle time, expires what has faded, uploads what changed and shows the mesh when needed.</summary>
    public void Step(float dt, int level)
    {
        m_quality = Math.Clamp(level, 0, 3);
        m_time += MathF.Max(dt, 0);
        ShaderGlobals.Values.SetFloat(TimeProperty, m_time);
        ShaderGlobals.Values.SetFloat(EnvProperty, m_quality == 0 ? 0 : 1);
        if (m_time >= m_next_expiry)
        {
            m_next_expiry = m_time + ExpiryPeriod;
            Expire();
        }
        Upload();
        bool any = UpdateBounds();
        m_view.Enabled = EngineFixes.fluid_leak && (any || m_warm > 0);
        if (m_warm > 0)
            m_warm--;
    }

    /// <summary>Draws the empty mesh at a point for two frames, so that its shader is ready before the first leak.</summary>
    public void Warm(Vector3 point)
    {
        m_warm = 2;
        m_mesh.Bounds = new Bounds(point, new Vector3(2, 1, 2));
    }

    /// <summary>One unseen draw of the mesh at a point, for the pipeline warm-up.</summary>
    public void DrawWarm(Vector3 point) => FxWarm.Draw(m_mesh, 0, PuddleMaterial(), point, m_object.Layer);

    public void Destroy()
    {
        m_mesh.Destroy();
        m_object.Destroy();
    }

    private bool KeepsHint(int hint, int kind, Vector3 ground, int owner)
    {
        if ((uint)hint >= MAX_P)
            return false;
        ref readonly Slot p = ref m_p[hint];
        return p.used
            && p.owner == owner
            && p.kind == kind
            && p.t_fade0 >= NOT_FADING
            && Flat(p.c, ground) < 0.3f * p.r_target + 0.15f;
    }

    private int NearestPuddle(int kind, Vector3 ground)
    {
        int best = -1;
        float nearest = float.MaxValue;
        for (int i = 0; i < MAX_P; i++)
        {
            ref readonly Slot p = ref m_p[i];
            if (!p.used || p.kind != kind || p.t_fade0 < NOT_FADING)
                continue;
            float d = Flat(p.c, ground);
            if (d < p.r_target + 0.25f && d < nearest)
                (best, nearest) = (i, d);
        }
        return best;
    }

    /// <summary>The first free slot within the cap, else the one fed longest ago.</summary>
    private int Allocate(int kind, Vector3 ground, int owner)
    {
        int cap = PuddleCap(m_quality);
        if (cap < 1)
            return -1;
        int slot = Array.FindIndex(m_p, 0, cap, p => !p.used);
        if (slot < 0)
        {
            slot = 0;
            for (int i = 1; i < cap; i++)
            {
                if (m_p[i].t_last_feed < m_p[slot].t_last_feed)
                    slot = i;
            }
        }

        float theta = Rand() * MathF.PI;
        float u1 = Rand();
        float u2 = Rand();
        float now = m_time;
        m_p[slot] = new Slot
        {
            used = true,
            kind = kind,
            owner = owner,
            c = ground,
            axis = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta)),
            side = new Vector3(-MathF.Sin(theta), 0, MathF.Cos(theta)),
            ext = 0.3f,
            r_start = 0.02f,
            r_target = 0.06f,
            t_feed = now,
            t_last_feed = now,
            t_fade0 = NOT_FADING,
            fade_dur = FADE_P[kind],
            seed = u1,
            elong = 1 + 0.25f * u2,
            alpha = 1,
        };
        m_h_ok[slot] = false;
        PlacePuddle(slot);
        return slot;
    }

    /// <summary>Lays the puddle's 3 x 3 grid on the ground, each sample within a curb's height of its centre.</summary>
    private void PlacePuddle(int slot)
    {
        ref Slot p = ref m_p[slot];
        float h0 = GroundOr(p.c + new Vector3(0, SampleAbove, 0), p.c.Y);
        p.c.Y = h0;
        for (int i = -1; i <= 1; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                int k = (i + 1) * 3 + (j + 1);
                if (i == 0 && j == 0)
                {
                    s_scratch_h[k] = h0;
                    continue;
                }
                Vector3 sample = p.c + p.axis * (p.ext * j) + p.side * (p.ext * i) + new Vector3(0, SampleAbove, 0);
                s_scratch_h[k] = Math.Clamp(GroundOr(sample, h0), h0 - CURB, h0 + CURB);
            }
        }
        s_scratch_h.CopyTo(m_h, slot * PV);
        m_h_ok[slot] = true;
        WritePuddle(slot);
    }

    private void WritePuddle(int slot)
    {
        ref readonly Slot p = ref m_p[slot];
        int first = slot * PV;
        for (int i = -1; i <= 1; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                int k = (i + 1) * 3 + (j + 1);
                float u = p.ext * j;
                float v = p.ext * i;
                Vector3 at = p.c + p.axis * u + p.side * v;
                at.Y = (m_h_ok[slot] ? m_h[first + k] : p.c.Y) + LIFT;
                m_v[first + k] = Vertex(p, at, u, v);
            }
        }
        MarkDirty(first, first + PV - 1);
    }

    private void WriteSpot(int s, float across)
    {
        ref readonly Slot p = ref m_s[s];
        int first = FirstSpotVertex + s * SV;
        for (int j = 0; j < SV; j++)
        {
            float u = p.ext * (j % 2 == 0 ? -1 : 1);
            float v = across * (j < 2 ? -1 : 1);
            Vector3 at = p.c + p.axis * u + p.side * v;
            at.Y = p.c.Y + LIFT;
            m_v[first + j] = Vertex(p, at, u, v);
        }
        MarkDirty(first, first + SV - 1);
    }

    private static V Vertex(in Slot p, Vector3 at, float u, float v) =>
        new()
        {
            pos = at,
            uv0 = new Vector4(u, v, p.seed, p.kind),
            uv1 = new Vector4(p.t_feed, p.r_start, p.r_target, TAU_GROW),
            uv2 = new Vector4(p.t_fade0, p.fade_dur, p.elong, p.alpha),
        };

    /// <summary>Starts the fades that are due and frees what has faded, every quarter second of puddle time.</summary>
    private void Expire()
    {
        float now = m_time;
        int puddleCap = PuddleCap(m_quality);
        for (int i = 0; i < MAX_P; i++)
        {
            ref Slot p = ref m_p[i];
            if (!p.used)
                continue;
            bool fading = p.t_fade0 < NOT_FADING;
            if (i >= puddleCap && !fading)
            {
                p.t_fade0 = now - 0.5f * p.fade_dur;
                WritePuddle(i);
                fading = true;
            }
            float hold = HOLD_P[p.kind] * (m_quality == 0 ? 0.5f : 1);
            if (!fading && now - p.t_last_feed > hold)
            {
                p.t_fade0 = now;
                WritePuddle(i);
            }
            else if (fading && now > p.t_fade0 + p.fade_dur)
            {
                p = default;
                m_h_ok[i] = false;
                ZeroVertices(i * PV, PV);
            }
        }

        int spotCap = SpotCap(m_quality);
        for (int j = 0; j < MAX_S; j++)
        {
            ref Slot s = ref m_s[j];
            if (s.used && (now > s.t_fade0 + s.fade_dur || j >= spotCap))
            {
                s = default;
                ZeroVertices(FirstSpotVertex + j * SV, SV);
            }
        }
    }

    private void ZeroVertices(int first, int count)
    {
        Array.Clear(m_v, first, count);
        MarkDirty(first, first + count - 1);
    }

    private void MarkDirty(int lo, int hi)
    {
        m_dirty_lo = Math.Min(m_dirty_lo, lo);
        m_dirty_hi = Math.Max(m_dirty_hi, hi);
        m_bounds_dirty = true;
    }

    private void Upload()
    {
        if (m_dirty_hi < m_dirty_lo)
            return;
        m_mesh.WriteStream<V>(0, m_v.AsSpan(m_dirty_lo, m_dirty_hi - m_dirty_lo + 1), m_dirty_lo);
        (m_dirty_lo, m_dirty_hi) = (int.MaxValue, -1);
    }

    /// <summary>The box around every slot in use, once something changed. Returns whether any slot is in use.</summary>
    private bool UpdateBounds()
    {
        bool any = false;
        var box = default(Bounds);
        foreach (Slot[] slots in (ReadOnlySpan<Slot[]>)[m_p, m_s])
        {
            float height = slots == m_p ? 0.4544f : 0.284f;
            foreach (ref readonly Slot slot in slots.AsSpan())
            {
                if (!slot.used)
                    continue;
                float reach = (slot.ext + 0.2f) * 1.42f;
                var around = new Bounds(slot.c, new Vector3(reach, height, reach));
                box = any ? box.Including(around) : around;
                any = true;
            }
        }
        if (m_bounds_dirty && any)
            m_mesh.Bounds = box;
        m_bounds_dirty = false;
        return any;
    }

    /// <summary>The ground under a point, or the fallback where there is none within reach below.</summary>
    private static float GroundOr(Vector3 point, float fallback)
    {
        float h = CrashFx.Ground(point);
        return float.IsFinite(h) && h >= point.Y - GroundDrop ? h : fallback;
    }

    private static float Flat(Vector3 a, Vector3 b) =>
        MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    private static Vector2 Normalised(Vector2 v) => v.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(v);

    private static ushort[] BuildIndices()
    {
        var indices = new ushort[NI];
        int n = 0;
        for (int p = 0; p < MAX_P; p++)
        {
            for (int k = 0; k < 2; k++)
            {
                for (int m = 0; m < 2; m++)
                {
                    int a = p * PV + 3 * k + m;
                    foreach (int index in (ReadOnlySpan<int>)[a, a + 3, a + 1, a + 1, a + 3, a + 4])
                        indices[n++] = (ushort)index;
                }
            }
        }
        for (int s = 0; s < MAX_S; s++)
        {
            int b = FirstSpotVertex + s * SV;
            foreach (int index in (ReadOnlySpan<int>)[b, b + 2, b + 1, b + 1, b + 2, b + 3])
                indices[n++] = (ushort)index;
        }
        return indices;
    }

    /// <summary>The puddles' own sequence, the same generator as the debris pieces'.</summary>
    private float Rand()
    {
        m_rng ^= m_rng << 13;
        m_rng ^= m_rng >> 17;
        m_rng ^= m_rng << 5;
        return (m_rng >> 8) / 16777216f;
    }

    /// <summary>One puddle or spot.</summary>
    public struct Slot
    {
        public bool used;
        public int kind;
        public int owner;
        public Vector3 c;
        public Vector3 axis;
        public Vector3 side;
        public float ext;
        public float vol;
        public float r_start;
        public float r_target;
        public float t_feed;
        public float t_last_feed;
        public float t_fade0;
        public float fade_dur;
        public float seed;
        public float elong;
        public float alpha;
    }

    /// <summary>One vertex: its place, its offsets with seed and fluid, its growth, and its fade with shape.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct V
    {
        public Vector3 pos;
        public Vector4 uv0;
        public Vector4 uv1;
        public Vector4 uv2;
    }
}
