/*
 * Tests the geometry of a FlexMesh wheel, with and without a separate rim ring. PlaceWheel sets
 * the actor's nodes around a hub and then refreshes the graphics snapshot. The wheel is built at
 * radius 0.3, but its mesh is read only after the nodes have moved out to 0.4 and flexitCompute
 * has run, so stale vertices would fail.
 */
using System.Numerics;
using Varnok.Game.Gfx.Wheels;
using Varnok.Host.Graphics;
using Varnok.Tests.Gfx.Flex;

namespace Varnok.Tests.Gfx;

public sealed class FlexMeshTests
{
    private const int Rays = 8;

    [Theory]
    [InlineData(false, 34, 48)]
    [InlineData(true, 50, 144)]
    public void A_wheel_is_a_closed_solid_that_faces_outwards_and_follows_its_nodes(
        bool rimmed,
        int vertices,
        int faceIndices
    )
    {
        using var rig = new FlexRig();
        var hub = new Vector3(4, 1, 2);
        void PlaceWheel(float tyreRadius)
        {
            for (int node = 0; node < 2 + 4 * Rays; node++)
            {
                float radius =
                    node < 2 ? 0
                    : rimmed && node < 2 + 2 * Rays ? 0.2f
                    : tyreRadius;
                var (sin, cos) = MathF.SinCos(-MathF.Tau * ((node - 2) / 2) / Rays);
                rig.Actor.ar_nodes[node].AbsPosition =
                    hub + new Vector3(radius * cos, radius * sin, node % 2 == 0 ? -0.1f : 0.1f);
            }
            rig.Gfx.UpdateSimNodeBuffer();
        }
        PlaceWheel(0.3f);
        var wheel = new FlexMesh("wheel", rig.Gfx, 0, 1, 2, Rays, "face", 0.5f, "", "band", "", rimmed);

        PlaceWheel(0.4f);
        wheel.flexitCompute();

        Assert.InRange(Vector3.Distance(hub, wheel.flexitFinal()), 0, 1e-5f);
        Mesh mesh = wheel.GetRenderMesh();
        // Two sides of 8 triangles make 48 face indices; a rim ring adds 8 quads a side, 96 more.
        // The band is 8 quads, so 48 either way.
        Assert.Equal((vertices, faceIndices, 48), (mesh.VertexCount, mesh.IndexCount(0), mesh.IndexCount(1)));
        var (points, normals) = (mesh.GetPositions(), mesh.GetNormals());
        float volume = 0;
        foreach (int[] t in mesh.Indices(0).ToArray().Concat(mesh.Indices(1).ToArray()).Chunk(3))
        {
            Vector3 facing = Vector3.Cross(points[t[1]] - points[t[0]], points[t[2]] - points[t[0]]);
            Assert.All(t, corner => Assert.True(Vector3.Dot(Vector3.Normalize(facing), normals[corner]) > 0.8f));
            volume += Vector3.Dot(points[t[0]], facing) / 6;
        }
        // An octagon's area is 2√2·r², so the volume is about 0.0905 at radius 0.4 and would be
        // 0.0509 at 0.3. The signed tetrahedra add up to this only if the surface is closed and
        // wound outwards.
        Assert.Equal(2 * MathF.Sqrt(2) * 0.4f * 0.4f * 0.2f, volume, 1e-4f);
    }
}
