/*
 * Draws the vehicle's cab panels and a line picture of its beams from the node snapshot. Cab
 * materials have to be registered before CreateCabVisual, which otherwise makes plain ones.
 * UpdateCabMesh either rebuilds the cab or leaves it alone when the rest gate finds that it
 * already shows the present nodes closely enough, and reports each rebuild through RecordCabGate.
 * UpdateRods rewrites the line vertices from the snapshot, but takes each beam's ends, type and
 * stress from the live actor. DestroyCabAndBeams releases what the two builders made.
 */
using System.Numerics;
using Varnok.Game.Content.Materials;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Volatile = System.Threading.Volatile;

namespace Varnok.Game.Gfx;

// Two simple node-driven meshes: the cab triangles of the definition, and the beams view, a line per beam, which
// shows only for vehicles that have neither deformable meshes nor props.
public sealed partial class GfxActor
{
    private static readonly ProfileMarker s_pm_cab = new("GfxActor.CabMesh");
    private static readonly Color32 COLOR_NORMAL = new(220, 220, 220, 255);
    private static readonly Color32 COLOR_HYDRO = new(80, 170, 255, 255);
    private static readonly Color32 COLOR_WHEEL = new(90, 90, 90, 255);
    private static readonly Color32 COLOR_STRESS = new(255, 40, 20, 255);
    private static readonly Color CabFrontColour = new(0.72f, 0.72f, 0.76f);

    public bool showBeams = true;
    public bool showWheelBeams = true;
    public bool showStressColors = true;

    private Mesh? m_mesh;
    private Vector3[] m_vertices = [];
    private Color32[] m_colors = [];
    private Material? m_beams_material;
    private MeshView? m_beams_renderer;
    private FlexObj? m_cab_flexobj;
    private OgreMaterial? m_cab_material;
    private OgreMaterial? m_cab_back_material;
    private OgreMaterial? m_cab_trans_material;
    private Material? m_cab_fallback_tex;
    private Material? m_cab_fallback_back;
    private RestPoseGate? m_cab_gate;
    private bool m_cab_skip;

    public bool HasCabMesh() => m_cab_flexobj is not null;

    public bool IsCabRestSkipped() => m_cab_skip;

    public RestPoseGate? GetCabRestGateForTest() => m_cab_gate;

    public void RegisterCabMaterials(OgreMaterial? front, OgreMaterial? back, OgreMaterial? trans)
    {
        m_cab_material = front;
        m_cab_back_material = back;
        m_cab_trans_material = trans;
    }

    /// <summary>The line mesh of the beams view: two vertices a beam.</summary>
    private void CreateBeamsMesh()
    {
        int count = 2 * m_actor.ar_num_beams;
        m_vertices = new Vector3[count];
        m_colors = new Color32[count];
        m_mesh = new Mesh("Qor beams: " + m_actor.ar_design_name) { IsDynamic = true };
        m_mesh.SetPositions(m_vertices);
        m_mesh.SetColors(m_colors);
        // Each vertex belongs to one beam end, so the indices simply count up: beam 3 is vertices
        // 6 and 7. Counts that fit take 16-bit indices.
        int[] indices = [.. Enumerable.Range(0, count)];
        if (count > FlexObj.MaxShortIndexVertices)
            m_mesh.SetIndices(0, indices, Primitive.Lines);
        else
            m_mesh.SetIndices(0, Array.ConvertAll(indices, index => (ushort)index), Primitive.Lines);

        m_beams_material = Material.Unlit(Color.White);
        m_beams_material.SetKeyword("_VERTEX_COLOR", true);
        m_beams_renderer = Owner.Add(
            new MeshView(m_mesh, m_beams_material) { CastShadows = ShadowCasting.Off, ReceiveShadows = false }
        );
    }

    /// <summary>Refreshes the beams view from the buffered nodes and the live beams.</summary>
    public void UpdateRods()
    {
        if (m_mesh is null)
            return;
        NodeSB[] nodes = GetSimNodeBuffer();
        for (int j = 0; j < m_actor.ar_num_beams; j++)
        {
            ref beam_t beam = ref m_actor.ar_beams[j];
            // Each end is read once into a local, so that the position and the tyre test use the
            // same node even if another thread changes the beam meanwhile.
            int p1 = Volatile.Read(ref beam.p1);
            int p2 = Volatile.Read(ref beam.p2);
            Vector3 a = QorSpace.ToRender(nodes[p1].AbsPosition);
            Vector3 b = QorSpace.ToRender(nodes[p2].AbsPosition);
            bool tyre = m_actor.ar_nodes[p1].nd_tyre_node || m_actor.ar_nodes[p2].nd_tyre_node;
            if (beam.bm_disabled || beam.bm_type == BeamType.BEAM_VIRTUAL || (tyre && !showWheelBeams))
            {
                // A hidden beam keeps its slots, as the vertex count is fixed; both ends on one
                // point give a line of no length. Its colours are left as they were and do not
                // show.
                m_vertices[2 * j] = m_vertices[2 * j + 1] = a;
                continue;
            }

            m_vertices[2 * j] = a;
            m_vertices[2 * j + 1] = b;
            m_colors[2 * j] = m_colors[2 * j + 1] = tyre ? COLOR_WHEEL : StressColour(ref beam);
        }
        m_mesh.SetPositions(m_vertices);
        m_mesh.SetColors(m_colors);
    }

