/*
 * Hides triangles of the drawn mesh for two independent reasons: the triangle is torn, or it lies
 * under a cover that is displaced. BuildTearHide must succeed first, since the cover table is
 * checked against its triangle flags. FindTears sets torn flags and updateTears turns fresh ones
 * into new indices, while ApplyPanelCover does the same for cover states. Both paths end in
 * writeTornIndices, which rebuilds the index array from m_tris and both sets of flags, so neither
 * undoes the other. ResetTears clears both sets.
 */
using System.Numerics;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;

namespace Varnok.Game.Gfx.Flex;

// Hidden triangles: those stretched across a tear, and those of the body that lie under a displaced panel.
public sealed partial class FlexBody
{
    private const string BodyMeshMark = "-body.mesh";
    private const byte CoverDisplaced = 1;

    private bool m_tear_built;
    private int[] m_tris = [];

    /// <summary>Per corner, the rest length of the edge to the next corner.</summary>
    private float[] m_tear_rest_len = [];
    private byte[] m_tear_torn = [];
    /// <summary>
    /// Running triangle totals with one entry more than there are submeshes. Submeshes of 10 and 4
    /// triangles give 0, 10, 14, so submesh s holds the triangles from entry s up to, not
    /// including, entry s + 1.
    /// </summary>
    private int[] m_tear_sub_start = [];
    private bool[] m_tear_sub_ok = [];

    /// <summary>Per post part, the triangles torn since the last upload.</summary>
    private int[] m_tear_fresh = [];
    private bool m_tear_any;

    /// <summary>Counts the resets, so that positions read back from before one are ignored.</summary>
    private int m_tear_gen;
    private int[] m_tear_indices = [];

    /// <summary>
    /// Per triangle, 0 for no cover, else the cover's index plus one: a 3 points at
    /// m_cover_hide[2]. Null while no table is attached.
    /// </summary>
    private byte[]? m_cover_tri;
    private byte[] m_cover_hide = [];
    private bool m_cover_any;

    public bool hasPanelCover() => m_cover_tri != null;

    public int getPanelCoverHidden() => m_cover_hide.AsSpan().Count((byte)1);

    /// <summary>Hides the triangles of each cover whose state is 1 and shows the others.</summary>
    public void ApplyPanelCover(byte[]? state)
    {
        if (m_cover_tri == null || state == null || RenderMesh is not { } mesh || !m_tear_built)
            return;

        bool changed = false;
        for (int i = 0; i < m_cover_hide.Length; i++)
        {
            // Covers past the end of a short state array count as shown. With panel_cover switched
            // off every cover does, so the next call brings hidden triangles back.
            bool hidden = i < state.Length && state[i] == CoverDisplaced && EngineFixes.panel_cover;
            changed |= hidden != (m_cover_hide[i] != 0);
            m_cover_hide[i] = (byte)(hidden ? 1 : 0);
        }
        if (!changed)
            return;

        m_cover_any = getPanelCoverHidden() > 0;
        writeTornIndices(mesh);
        InvalidateRestGate();
    }

    private void BuildTearHide(Mesh mesh, Vector3[] V, int[] tris)
    {
        var starts = new int[mesh.SubmeshCount + 1];
        for (int submesh = 0; submesh < mesh.SubmeshCount; submesh++)
            starts[submesh + 1] = starts[submesh] + mesh.IndexCount(submesh) / 3;
        // Flags are kept by triangle number and later cut up by submesh, so both counts must
        // agree. On a mismatch nothing is stored, and a body that was not built before stays
        // without tear hiding and panel cover.
        if (starts[^1] != tris.Length / 3)
            return;

        m_tear_sub_start = starts;
        m_tear_sub_ok = new bool[mesh.SubmeshCount];
        // Glass is broken, not torn.
        for (int submesh = 0; submesh < m_tear_sub_ok.Length; submesh++)
            m_tear_sub_ok[submesh] = !GlassDamage.IsGlassSubmesh(m_scene_entity, submesh, out _);

        m_tris = tris;
        m_tear_rest_len = new float[3 * starts[^1]];
        for (int corner = 0; corner < m_tear_rest_len.Length; corner++)
            m_tear_rest_len[corner] = Vector3.Distance(V[tris[corner]], V[tris[NextCorner(corner)]]);
        m_tear_torn = new byte[starts[^1]];
        m_tear_fresh = new int[NumComputeTasks];
        m_tear_built = true;
    }

    private void DropTearHide()
    {
        m_tear_built = false;
        m_tris = m_tear_sub_start = m_tear_fresh = [];
        m_tear_rest_len = [];
        m_tear_torn = [];
        m_tear_sub_ok = [];
    }

    private void BuildPanelCover(string mesh_name)
    {
        if (!EngineFixes.panel_cover || !m_tear_built)
            return;
        if (!mesh_name.Contains(BodyMeshMark, StringComparison.OrdinalIgnoreCase))
            return;
        if (PanelCoverTable.Find(m_gfx_actor.m_actor.getTruckFileName()) is { } table)
            AttachPanelCover(table);
    }

