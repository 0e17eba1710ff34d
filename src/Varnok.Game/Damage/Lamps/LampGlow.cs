/*
 * Drives the lamp levels of one car from its light mask to a small state texture that its
 * materials sample. Create links flares, makes the texture and binds the materials, in that order;
 * Update then runs per frame until Destroy. Update packs the signals into a key, rewrites m_tgt
 * only when the key, the broken lamps or a reset demand it, eases m_cur toward m_tgt and uploads
 * m_px if a byte changed. These three arrays share one layout, slot times Channels plus channel.
 * The forced signals, the pushed gain and the upload count are static and so shared by all cars.
 */
using System.Numerics;
using Varnok.Game.Content.Materials;
using Varnok.Game.Gfx;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using static Varnok.Game.Damage.Lamps.LampGlowData;

namespace Varnok.Game.Damage.Lamps;

/// <summary>
/// Makes a vehicle's lamps glow from their materials: one texel per lamp instance holds the levels of its four
/// channels, eased toward what the vehicle's lights ask for, with blinking turn signals and broken lamps dark. Main
/// thread.
/// </summary>
public sealed partial class LampGlow
{
    /// <summary>
    /// The FORCE values are bits to be added up in s_force or passed to BakeStateTexture: 9 asks
    /// for lights and the left turn signal.
    /// </summary>
    public const int FORCE_LIGHTS = 1;
    public const int FORCE_BRAKE = 2;
    public const int FORCE_REVERSE = 4;
    public const int FORCE_TURN_LEFT = 8;
    public const int FORCE_TURN_RIGHT = 16;
    public const int FORCE_HIGH = 32;
    public const int FORCE_FOG = 64;
    public const int FORCE_PARK = 128;
    public const string SHADER_LAMP = "Qor/CarLamp";
    public const string SHADER_PAINT = "Qor/CarPaint";
    public const float RISE_TIME = 0.035f;
    public const float FALL_TIME = 0.09f;
    /// <summary>
    /// A step longer than this makes Factors jump to the targets instead of easing.
    /// </summary>
    public const float SNAP_DT = 0.25f;
    public const float BLINK_ON = 0.33f;
    public const float BLINK_OFF = 0.33f;
    public const float LEVEL_MAX = 4;
    /// <summary>
    /// In bytes this is 0.004 * 63.75, about a quarter of a step, so snapping to the target at this
    /// distance is hardly visible.
    /// </summary>
    public const float SETTLE_EPS = 0.004f;

    public const string ID_STATE = "_LampState";
    public const string ID_COL_R = "_LampColR";
    public const string ID_COL_G = "_LampColG";
    public const string ID_COL_B = "_LampColB";
    public const string ID_COL_A = "_LampColA";
    public const string ID_ALBEDO = "_LampAlbedo";
    public const string ID_UNIT_U = "_LampUnitU";
    public const string ID_GAIN = "_QorLampGain";

    /// <summary>The turn signal eases with the same time constants; three of them reach 95%.</summary>
    private const float EaseConstants = 3;
    /// <summary>
    /// Maps LEVEL_MAX to a full byte, 4 * 63.75 = 255; the two constants must change together.
    /// </summary>
    private const float ByteScale = 63.75f;
    private const int Channels = 4;
    private const int Bytes = STATE_WIDTH * Channels;

    /// <summary>
    /// Negative means the actor's own lights count. Zero is already a forced state, with none of
    /// the FORCE signals on.
    /// </summary>
    public static int s_force = -1;
    /// <summary>
    /// NaN equals nothing, itself included, so the comparison in PushGain fails and the gain is
    /// sent.
    /// </summary>
    public static float s_gain_pushed = float.NaN;
    public static int s_stat_uploads;

    /// <summary>One lamp instance: a unit on one side, its slot, and the flare it belongs to.</summary>
    public struct Inst
    {
        public int unit;
        public int side;
        public int slot;
        public int tris;
        public int def_tris;
        public bool has_centroid;
        public double cx,
            cy,
            cz;
        /// <summary>
        /// Index into the actor's ar_flares, or -1 for no link; zero would be a real flare.
        /// </summary>
        public int flare;
        public double flare_dist;
    }