    private Color32 StressColour(ref beam_t beam)
    {
        Color32 basis = beam.bm_type == BeamType.BEAM_HYDRO ? COLOR_HYDRO : COLOR_NORMAL;
        float limit = Volatile.Read(ref beam.minmaxposnegstress);
        // The negated test catches a limit of NaN along with zero and negatives, before it becomes
        // a divisor.
        if (!showStressColors || !(limit > 0))
            return basis;

        // The sign of the stress is dropped, so pull and push colour alike, and anything past the
        // limit stays at the full stress colour. At half the limit a normal beam goes from (220,
        // 220, 220) to (237, 130, 120), fractions being cut off.
        float t = Math.Clamp(MathF.Min(MathF.Abs(beam.stress) / limit, 1), 0, 1);
        static byte Towards(byte from, byte to, float t) => (byte)(int)(from + t * (to - from));
        return new Color32(
            Towards(basis.R, COLOR_STRESS.R, t),
            Towards(basis.G, COLOR_STRESS.G, t),
            Towards(basis.B, COLOR_STRESS.B, t),
            Towards(basis.A, COLOR_STRESS.A, t)
        );
    }

    /// <summary>The cab mesh, under its own object, with the vehicle's cab materials or plain grey and black.</summary>
    public void CreateCabVisual()
    {
        var cab = new SceneObject("Cab", Owner);
        MeshView renderer = cab.Add(new MeshView());
        Material front;
        Material back;
        Material trans;
        if (m_cab_material is not null)
        {
            front = m_cab_material.GetRenderMaterial();
            // A vehicle may register only the front; the other two then share it.
            back = m_cab_back_material?.GetRenderMaterial() ?? front;
            trans = m_cab_trans_material?.GetRenderMaterial() ?? front;
        }
        else
        {
            // The plain materials are kept in fields because this object made them and must
            // destroy them; those of registered materials are not destroyed here.
            front = m_cab_fallback_tex = Material.Lit(CabFrontColour);
            m_cab_fallback_tex.Name = m_actor.ar_cab_material_name;
            back = m_cab_fallback_back = Material.Lit(Color.Black);
            m_cab_fallback_back.Name = m_actor.ar_cab_material_name + "-back";
            trans = front;
        }
        m_cab_flexobj = new FlexObj(this, m_actor, renderer, front, back, trans);
    }

    public void UpdateCabMesh(bool rest)
    {
        // The snapshot is fetched only for the gate; with rest false it stays null and the gate is
        // invalidated after the rebuild.
        NodeSB[]? snap = rest ? GetSimNodeBuffer() : null;
        m_cab_skip = false;
        if (rest)
        {
            RestPoseGate.s_parts++;
            if (
                m_cab_gate is not null
                && m_cab_gate.Shows(snap, m_simbuf_serial, EngineFixes.rest_gfx_tol, m_rest_floor)
            )
            {
                m_cab_skip = true;
                RestPoseGate.s_skips++;
                return;
            }
        }

        using (s_pm_cab.Sample())
            m_cab_flexobj!.UpdateFlexObj();
        RecordCabGate(snap, rest);
    }

    public void RecordCabGate(NodeSB[]? snap, bool rest)
    {
        if (!rest)
        {
            // A rebuild outside rest mode is not recorded, so what the gate remembers no longer
            // matches the mesh and must not justify a later skip.
            m_cab_gate?.Invalidate();
            return;
        }

        m_cab_gate ??= new RestPoseGate();
        int[] nodes = m_cab_flexobj!.GetVertexNodes();
        // Building waits until the vehicle is slow, and the budget is asked last, so that it is
        // only drawn on when a build follows at once.
        if (m_rest_slow && !m_cab_gate.IsBuilt && RestPoseGate.TakeBuildBudget(nodes.Length))
            m_cab_gate.Build(nodes, null, null, null, 1);
        m_cab_gate.Record(snap, m_simbuf_serial, m_rest_slow);
    }

    private void DestroyCabAndBeams()
    {
        m_mesh?.Destroy();
        try
        {
            // A failure here is logged and goes no further, so that the materials below are still
            // destroyed and the fields cleared.
            m_cab_flexobj?.Destroy();
        }
        catch (Exception failure)
        {
            Log.Error("[Qor] cab mesh destroy: " + failure.Message);
        }
        m_cab_flexobj = null;
        m_beams_material?.Destroy();
        m_cab_fallback_tex?.Destroy();
        m_cab_fallback_back?.Destroy();
        m_beams_material = m_cab_fallback_tex = m_cab_fallback_back = null;
    }
}
