using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Game.Props.Rigid;

/// <summary>Draws a prop world's instanced boxes in the late part of each frame. Main thread.</summary>
public sealed class RigidPropRenderer : Component
{
    public RigidPropWorld? world;

    protected override void OnLateUpdate() => world?.Render();
}

// Putting the world on screen. Plain boxes are drawn in instanced batches; the rest keep their scene objects.
public sealed partial class RigidPropWorld
{
    /// <summary>Instances in one draw call.</summary>
    private const int BATCH_MAX = 500;

    /// <summary>Visual syncs between two looks at which boxes lie near each machine.</summary>
    private const int REGION_FRAMES = 30;

    /// <summary>An instance has no scale, so an object must be this close to none.</summary>
    private const float UnitScaleTolerance = 0.001f;
    private const int OwnObject = -1;

    // For diagnostics, as of the last visual sync.
    public static int s_stat_boxes;
    public static int s_stat_awake;
    public static int s_stat_movers;
    public static int s_stat_active_movers;
    public static long s_stat_contacts;
    public static long s_stat_dropped;
    public static long s_stat_woken;
    public static long s_stat_slept;
    public static long s_stat_node_contacts;

    private readonly List<Batch> m_batches = [];

    /// <summary>Each box's first batch, or <see cref="OwnObject"/>.</summary>
    private readonly int[] m_box_batch;

    /// <summary>Each box's pose in render space as of the last sync: the main thread's own copy.</summary>
    private readonly Matrix4x4[] m_box_matrix;
    private bool m_batches_dirty;
    private SceneObject? m_renderer_go;
    private double m_visual_clock = double.NaN;
    private int m_region_frame;

    public static void ResetStatics()
    {
        s_stat_boxes = s_stat_awake = s_stat_movers = s_stat_active_movers = 0;
        s_stat_contacts = s_stat_dropped = s_stat_woken = s_stat_slept = s_stat_node_contacts = 0;
        s_step_ticks = s_steps = s_node_ticks = s_body_ticks = s_body_calls = s_body_stepped = 0;
    }

    /// <summary>Stops drawing, and hands the instanced boxes back to their own views.</summary>
    public void Dispose()
    {
        m_renderer_go.OrNull()?.DestroyNow();
        m_renderer_go = null;
        for (int j = 0; j < NumBoxes; j++)
        {
            if (m_box_batch[j] != OwnObject)
                m_box_tf[j].OrNull()?.Get<MeshView>()?.Enabled = true;
        }
    }

    /// <summary>Takes over what the simulation has moved. Once a frame, after the join.</summary>
    public void SyncVisuals(double clock)
    {
        int awake = 0;
        for (int j = 0; j < NumBoxes; j++)
        {
            if (m_bodies[j].Has(BodyFlags.FLAG_MOVED))
                ShowBox(j);
            awake += m_bodies[j].IsAwake ? 1 : 0;
        }

        if (m_batches_dirty)
            RebuildBatches();
        if (clock != m_visual_clock)
            ShowMachines(clock);
        m_region_frame = (m_region_frame + 1) % REGION_FRAMES;
        if (m_region_frame == 0)
            ListMachineRegions();
        PublishCounters(awake);
    }

    public void Render()
    {
        foreach (Batch batch in m_batches)
        {
            var options = new DrawOptions(CastShadows: batch.shadows);
            ReadOnlySpan<Matrix4x4> all = CollectionsMarshal.AsSpan(batch.matrices);
            for (int first = 0; first < all.Length; first += BATCH_MAX)
            {
                ReadOnlySpan<Matrix4x4> chunk = all.Slice(first, Math.Min(BATCH_MAX, all.Length - first));
                Draw.Instanced(batch.mesh, batch.submesh, batch.material, chunk, options);
            }
        }
    }

    /// <summary>
    /// Enters a box in one batch per submesh, if the device and each of its materials allow instanced drawing, and
    /// returns the first.
    /// </summary>
    private int BatchFor(SceneObject box, int index)
    {
        bool plain = box.Children.Count == 0 && Vector3.Distance(box.WorldScale, Vector3.One) <= UnitScaleTolerance;
        if (!Gpu.Facts.SupportsInstancing || !plain || box.Get<MeshView>() is not { Mesh: { } mesh } view)
            return OwnObject;
        Material?[] materials = view.Materials[..Math.Min(mesh.SubmeshCount, view.Materials.Length)];
        if (materials.Length == 0 || !materials.All(material => material is { EnableInstancing: true }))
            return OwnObject;

        view.Enabled = false;
        int[] batches =
        [
            .. materials.Select((material, submesh) => BatchOf(mesh, submesh, material!, view.CastShadows)),
        ];
        foreach (int batch in batches)
            m_batches[batch].boxes.Add(index);
        return batches[0];
    }

    private int BatchOf(Mesh mesh, int submesh, Material material, ShadowCasting shadows)
    {
        int found = m_batches.FindIndex(b =>
            (b.mesh, b.submesh, b.material, b.shadows) == (mesh, submesh, material, shadows)
        );
        if (found >= 0)
            return found;
        m_batches.Add(new Batch(mesh, submesh, material, shadows));
        return m_batches.Count - 1;
    }

    private void CreateRenderer()
    {
        if (m_batches.Count == 0)
            return;
        m_renderer_go = new SceneObject("Qor RigidProps");
        m_renderer_go.Add(new RigidPropRenderer { world = this });
    }

    private void ShowBox(int j)
    {
        ref PropBodyNative box = ref m_bodies[j];
        box.flags &= ~BodyFlags.FLAG_MOVED;
        TakeBoxPose(j);
        if (m_box_batch[j] != OwnObject)
            m_batches_dirty = true;
        else if (box.IsDisabled)
            m_box_tf[j].OrNull()?.SetActive(false);
        else
            m_box_tf[j].OrNull()?.SetPose(QorSpace.ToRender(box.x), QorSpace.ToRender(box.q));
    }

    private void TakeBoxPose(int j)
    {
        m_box_matrix[j] = Matrix4x4.CreateFromQuaternion(QorSpace.ToRender(m_bodies[j].q));
        m_box_matrix[j].Translation = QorSpace.ToRender(m_bodies[j].x);
    }

    private void RebuildBatches()
    {
        m_batches_dirty = false;
        foreach (Batch batch in m_batches)
        {
            batch.matrices.Clear();
            foreach (int j in batch.boxes)
            {
                if (!m_bodies[j].IsDisabled)
                    batch.matrices.Add(m_box_matrix[j]);
            }
        }
    }

    private void ShowMachines(double clock)
    {
        m_visual_clock = clock;
        for (int i = 0; i < NumMovers; i++)
        {
            var (position, rotation) = RigidPropKernels.MoverPoseRender(m_movers[i], clock);
            m_mover_tf[i].OrNull()?.SetPose(position, rotation);
        }
    }

    private void PublishCounters(int awake)
    {
        s_stat_boxes = NumBoxes;
        s_stat_awake = awake;
        s_stat_movers = NumMovers;
        s_stat_active_movers = m_active_movers;
        s_stat_contacts = m_ctx.made;
        s_stat_dropped = m_ctx.dropped;
        s_stat_woken = m_ctx.woken;
        s_stat_slept = m_ctx.slept;
        s_stat_node_contacts = m_node_contacts;
    }

    /// <summary>The boxes that one instanced draw shows. The host culls them one by one.</summary>
    private sealed record Batch(Mesh mesh, int submesh, Material material, ShadowCasting shadows)
    {
        public readonly List<int> boxes = [];
        public readonly List<Matrix4x4> matrices = [];
    }
}
