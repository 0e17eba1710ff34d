using System.Numerics;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Gfx;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Tests.Gfx.Flex;

/// <summary>
/// A started host with a flat lattice of nodes, 1.8 by 1.2 m, that tests move by hand, and gently curved panels that
/// float above it. The nodes are listed row by row along x.
/// </summary>
public sealed class FlexRig : IDisposable
{
    public const int Columns = 7;
    public const int Rows = 5;
    public const float Spacing = 0.3f;
    public const float FrameSeconds = 1f / 60;
    public static readonly Vector3 Middle = new(0.9f, 0, 0.6f);

    private readonly HeadlessHost m_host;

    public FlexRig()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost(FrameSeconds);
        App.g_thread_pool = new ThreadPool(2);
        Actor = new Actor(0, null, new QorTerrain(flat_height: 0))
        {
            ar_nodes = new node_t[Columns * Rows],
            ar_num_nodes = Columns * Rows,
            ar_beams = new beam_t[Rows],
            ar_num_beams = Rows,
        };
        Move(rest => rest);
        Gfx = Actor.m_gfx_actor = GfxActor.Create(Actor, "General");
        Gfx.Enabled = false;
    }

    public LogCapture Log => m_host.Log;
    public Actor Actor { get; }
    public GfxActor Gfx { get; }
    public static List<int> AllNodes => [.. Enumerable.Range(0, Columns * Rows)];

    public static Vector3 RestPlace(int node) => new(node % Columns * Spacing, 0, node / Columns * Spacing);

    /// <summary>A bowl pressed into the middle of the lattice, away from the corner that places the panels.</summary>
    public static Vector3 Dent(Vector3 rest) =>
        rest - Vector3.UnitY * 0.2f * MathF.Exp(-Vector3.DistanceSquared(rest, Middle) / 0.12f);

    public static Mesh MeshOf(FlexBody body) => body.getEntity()!.GetRenderMesh();

    /// <summary>The vertices that the CPU path gave the renderer, in simulation space.</summary>
    public static Vector3[] Drawn(FlexBody body) =>
        Array.ConvertAll(MeshOf(body).GetPositions(), local =>
            QorSpace.FromRender(body.getEntity()!.GetSceneObject().TransformPoint(local))
        );

    public static int[][] ShownTriangles(FlexBody body) =>
        [.. MeshOf(body).Indices(0).ToArray().Chunk(3).Where(corners => corners[0] != corners[1])];

    public static float LongestEdge(FlexBody body, Vector3[] vertices) =>
        ShownTriangles(body)
            .Max(t => Enumerable.Range(0, 3).Max(j => Vector3.Distance(vertices[t[j]], vertices[t[(j + 1) % 3]])));

    public static float Furthest(Vector3[] a, Vector3[] b) => a.Zip(b, Vector3.Distance).Aggregate(MathF.Max);

    /// <summary>The points of a panel of so many vertices a side, in simulation space.</summary>
    public static Vector3[] PanelPoints(int side) =>
        [
            .. from row in Enumerable.Range(0, side)
            from column in Enumerable.Range(0, side)
            let u = column / (side - 1f)
            select new Vector3(1.8f * u, 0.04f + 0.03f * MathF.Sin(MathF.PI * u), 1.2f * row / (side - 1f)),
        ];

    public static OgreEntity Panel(int side, string name = "panel.mesh", Material? material = null)
    {
        Vector3[] points = PanelPoints(side);
        var mesh = new Mesh(name);
        mesh.SetPositions(Array.ConvertAll(points, QorSpace.ToRender));
        mesh.SetUvs(0, Array.ConvertAll(points, point => new Vector2(point.X, point.Z)));
        int[] corners =
        [
            .. from first in Enumerable.Range(0, side * (side - 1))
            where first % side != side - 1
            from step in new[] { 0, 1, side, 1, side + 1, side }
            select first + step,
        ];
        mesh.SetIndices(0, corners);
        mesh.RecalculateNormals();

        var entity = new OgreEntity(
            name,
            OgreMeshData.FromAsset(new OgreMeshAsset { mesh = mesh }, name),
            name,
            "General"
        );
        entity.GetRenderer().Materials = [material ?? OgreEntity.GetBaseWhite()];
        return entity;
    }

    public static Material NormalMapped()
    {
        var material = new Material(Shader.Lit);
        material.SetKeyword("_NORMALMAP", true);
        return material;
    }

    /// <summary>Binds a panel to all nodes, placed so that its own coordinates are those of the lattice.</summary>
    public FlexBody AddPanel(int side = 25, string name = "panel.mesh", Material? material = null) =>
        Add(
            new FlexBody(
                Gfx,
                Panel(side, name, material),
                0,
                1,
                Columns,
                Vector3.Zero,
                Quaternion.Identity,
                AllNodes,
                []
            )
        );

    public FlexBody Add(FlexBody body)
    {
        body.m_id = Gfx.m_flexbodies.Count;
        Gfx.m_flexbodies.Add(body);
        return body;
    }

    /// <summary>Puts each node where the function takes its rest place.</summary>
    public void Move(Func<Vector3, Vector3> place)
    {
        for (int node = 0; node < Actor.ar_num_nodes; node++)
            Actor.ar_nodes[node].AbsPosition = place(RestPlace(node));
    }

    /// <summary>Carries the two last columns of nodes two metres off, as when a door is torn away.</summary>
    public void PullApart(bool breakBeams)
    {
        Move(rest => rest.X > 4.5f * Spacing ? rest + 2 * Vector3.UnitX : rest);
        for (int row = 0; breakBeams && row < Rows; row++)
            Actor.ar_beams[row] = new beam_t
            {
                p1 = row * Columns + 4,
                p2 = row * Columns + 5,
                bm_broken = true,
            };
        Actor.m_break_epoch++;
    }

    public void Repair()
    {
        Move(rest => rest);
        Array.Clear(Actor.ar_beams);
        Gfx.ResetFlexbodyDamage();
    }

    /// <summary>Runs the meshes' share of whole frames.</summary>
    public void Frames(int count = 1, bool rest = false)
    {
        for (int frame = 0; frame < count; frame++)
        {
            m_host.Run();
            Gfx.GetSimDataBuffer().simbuf_sim_time += FrameSeconds;
            Gfx.UpdateSimNodeBuffer();
            Gfx.UpdateFlexbodies(rest);
            Gfx.FinishFlexbodyTasks();
            Gfx.FlushChangedFlexbodies();

            // A frame without a picture still delivers the deferred reads.
            Gpu.Backend?.RenderFrame(0, 0);
        }
    }

    public void Dispose()
    {
        Gfx.DestroyFlexbodies();
        m_host.Dispose();
        App.g_thread_pool!.Dispose();
        GameBoot.ResetStatics();
    }
}