    /// <summary>A lamp material bound to a mat row of the table.</summary>
    public sealed class Row
    {
        public Mat mat = null!;
        public OgreMaterial? om;
        public string shader = "";
        public bool ok;
        public Action<Material>? apply;
    }

    private readonly GfxActor m_gfx;
    private readonly Actor m_actor;
    private readonly Table m_table;
    private readonly Spawn m_spawn;
    private readonly Inst[] m_inst;
    private readonly List<Row> m_rows = [];
    private readonly float[] m_cur = new float[Bytes];
    private readonly float[] m_tgt = new float[Bytes];
    private readonly byte[] m_px = new byte[Bytes];
    private Texture? m_tex;
    private bool m_destroyed;
    private bool m_settled;
    /// <summary>
    /// Starts true so that the first Update writes the targets and jumps to them rather than fading
    /// in from dark.
    /// </summary>
    private bool m_resync = true;
    private long m_key = -1;
    private ulong m_broken;
    private int m_frame = -1;
    private float m_blink_t;
    private string m_notes = "";

    private LampGlow(GfxActor gfx, Spawn spawn)
    {
        (m_gfx, m_actor, m_spawn, m_table) = (gfx, gfx.m_actor, spawn, spawn.table);
        m_inst = MakeInst(m_table, spawn);
    }

    /// <summary>
    /// Looks at the phase alone, and a phase of zero counts as lit, so this is also true while no
    /// turn signal is on.
    /// </summary>
    public bool BlinkLit => m_blink_t < BLINK_ON;

    public static LampGlow? Create(GfxActor? gfx)
    {
        if (gfx?.GetLampGlowSpawn() is not { } spawn || gfx.m_actor == null)
            return null;
        var glow = new LampGlow(gfx, spawn);
        glow.LinkFlares();
        // The texture has to come before BindMaterials, which already passes it to the materials.
        glow.m_tex = MakeStateTexture("Qor Lamp State " + gfx.m_actor.ar_design_name, glow.m_px);
        glow.BindMaterials();
        PushGain();
        return glow;
    }

    public static void InitStatics()
    {
        s_force = -1;
        s_gain_pushed = float.NaN;
        PushGain();
        // Removing the handler first keeps a repeated call from subscribing twice; removing one
        // that is absent does nothing.
        GameSettings.Changed -= OnSettingsChanged;
        GameSettings.Changed += OnSettingsChanged;
    }

    /// <summary>Any change of the player's settings pushes the gain again.</summary>
    public static void OnSettingsChanged(SettingKey key)
    {
        s_gain_pushed = float.NaN;
        PushGain();
    }

    public static void PushGain()
    {
        // A negative or NaN gain falls back to 1, while zero is kept.
        float gain = EngineFixes.lamp_gain is >= 0 ? EngineFixes.lamp_gain : 1;
        // A restarted host forgets the globals, so a missing value is pushed again.
        if (gain == s_gain_pushed && ShaderGlobals.Values.Has(ID_GAIN))
            return;
        s_gain_pushed = gain;
        ShaderGlobals.Values.SetFloat(ID_GAIN, gain);
    }

    public void Reset() => m_resync = true;

    public int GetLampMaterialCount() => m_rows.Count;

    /// <summary>
    /// Returns null for a bad index and also for a row that was unmatched or skipped.
    /// GetLampMaterialCount includes such rows, so a loop over it must expect nulls.
    /// </summary>
    public Material? GetLampMaterial(int k) =>
        (uint)k < m_rows.Count && m_rows[k] is { ok: true, om: { } om } ? om.PeekRenderMaterial() : null;

    public Texture? GetStateTexture() => m_tex;

    public int GetInstanceCount() => m_inst.Length;

    public Table GetTable() => m_table;

    public ReadOnlySpan<Inst> Instances => m_inst;

