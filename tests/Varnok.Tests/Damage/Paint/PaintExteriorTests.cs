/*
 * Tests the tracing that decides, for each vertex of a painted body, whether it lies on the inside
 * of the car or faces open space. Box makes the geometry, Body turns it into a FlexBody on the
 * rig, and Trace runs PaintExterior.Compute on the rig's bodies for one paint material. The result
 * has an entry per body in the order they were added, and in it a flag per vertex, true for
 * inside. The last test goes through Apply instead, which keeps its results in a shared cache.
 */
using System.Numerics;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Materials;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Tests.Gfx.Flex;

namespace Varnok.Tests.Damage.Paint;

public sealed class PaintExteriorTests
{
    /// <summary>The six faces of a box, each a grid of vertices with the face's normal, outward or inward.</summary>
    private static (Vector3[] Points, Vector3[] Normals, int[] Triangles) Box(Vector3 centre, Vector3 half, bool inward)
    {
        var points = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        const int side = 5;
        for (int axis = 0; axis < 3; axis++)
        {
            foreach (float sign in (float[])[-1, 1])
            {
                Vector3 n =
                    sign
                    * (
                        axis == 0 ? Vector3.UnitX
                        : axis == 1 ? Vector3.UnitY
                        : Vector3.UnitZ
                    );
                // Here u and v are the two axes other than the face's own, so the grid spans the
                // face.
                Vector3 u = axis == 0 ? Vector3.UnitY : Vector3.UnitX;
                Vector3 v = axis == 2 ? Vector3.UnitY : Vector3.UnitZ;
                int first = points.Count;
                for (int i = 0; i < side; i++)
                {
                    for (int j = 0; j < side; j++)
                    {
                        // Maps 0 to 4 onto -1 to 1: index 0 gives -1, 2 gives 0 and 4 gives 1.
                        // Multiplied by half below, the grid reaches the edges of the box exactly.
                        float a = 2f * i / (side - 1) - 1;
                        float b = 2f * j / (side - 1) - 1;
                        points.Add(centre + (n + u * a + v * b) * half);
                        normals.Add(inward ? -n : n);
                    }
                }
                for (int i = 0; i + 1 < side; i++)
                {
                    for (int j = 0; j + 1 < side; j++)
                    {
                        int k = first + i * side + j;
                        // Two triangles per grid cell, sharing the diagonal from k + 1 to k +
                        // side.
                        triangles.AddRange([k, k + 1, k + side, k + 1, k + side + 1, k + side]);
                    }
                }
            }
        }
        return ([.. points], [.. normals], [.. triangles]);
    }

    private static FlexBody Body(
        FlexRig rig,
        OgreMaterial paint,
        (Vector3[] P, Vector3[] N, int[] T) shape,
        string name
    )
    {
        var mesh = new Mesh(name);
        // The boxes are laid out in simulation space while a Mesh holds render space, so positions
        // and normals both need converting; otherwise up and down tests on the normals could not
        // be relied on.
        mesh.SetPositions(Array.ConvertAll(shape.P, QorSpace.ToRender));
        mesh.SetNormals(Array.ConvertAll(shape.N, QorSpace.ToRender));
        mesh.SetUvs(0, new Vector2[shape.P.Length]);
        mesh.SetIndices(0, shape.T);
        var entity = new OgreEntity(
            name,
            OgreMeshData.FromAsset(new OgreMeshAsset { mesh = mesh }, name),
            name,
            "General"
        );
        entity.getSubEntity(0).setMaterial(paint);
        var body = new FlexBody(
            rig.Gfx,
            entity,
            0,
            1,
            FlexRig.Columns,
            Vector3.Zero,
            Quaternion.Identity,
            FlexRig.AllNodes,
            []
        );
        return rig.Add(body);
    }

    /// <summary>
    /// The null-forgiving mark holds for bodies big enough to trace; Compute returns null when
    /// there is nothing to do, as the crumb test shows.
    /// </summary>
    private static bool[]?[] Trace(FlexRig rig, OgreMaterial paint) =>
        PaintExterior.Compute(rig.Gfx.m_flexbodies, [paint])!;

