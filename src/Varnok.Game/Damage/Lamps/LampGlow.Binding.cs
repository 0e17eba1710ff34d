/*
 * Builds the data that the glow update of a car reads, and reports it as text. MakeInst turns the
 * table's units into lamp instances with centroids. LinkFlares needs those centroids to give an
 * instance the flare whose breaking darkens it, and BindMaterials matches the table's mat rows to
 * the car's materials and hands them their shader inputs. Mismatches do not stop the binding: they
 * gather in m_notes, which goes to the log as one warning. GetStats and InstanceLine print these
 * results beside the current levels.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Varnok.Game.Content.Materials;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using static Varnok.Game.Damage.Lamps.LampGlowData;

namespace Varnok.Game.Damage.Lamps;

// What is decided once at creation: the instances, the flares they belong to, and the materials that glow.
public sealed partial class LampGlow
{
    /// <summary>Square metres, twice the node triangle's area: below it a normal has no direction.</summary>
    private const double MinNormal = 1e-12;

    private static Inst[] MakeInst(Table table, Spawn spawn)
    {
        var list = new List<Inst>();
        foreach (Unit unit in table.units)
        {
            // An automatic unit becomes two instances with a slot each. A unit with a fixed side
            // gets one instance in its right: false slot, even when that side is SIDE_R, so the
            // side must be read from Inst.side and not from the slot.
            if (unit.side == SIDE_AUTO)
            {
                list.Add(MakeOne(spawn, unit.index, SIDE_L, SlotOf(unit.index, right: false)));
                list.Add(MakeOne(spawn, unit.index, SIDE_R, SlotOf(unit.index, right: true)));
            }
            else
                list.Add(MakeOne(spawn, unit.index, unit.side, SlotOf(unit.index, right: false)));
        }
        return [.. list];
    }

    /// <summary>
    /// The centroid is the mean over both triangle sets: with tris = 6 and def_tris = 2, the two
    /// sums are added and divided by 8. Without triangles the division is skipped and has_centroid
    /// stays false, which keeps LinkFlares from measuring from the origin.
    /// </summary>
    private static Inst MakeOne(Spawn spawn, int unit, int side, int slot)
    {
        var inst = new Inst
        {
            unit = unit,
            side = side,
            slot = slot,
            tris = spawn.tris[slot],
            def_tris = spawn.def_tris[slot],
            flare = -1,
        };
        int count = inst.tris + inst.def_tris;
        inst.has_centroid = count >= 1;
        if (inst.has_centroid)
        {
            inst.cx = (spawn.sum_x[slot] + spawn.def_x[slot]) / count;
            inst.cy = (spawn.sum_y[slot] + spawn.def_y[slot]) / count;
            inst.cz = (spawn.sum_z[slot] + spawn.def_z[slot]) / count;
        }
        return inst;
    }

    /// <summary>Links each lamp instance to the nearest flare of its unit's types, or failing that of any type.</summary>
    private void LinkFlares()
    {
        List<flare_t> flares = m_actor.ar_flares;
        Vector3[] file = m_actor.ar_qor_node_file_pos;
        // Returning here leaves the flare of every instance at the -1 set by MakeOne, so
        // BrokenSlots finds nothing to darken.
        if (flares.Count == 0 || file.Length == 0)
            return;
        bool metric = m_actor.getTruckFileName().StartsWith("vq_", StringComparison.OrdinalIgnoreCase);
        var positions = new Vector3d?[flares.Count];
        for (int i = 0; i < flares.Count; i++)
            positions[i] = FlarePos(flares[i], file, metric);

        for (int k = 0; k < m_inst.Length; k++)
        {
            // Inst is a struct, so the link has to be written through a ref into the array; a
            // plain local would lose it.
            ref Inst inst = ref m_inst[k];
            Unit unit = m_table.units[inst.unit];
            if (!inst.has_centroid || unit.link_none)
                continue;
            var centroid = new Vector3d(inst.cx, inst.cy, inst.cz);
            // The unit's own flare types win even when a flare of another type is closer. Only if
            // none of them lies within LINK_RANGE does the second search take any type within
            // LINK_ANY_RANGE.
            var (flare, dist) = FindLink(flares, positions, centroid, unit.link, LINK_RANGE);
            if (flare < 0)
                (flare, dist) = FindLink(flares, positions, centroid, null, LINK_ANY_RANGE);
            (inst.flare, inst.flare_dist) = flare >= 0 ? (flare, dist) : (-1, 0);
        }
    }

    private Vector3d? FlarePos(flare_t flare, Vector3[] file, bool metric)
    {
        // The cast to uint turns a negative node number into a huge one, so one comparison rejects
        // both ends of the range. A null position makes FindLink pass over the flare while the
        // list indexes stay aligned.
        if ((uint)flare.noderef >= file.Length || (uint)flare.nodex >= file.Length || (uint)flare.nodey >= file.Length)
            return null;
        Vector3d r = Vector3d.From(m_spawn.FilePosOr(flare.noderef, file[flare.noderef]));
        Vector3d x = Vector3d.From(m_spawn.FilePosOr(flare.nodex, file[flare.nodex])) - r;
        Vector3d y = Vector3d.From(m_spawn.FilePosOr(flare.nodey, file[flare.nodey])) - r;
        // The x and y offsets are fractions of the edges from the reference node: offsetx = 0.5
        // with offsety = 0 lies halfway to nodex.
        Vector3d p = r + x * flare.offsetx + y * flare.offsety;
        Vector3d n = Vector3d.Cross(y, x);
        double length = n.Length;
        // Dividing by the length makes offsetz a distance along the normal, whatever the size of
        // the triangle. It counts only for metric files; for others the point stays in the plane
        // of the three nodes.
        if (metric && length > MinNormal)
            p += n * (flare.offsetz / length);
        return p;
    }

    /// <summary>The nearest valid flare within reach whose type is one of the letters (any type when none).</summary>
    private static (int Flare, double Dist) FindLink(
        List<flare_t> flares,
        Vector3d?[] positions,
        Vector3d centroid,
        string? letters,
        double reach
    )
    {
        int best = -1;
        double bestDist = double.PositiveInfinity;
        for (int i = 0; i < flares.Count; i++)
        {
            if (positions[i] is not { } p || (letters != null && !letters.Contains((char)flares[i].fl_type)))
                continue;
            // The strict comparison keeps the lower index when two flares are equally near. The
            // reach is tested once at the end, since if the nearest flare is too far, the others
            // are too.
            double dist = (p - centroid).Length;
            if (dist < bestDist)
                (best, bestDist) = (i, dist);
        }
        return best >= 0 && bestDist <= reach ? (best, bestDist) : (-1, 0);
    }

    private void BindMaterials()
    {
        Actor_Suffix(out string suffix);
        var notes = new StringBuilder();
        foreach (Mat mat in m_table.mats)
        {
            bool matched = false;
            foreach (OgreMaterial om in m_gfx.m_owned_materials)
            {
                // The car's materials carry a suffix with the file name and instance number, which
                // must come off before the comparison. Only this side is lowered, so a mat name in
                // the table matches only if it is already lower case.
                string name = om.getName();
                if (name.EndsWith(suffix, StringComparison.Ordinal))
                    name = name[..^suffix.Length];
                if (name.ToLowerInvariant() != mat.name)
                    continue;
                // The search goes on after a match, so one mat row of the table can bind several
                // materials and yield several entries in m_rows.
                matched = true;
                Bind(mat, om, notes);
            }
            if (matched)
                continue;
            // An unmatched mat still gets a row, with om null, so that GetStats can list it as
            // unresolved.
            m_rows.Add(new Row { mat = mat });
            notes.Append($" no material '{mat.name}' on the car;");
        }
        foreach (string name in m_spawn.no_mat)
            notes.Append($" triangles selected on '{name}' which has no mat row;");
        foreach (Unit unit in m_table.units)
        {
            // A unit without triangles is no mismatch when a mat names it, because ApplyInputs
            // passes that unit's slot to the material directly.
            if (!HasTriangles(unit.index) && !IsDefaultUnit(unit.index))
                notes.Append($" unit '{unit.name}' has no triangle;");
        }
        m_notes = notes.ToString();
        if (m_notes.Length > 0)
            Log.Warning($"[Qor] LampGlow '{m_actor.ar_design_name}' ({m_table.key}):{m_notes}");
    }

    private void Actor_Suffix(out string suffix) =>
        suffix = $" ({m_actor.getTruckFileName()} [Instance ID {m_actor.ar_instance_id}])";

    /// <summary>
    /// Adds the row before judging it, so skipped materials show up in GetStats too. A usable one
    /// gets its inputs at once through ApplyInputs, which hands over m_tex; the state texture must
    /// therefore exist before this runs.
    /// </summary>
    private void Bind(Mat mat, OgreMaterial om, StringBuilder notes)
    {
        var material = om.GetRenderMaterial();
        var row = new Row
        {
            mat = mat,
            om = om,
            shader = material?.Shader.Name ?? "",
        };
        // The two shader names form a single pattern, so the null test and the property test apply
        // to both of them.
        row.ok = material != null && row.shader is SHADER_LAMP or SHADER_PAINT && material.HasProperty(ID_STATE);
        m_rows.Add(row);
        if (!row.ok)
        {
            notes.Append($" mat '{mat.name}' is on shader '{row.shader}' (skipped);");
            return;
        }
        // The same delegate is kept in the row and on the material, so that Destroy can tell
        // whether the material still holds this one.
        row.apply = render => ApplyInputs(render, mat);
        om.m_lamp_apply = row.apply;
        ApplyInputs(material, mat);
    }

    private bool IsDefaultUnit(int unit) => m_table.mats.Exists(mat => mat.unit == unit);

    private bool HasTriangles(int unit) => m_inst.Any(inst => inst.unit == unit && inst.tris + inst.def_tris > 0);

    public string GetStats()
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine(
            string.Format(
                inv,
                "lampglow {0} units={1} instances={2} mats={3} meshes={4} vertices={5} force={6} gain={7:0.###} key=0x{8:X} uploads={9}",
                m_table.key,
                m_table.units.Count,
                m_inst.Length,
                m_table.mats.Count,
                m_spawn.meshes,
                m_spawn.vertices,
                s_force,
                EngineFixes.lamp_gain,
                m_key,
                s_stat_uploads
            )
        );
        foreach (Inst inst in m_inst)
            text.AppendLine(InstanceLine(inst, inv));
        foreach (Row row in m_rows)
        {
            // The shader is read again here, so the line shows both the one found at binding and
            // the present one.
            string now = row.om?.PeekRenderMaterial()?.Shader.Name ?? "-";
            // Repeats the calculation in ApplyInputs, so the printed value is the one the material
            // was given; change both together.
            float unitU = row.mat.unit >= 0 ? SlotU(SlotOf(row.mat.unit, right: false)) : 0;
            text.AppendLine(
                string.Format(
                    inv,
                    "mat {0} resolved={1} ok={2} shader={3} now={4} unit_u={5:0.#####}",
                    row.mat.name,
                    row.om != null,
                    row.ok,
                    row.shader,
                    now,
                    unitU
                )
            );
        }
        foreach (string line in m_spawn.mesh_log)
            text.AppendLine("mesh " + line);
        if (m_notes.Length > 0)
            text.AppendLine("notes:" + m_notes);
        return text.ToString();
    }

    private string InstanceLine(Inst inst, CultureInfo inv)
    {
        Unit unit = m_table.units[inst.unit];
        var text = new StringBuilder();
        text.Append(
            string.Format(
                inv,
                "unit {0} side={1} slot={2} tris={3} def_tris={4} ",
                unit.name,
                SIDE_NAMES[inst.side],
                inst.slot,
                inst.tris,
                inst.def_tris
            )
        );
        text.Append(
            inst.has_centroid
                ? string.Format(inv, "centroid={0:0.0000},{1:0.0000},{2:0.0000} ", inst.cx, inst.cy, inst.cz)
                : "centroid=- "
        );
        text.Append(
            inst.flare >= 0
                ? string.Format(
                    inv,
                    "flare={0} type={1} dist={2:0.000} ",
                    inst.flare,
                    (char)m_actor.ar_flares[inst.flare].fl_type,
                    inst.flare_dist
                )
                : "flare=-1 "
        );
        int b = inst.slot * Channels;
        // The bit must be picked as BrokenSlots sets it, by the slot and not by the position in
        // m_inst.
        bool broken = (m_broken & (1UL << (inst.slot % 64))) != 0;
        text.Append(
            string.Format(
                inv,
                "link={0} broken={1} levels={2:0.###},{3:0.###},{4:0.###},{5:0.###} target={6:0.###},{7:0.###},{8:0.###},{9:0.###}",
                unit.link_none ? "none" : unit.link,
                broken,
                m_cur[b],
                m_cur[b + 1],
                m_cur[b + 2],
                m_cur[b + 3],
                m_tgt[b],
                m_tgt[b + 1],
                m_tgt[b + 2],
                m_tgt[b + 3]
            )
        );
        return text.ToString();
    }
}