    /// <summary>The level bytes of a slot's four channels.</summary>
    public ReadOnlySpan<byte> SlotBytes(int slot) => m_px.AsSpan(slot * Channels, Channels);

    public void Destroy()
    {
        if (m_destroyed)
            return;
        m_destroyed = true;
        foreach (Row row in m_rows)
        {
            // Clears the callback only if it is still the one from this object, so a delegate set
            // later by another owner survives.
            if (row.om != null && row.om.m_lamp_apply == row.apply)
                row.om.m_lamp_apply = null;
        }
        m_tex?.Destroy();
        m_tex = null;
    }

    /// <summary>
    /// Does nothing after Destroy, so a delegate still held elsewhere cannot put values on a
    /// material then. The four colours belong to the four channels of the state texel, in the same
    /// order.
    /// </summary>
    public void ApplyInputs(Material? material, Mat mat)
    {
        if (material == null || m_destroyed || !material.HasProperty(ID_STATE))
            return;
        material.SetTexture(ID_STATE, m_tex);
        material.SetColor(ID_COL_R, mat.col[0]);
        material.SetColor(ID_COL_G, mat.col[1]);
        material.SetColor(ID_COL_B, mat.col[2]);
        material.SetColor(ID_COL_A, mat.col[3]);
        material.SetVector(ID_ALBEDO, new Vector4(mat.albedo_mix, mat.albedo_gain, mat.alpha, 1));
        material.SetFloat(ID_UNIT_U, mat.unit >= 0 ? SlotU(SlotOf(mat.unit, right: false)) : 0);
    }

    public void Update(float dt)
    {
        if (m_destroyed)
            return;
        if (EngineFixes.lamp_gain != s_gain_pushed)
            PushGain();
        int previous = m_frame;
        // Stored before the early return below, so frames in which nothing changes do not look
        // like a gap to Factors.
        m_frame = Clock.FrameCount;

        var (signals, left, right) = ReadSignals();
        bool lit = Blink(left, right, dt);
        int turn = 1 << SIG_TURN;
        int maskL = signals | (left && lit ? turn : 0);
        int maskR = signals | (right && lit ? turn : 0);
        int maskC = signals | ((left || right) && lit ? turn : 0);
        // Each mask has eight bits of room, so a signal number above 7 would spill into the next
        // field. Left and right get bits of their own because the masks look the same with the
        // blinker in its dark phase as with no signal, yet WriteTargets treats the brake
        // differently in the two cases.
        long key = maskL + maskR * 256L + maskC * 65536L + (left ? 1L << 24 : 0) + (right ? 1L << 25 : 0);
        ulong broken = BrokenSlots();

        if (key == m_key && broken == m_broken && !m_resync)
        {
            // Unchanged inputs end the work only once the levels have arrived; until then the
            // easing below continues toward the old targets.
            if (m_settled)
                return;
        }
        else
        {
            m_key = key;
            m_broken = broken;
            for (int i = 0; i < m_inst.Length; i++)
            {
                ref readonly Inst inst = ref m_inst[i];
                var (mask, turning) = inst.side switch
                {
                    SIDE_L => (maskL, left),
                    SIDE_R => (maskR, right),
                    _ => (maskC, left || right),
                };
                bool dark = (broken & (1UL << (inst.slot % 64))) != 0;
                WriteTargets(m_table.units[inst.unit], inst.slot, mask, turning, dark, m_tgt);
            }
            m_settled = false;
        }

        // Must run before m_resync is cleared, since that flag is what makes it return full steps.
        var (rise, fall) = Factors(previous, dt);
        m_resync = false;
        // Ease stands first so that the levels advance even without a texture.
        if (Ease(rise, fall) && m_tex != null)
        {
            m_tex.SetRaw(m_px);
            s_stat_uploads++;
        }
    }