    internal void AttachPanelCover(PanelCoverTable table)
    {
        // The table is read by the mesh's triangle numbers, so one of another length would hide
        // the wrong triangles or be read past its end.
        if (table.tri.Length != m_tear_torn.Length)
        {
            Warn(
                $"panel cover table has {table.tri.Length} triangles, the mesh {m_tear_torn.Length} (bake it again): panel cover off"
            );
            return;
        }

        m_cover_tri = table.tri;
        // Starts all zero, so every cover counts as shown until ApplyPanelCover gets a state. Its
        // order is that of table.names, and the states must follow the same order.
        m_cover_hide = new byte[table.names.Length];
        m_gfx_actor.m_actor.SetupPanelCover(table.names);
        m_gfx_actor.RegisterCoverBody(this);
    }

    private void DropPanelCover()
    {
        m_cover_tri = null;
        m_cover_hide = [];
    }

    private void ResetTears()
    {
        // Raised before the early return, because positions read back from before the reset are
        // stale even when nothing is hidden yet.
        m_tear_gen++;
        if (!(m_tear_any || m_cover_any) || RenderMesh is not { } mesh)
            return;
        // Cleared before MendTears, which writes the indices from the flags as they stand. The
        // other way round, covered triangles would stay collapsed in the mesh after the reset.
        Array.Clear(m_cover_hide);
        m_cover_any = false;
        MendTears(mesh);
    }

    private void MendTears(Mesh mesh)
    {
        // Only the torn flags go; m_cover_hide is kept, so switching tear hiding off does not show
        // what lies under a displaced panel.
        Array.Clear(m_tear_torn);
        m_tear_any = false;
        writeTornIndices(mesh);
    }

    /// <summary>Marks the newly torn triangles of a range and counts them. Any thread.</summary>
    private int FindTears(ReadOnlySpan<Vector3> positions, int first, int end)
    {
        var mesh = new TearMesh(m_tris, m_tear_rest_len, m_tear_torn);
        float ratioSq = EngineFixes.flex_tear_ratio * EngineFixes.flex_tear_ratio;
        float minLength = EngineFixes.flex_tear_min;
        byte[] gate = m_gfx_actor.TearGate;
        // An empty gate falls back to the ungated search, so tears are still found when a break is
        // required but there is no gate to read.
        return EngineFixes.flex_tear_need_break && gate.Length > 0
            ? FlexBodyKernels.DetectTearsGated(positions, mesh, first, end, ratioSq, minLength, m_locators, gate)
            : FlexBodyKernels.DetectTears(positions, mesh, first, end, ratioSq, minLength);
    }

    /// <summary>Hides what the post pass found torn, or shows everything again when tear hiding was switched off.</summary>
    private void updateTears(Mesh mesh)
    {
        if (m_tear_any && !EngineFixes.flex_tear_hide)
        {
            MendTears(mesh);
        }
        else if (m_mode_tear && m_tear_fresh.AsSpan().ContainsAnyExcept(0))
        {
            // Zeroed once used, or every later call would write the indices again. The flags in
            // m_tear_torn remain and keep the triangles hidden.
            Array.Clear(m_tear_fresh);
            m_tear_any = true;
            writeTornIndices(mesh);
        }
    }

    /// <summary>A hidden triangle shrinks to its first corner, so that all others keep their numbers.</summary>
    private void writeTornIndices(Mesh mesh)
    {
        if (m_tear_indices.Length != m_tris.Length)
            m_tear_indices = new int[m_tris.Length];
        // Starting from the full list brings back any triangle whose flag has gone, with no record
        // needed of what was hidden before.
        m_tris.CopyTo(m_tear_indices, 0);
        for (int t = 0; t < m_tear_torn.Length; t++)
        {
            // A triangle with indices 7, 8, 9 becomes 7, 7, 7, which has no area and draws
            // nothing, while the index count stays the same.
            if (m_tear_torn[t] != 0 || IsUnderHiddenCover(t))
                m_tear_indices.AsSpan(3 * t, 3).Fill(m_tris[3 * t]);
        }

        // Submeshes that are not ok keep the indices they have, so a torn or cover flag on a glass
        // triangle does not change what is drawn.
        for (int submesh = 0; submesh < m_tear_sub_ok.Length; submesh++)
        {
            Range corners = (3 * m_tear_sub_start[submesh])..(3 * m_tear_sub_start[submesh + 1]);
            if (m_tear_sub_ok[submesh])
                mesh.SetIndices(submesh, m_tear_indices.AsSpan(corners));
        }
        NotifyMeshChanged();
    }

    private bool IsUnderHiddenCover(int triangle) =>
        m_cover_tri != null && m_cover_tri[triangle] != 0 && m_cover_hide[m_cover_tri[triangle] - 1] != 0;
}