    [Fact]
    public void A_shell_is_outside_where_it_faces_out_and_inside_where_it_faces_in_or_down()
    {
        using var rig = new FlexRig();
        var paint = MaterialManager.create("shell", "General");
        var outer = Body(rig, paint, Box(new(0.9f, 0.6f, 0.6f), new(0.8f, 0.4f, 0.5f), inward: false), "outer.mesh");
        var inner = Body(rig, paint, Box(new(0.9f, 0.6f, 0.6f), new(0.6f, 0.25f, 0.3f), inward: true), "inner.mesh");

        var inside = Trace(rig, paint);
        Vector3[] normals = outer.m_ext_rest_nrm!;

        // Box normals lie along the axes, so the bound of -0.55 picks out just the bottom face,
        // whose normal has Y = -1.
        Assert.All(Enumerable.Range(0, normals.Length), v => Assert.Equal(normals[v].Y < -0.55f, inside[0]![v]));
        // The inner box lies wholly within the outer one and its normals point into the cabin, so
        // no vertex of it may count as exterior.
        Assert.All(inside[1]!, Assert.True);
    }

    [Fact]
    public void Both_faces_of_a_thin_wall_see_open_space()
    {
        using var rig = new FlexRig();
        var paint = MaterialManager.create("wall", "General");
        var front = Box(new(0.9f, 0.6f, 0.6f), new(0.01f, 0.4f, 0.5f), inward: false);
        Body(rig, paint, front, "wall.mesh");

        var inside = Trace(rig, paint);

        for (int v = 0; v < front.Points.Length; v++)
        {
            // The wall is 2 cm thick along x. Its narrow edge faces are skipped, as the downward
            // one would count as inside anyway.
            if (MathF.Abs(front.Normals[v].X) == 1)
                Assert.False(inside[0]![v]);
        }
    }

    [Fact]
    public void A_mesh_hidden_by_the_build_blocks_no_rays()
    {
        using var rig = new FlexRig();
        var paint = MaterialManager.create("panel", "General");
        var cover = MaterialManager.create("cover", "General");
        var shape = Box(new(0.9f, 0.6f, 0.6f), new(0.3f, 0.3f, 0.3f), inward: false);
        Body(rig, paint, shape, "panel.mesh");
        // The cover has another material, so it is not traced itself but can still block rays from
        // the panel it encloses.
        var around = Body(rig, cover, Box(new(0.9f, 0.6f, 0.6f), new(0.6f, 0.6f, 0.6f), inward: false), "cover.mesh");

        // Looks at upward faces because downward ones are inside with or without a cover.
        Assert.Contains(true, Trace(rig, paint)[0]!.Where((_, v) => shape.Normals[v].Y > 0));
        // Compute has to read this flag anew on each call: the second trace runs on the same
        // bodies and must come out different.
        around.fb_mod_hidden = true;
        Assert.DoesNotContain(true, Trace(rig, paint)[0]!.Where((_, v) => shape.Normals[v].Y > 0));
    }

    [Fact]
    public void A_body_under_ten_centimetres_is_not_traced()
    {
        using var rig = new FlexRig();
        var paint = MaterialManager.create("crumb", "General");
        // A half size of 0.04 makes a box 8 cm across, below the limit.
        Body(rig, paint, Box(Vector3.One, new(0.04f), inward: false), "crumb.mesh");

        Assert.Null(PaintExterior.Compute(rig.Gfx.m_flexbodies, [paint]));
    }

    [Fact]
    public void A_second_car_of_the_same_design_reuses_the_result()
    {
        using var rig = new PaintRig(create: false);
        // The cache is static and other tests may have filled it, so the growth is checked and not
        // the count itself. The rig is built without paint damage to keep the two Apply calls the
        // only work in between.
        int before = PaintExterior.CacheCount;
        Assert.True(PaintExterior.Apply(rig.Flex.Gfx, [rig.Body]));
        Assert.True(PaintExterior.Apply(rig.Flex.Gfx, [rig.Body]));

        Assert.Equal(before + 1, PaintExterior.CacheCount);
    }
}