    /// <summary>A fixed state texture for a forced signal mask, with nothing blinking and nothing broken.</summary>
    public Texture BakeStateTexture(int force)
    {
        var px = new byte[Bytes];
        var targets = new float[Bytes];
        int signals = ForcedSignals(force) | (1 << SIG_ON);
        bool left = (force & FORCE_TURN_LEFT) != 0;
        bool right = (force & FORCE_TURN_RIGHT) != 0;
        foreach (Inst inst in m_inst)
        {
            bool turning = inst.side switch
            {
                SIDE_L => left,
                SIDE_R => right,
                _ => left || right,
            };
            int mask = signals | (turning ? 1 << SIG_TURN : 0);
            WriteTargets(m_table.units[inst.unit], inst.slot, mask, turning, dark: false, targets);
        }
        for (int i = 0; i < Bytes; i++)
            px[i] = ToByte(targets[i]);
        return MakeStateTexture("Qor Lamp State traffic " + force, px);
    }

    private static Texture MakeStateTexture(string name, byte[] px)
    {
        // The bytes are levels and not colours, hence linear. Point filtering keeps the levels of
        // neighbouring lamps from mixing.
        var texture = new Texture(name, STATE_WIDTH, 1, PixelFormat.Rgba8, mipCount: 1, linear: true)
        {
            Filter = TextureFilter.Point,
            Wrap = TextureWrap.Clamp,
        };
        texture.SetRaw(px);
        return texture;
    }

    /// <summary>
    /// Adding 0.5 before the cut rounds to the nearest byte: level 1 gives 64.25 and so 64, level 4
    /// gives 255.5 and so 255. The input must lie between 0 and LEVEL_MAX, which WriteTargets
    /// ensures for the targets.
    /// </summary>
    private static byte ToByte(float level) => (byte)(int)(level * ByteScale + 0.5f);

    private (int Signals, bool Left, bool Right) ReadSignals()
    {
        if (!EngineFixes.lamp_glow)
            return (0, false, false);
        int signals;
        bool left,
            right;
        if (s_force >= 0)
        {
            signals = ForcedSignals(s_force);
            left = (s_force & FORCE_TURN_LEFT) != 0;
            right = (s_force & FORCE_TURN_RIGHT) != 0;
        }
        else
        {
            uint mask = m_actor.m_lightmask;
            bool Has(uint bit) => (mask & bit) != 0;
            signals =
                (Has(Zedodi.LIGHTMASK_HEADLIGHT) ? 1 << SIG_LIGHTS : 0)
                | (Has(Zedodi.LIGHTMASK_HIGHBEAMS) ? 1 << SIG_HIGH : 0)
                | (Has(Zedodi.LIGHTMASK_FOGLIGHTS) ? 1 << SIG_FOG : 0)
                | (Has(Zedodi.LIGHTMASK_BRAKES) ? 1 << SIG_BRAKE : 0)
                | (Has(Zedodi.LIGHTMASK_REVERSE) ? 1 << SIG_REVERSE : 0)
                | (Has(Zedodi.LIGHTMASK_SIDELIGHTS) ? 1 << SIG_PARK : 0);
            // The hazard signal counts as both sides at once.
            bool warn = Has(Zedodi.LIGHTMASK_BLINK_WARN);
            left = Has(Zedodi.LIGHTMASK_BLINK_LEFT) || warn;
            right = Has(Zedodi.LIGHTMASK_BLINK_RIGHT) || warn;
        }
        if (m_actor.ar_state != ActorState.DISPOSED)
            signals |= 1 << SIG_ON;
        return (signals, left, right);
    }

    private static int ForcedSignals(int force) =>
        ((force & FORCE_LIGHTS) != 0 ? 1 << SIG_LIGHTS : 0)
        | ((force & FORCE_HIGH) != 0 ? 1 << SIG_HIGH : 0)
        | ((force & FORCE_FOG) != 0 ? 1 << SIG_FOG : 0)
        | ((force & FORCE_BRAKE) != 0 ? 1 << SIG_BRAKE : 0)
        | ((force & FORCE_REVERSE) != 0 ? 1 << SIG_REVERSE : 0)
        | ((force & FORCE_PARK) != 0 ? 1 << SIG_PARK : 0);

