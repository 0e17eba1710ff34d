/*
 * Runs a vehicle's per-frame paint step: it throws queued debris, follows the settings, and turns
 * node damage into texture bytes. Update calls Upload when the damage is dirty and the period has
 * passed; Upload copies the raw arrays, spreads them along beams, and sends the texture only if a
 * byte changed. The first visible damage activates the paint shader, and until then Update hands
 * over to UpdateWarm.
 */
using Varnok.Game.Fx;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Damage.Paint;

// The late step of each frame: debris, switch changes, and the node texture.
public sealed partial class CarPaintDamage
{
    /// <summary>
    /// Lets the next upload skip the UPLOAD_PERIOD limit; Upload clears it.
    /// </summary>
    private bool m_upload_now;

    public void Update()
    {
        m_frames++;
        // Comes before the material check because a vehicle can have debris and no paint
        // materials.
        if (m_debris.Count > 0)
            EmitDebris();
        if (m_mats.Count == 0)
            return;
        if (!EngineFixes.paint_scratch)
        {
            if (m_active || m_warm_on)
                SwapBack();
            return;
        }
        FollowSwitches();
        // The value is -1 until the first upload, so a changed amount forces an upload only once
        // there has been one.
        if (m_amount_up >= 0 && EngineFixes.paint_amount != m_amount_up)
            m_dirty = true;
        // A clock that went backwards also allows the upload. While m_time is still NaN the time
        // tests are false, so only m_upload_now gets through.
        if (m_dirty && (m_upload_now || m_time < m_upload_time || m_time - m_upload_time >= UPLOAD_PERIOD))
            Upload();
        if (m_active)
            return;
        if (m_v2_on)
            PaintScratchTexture.Finish();
        else
            CrashFx.FinishScratchTexture();
        // Brings scratches back after paint_scratch was switched off and on: SwapBack keeps
        // m_has_damage, and an unchanged texture would not activate anything.
        if (m_has_damage)
        {
            Activate();
            if (m_active)
                return;
        }
        UpdateWarm();
    }

    private void FollowSwitches()
    {
        bool mask = m_vq && EngineFixes.paint_vq_mask;
        bool v2 = EngineFixes.paint_look_v2;
        if (mask == m_mask_on && v2 == m_v2_on)
            return;
        // Direction codes are written only for the v2 look, so changing it alters the texture; the
        // mask needs only new material inputs.
        m_dirty |= v2 != m_v2_on;
        (m_mask_on, m_v2_on) = (mask, v2);
        if (v2)
            PaintScratchTexture.Prewarm();
        if (m_active || m_warm_on)
        {
            for (int k = 0; k < m_mats.Count; k++)
                ApplyInputs(m_mats[k].om.PeekRenderMaterial(), k);
        }
    }

    private void Upload()
    {
        using var _ = s_pm_upload.Sample();
        m_dirty = false;
        m_upload_now = false;
        m_upload_time = m_time;
        bool directions = m_v2_on && m_dir_code != null;
        // Spreading works on these copies, so the recorded damage does not creep further with each
        // upload.
        Array.Copy(m_scuff, m_show_s, m_n);
        Array.Copy(m_gouge, m_show_g, m_n);
        if (directions)
        {
            Array.Copy(m_dir_code!, m_show_code!, m_n);
            Array.Clear(m_show_code_w!);
        }
        Spread(directions);

        float amount = Math.Clamp(EngineFixes.paint_amount, 0, 1);
        // Kept unclamped because Update compares it with the raw setting.
        m_amount_up = EngineFixes.paint_amount;
        bool changed = false;
        bool damage = false;
        for (int i = 0; i < m_n; i++)
        {
            if (m_skip[i])
                continue;
            byte r = ToByte(amount * m_show_s[i]);
            byte g = ToByte(amount * m_show_g[i]);
            int code = directions ? m_show_code![i] : 0;
            // Byte 2 or more counts as damage, which takes a value of about 0.006.
            damage |= r > ACTIVATE_BYTE || g > ACTIVATE_BYTE;
            // Texel 0 stays empty, so node i uses texel i + 1: node 63 starts at byte 256, the
            // first texel of the second row.
            int at = 4 * (i + 1);
            if (m_px[at] == r && m_px[at + 1] == g && m_px[at + 2] == code >> 8 && m_px[at + 3] == (code & 0xFF))
                continue;
            (m_px[at], m_px[at + 1], m_px[at + 2], m_px[at + 3]) = (r, g, (byte)(code >> 8), (byte)code);
            changed = true;
        }
        if (!changed)
            return;
        m_has_damage = damage;
        m_tex!.SetRaw(m_px);
        if (damage && !m_active)
            Activate();
    }

    /// <summary>
    /// Rounds to the nearest byte for v in 0 to 1: 0.5 gives 128 and 1 gives 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)(int)(255 * v + 0.5f);

    /// <summary>Each node shows a share of its neighbours' damage along the tracked beams, and borrows their code.</summary>
    private void Spread(bool directions)
    {
        for (int k = 0; k < m_cb_p1.Length; k++)
        {
            int a = m_cb_p1[k];
            int b = m_cb_p2[k];
            // Reads the raw arrays, not the shown ones, so damage travels one beam only and beam
            // order does not matter. A scuff of 1 gives its neighbour at least 0.35.
            m_show_s[a] = MathF.Max(m_show_s[a], SPREAD * m_scuff[b]);
            m_show_s[b] = MathF.Max(m_show_s[b], SPREAD * m_scuff[a]);
            m_show_g[a] = MathF.Max(m_show_g[a], SPREAD * m_gouge[b]);
            m_show_g[b] = MathF.Max(m_show_g[b], SPREAD * m_gouge[a]);
            if (!directions)
                continue;
            Borrow(a, b);
            Borrow(b, a);
        }
    }

    /// <summary>
    /// A node with its own code keeps it. Otherwise the neighbour with the greatest weight wins,
    /// and on a tie the first one stays.
    /// </summary>
    private void Borrow(int to, int from)
    {
        if (m_dir_code![to] != 0 || m_dir_code[from] == 0 || m_dir_w![from] <= m_show_code_w![to])
            return;
        m_show_code![to] = m_dir_code[from];
        m_show_code_w[to] = m_dir_w[from];
    }

    /// <summary>
    /// Test hook: raises the nodes' damage at once, with a slide direction given in the paint frame (rest) or in
    /// simulation space.
    /// </summary>
    public void DebugScrape(IEnumerable<int> nodes, float scuff, float gouge, System.Numerics.Vector3 dir, bool rest)
    {
        if (m_mats.Count == 0 || m_dir_code == null)
            return;
        var d = dir;
        if (!rest)
            d = CamFrame(m_gfx.GetSimNodeBuffer(), out m_bf, out m_bu, out m_bs) && m_basis_ok ? ToRest(dir) : default;
        // Code 0 means no direction; such a node gets weight 0 below and may borrow from a
        // neighbour.
        ushort code = 0;
        if (d.Length() >= MIN_DIR)
        {
            code = DirCode(CanonAxis(System.Numerics.Vector3.Normalize(d)));
        }
        foreach (int node in nodes)
        {
            if ((uint)node >= m_n)
                continue;
            // Damage is only raised here, while the direction is replaced outright.
            m_scuff[node] = MathF.Max(m_scuff[node], Sat(scuff));
            m_gouge[node] = MathF.Max(m_gouge[node], Sat(gouge));
            m_dir_code[node] = code;
            m_dir_w![node] = code != 0 ? 1 : 0;
        }
        m_dirty = true;
        m_upload_now = true;
    }
}