    /// <summary>
    /// Both sides share one clock. It returns to zero when no signal is on, so a new signal starts
    /// lit, and it stands still while a state is forced, which counts as lit. A phase of 0.60 plus
    /// a step of 0.10 wraps at 0.66 to 0.04, lit again.
    /// </summary>
    private bool Blink(bool left, bool right, float dt)
    {
        if (!left && !right)
            m_blink_t = 0;
        else if (dt > 0 && s_force < 0)
            m_blink_t = (m_blink_t + dt) % (BLINK_ON + BLINK_OFF);
        return s_force >= 0 || m_blink_t < BLINK_ON;
    }

    private ulong BrokenSlots()
    {
        ulong broken = 0;
        List<flare_t> flares = m_actor.ar_flares;
        foreach (Inst inst in m_inst)
        {
            // An unlinked lamp has flare -1, which as uint lies beyond any list and so never
            // counts as broken.
            if ((uint)inst.flare < flares.Count && flares[inst.flare].broken)
                broken |= 1UL << (inst.slot % 64);
        }
        return broken;
    }

    /// <summary>Each channel's level is the largest gain among its lit terms, so "+" lists alternatives.</summary>
    private static void WriteTargets(Unit unit, int slot, int mask, bool turning, bool dark, float[] targets)
    {
        for (int channel = 0; channel < Channels; channel++)
        {
            float level = 0;
            if (!dark && unit.sig[channel] is { } sig)
            {
                float[] gain = unit.gain[channel]!;
                // Where brake and turn share a channel, the brake is left out while that side is
                // signalling, even in the dark phase. With gains of 1 for brake and 0.8 for turn,
                // the lamp then alternates between 0.8 and 0; otherwise the brake would hold it at
                // 1 and hide the blinking.
                bool skipBrake = turning && Array.IndexOf(sig, SIG_TURN) >= 0;
                for (int t = 0; t < sig.Length; t++)
                {
                    if ((mask & (1 << sig[t])) == 0 || (skipBrake && sig[t] == SIG_BRAKE))
                        continue;
                    level = MathF.Max(level, gain[t]);
                }
            }
            targets[slot * Channels + channel] = MathF.Min(level, LEVEL_MAX);
        }
    }

    /// <summary>
    /// Gives the share of the remaining distance to cover in this step. A reset, a skipped or
    /// repeated frame, or a dt that is not positive or too long gives 1, a jump. At dt = 1/60 the
    /// rise is about 0.76 and the fall about 0.43, so lamps light faster than they fade.
    /// </summary>
    private (float Rise, float Fall) Factors(int previous, float dt)
    {
        if (m_frame - previous != 1 || dt <= 0 || m_resync || dt > SNAP_DT)
            return (1, 1);
        return (1 - MathF.Exp(-EaseConstants * dt / RISE_TIME), 1 - MathF.Exp(-EaseConstants * dt / FALL_TIME));
    }

    /// <summary>Returns whether a byte changed.</summary>
    private bool Ease(float rise, float fall)
    {
        bool changed = false;
        bool settled = true;
        foreach (Inst inst in m_inst)
        {
            for (int channel = 0; channel < Channels; channel++)
            {
                int i = inst.slot * Channels + channel;
                float target = m_tgt[i];
                if (m_cur[i] != target)
                {
                    m_cur[i] += (target - m_cur[i]) * (target > m_cur[i] ? rise : fall);
                    // An exponential approach never quite arrives, so the rest is closed here;
                    // without this m_settled would stay false long after the change is visible.
                    if (MathF.Abs(target - m_cur[i]) < SETTLE_EPS)
                        m_cur[i] = target;
                    else
                        settled = false;
                }
                byte value = ToByte(m_cur[i]);
                // Compares bytes and not levels, so a move too small to show costs no upload.
                changed |= value != m_px[i];
                m_px[i] = value;
            }
        }
        m_settled = settled;
        return changed;
    }
}
