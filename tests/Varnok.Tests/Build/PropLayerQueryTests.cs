/*
 * Adds props to the UserPropLayer of a flat map and asks it about box overlaps, rays against props
 * and rays against the ground. Entry makes a 2 m box whose mesh fills only the bottom, so the
 * answers show whether the mesh or the box was used. The game gets a temporary data folder, which
 * is deleted once the game is disposed.
 */
using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Game.Build.Layouts;
using Varnok.Host.Graphics;
using Varnok.Lab.Harness;
using Kind = Varnok.Game.Build.Catalog.PropCatalog.Kind;

namespace Varnok.Tests.Build;

/// <summary>What placing asks of the prop layer on a flat map: which placed props a box overlaps, and what a ray meets.</summary>
public sealed class PropLayerQueryTests : IDisposable
{
    /// <summary>
    /// One metre up, so the 2 m box of Entry spans heights 0 to 2 and its plate lies at 0.
    /// </summary>
    private static readonly Vector3 Spot = new(0, 1, 30);
    private readonly DirectoryInfo m_data = Directory.CreateTempSubdirectory("varnok-queries-");
    private readonly HeadlessGame m_game;

    public PropLayerQueryTests()
    {
        m_game = new HeadlessGame(dataFolder: m_data.FullName);
        m_game.BootOnFlatGround(furnish: _ => PropSlots.SetNextLoad("Flat", PropSlots.Empty));
    }

    public void Dispose()
    {
        m_game.Dispose();
        m_data.Delete(recursive: true);
    }

    private static UserPropLayer Layer => UserPropLayer.Current!;

    /// <summary>
    /// In these rows a box is blocked when either side is Physics or Dummy, while Static and
    /// Machine may run into each other.
    /// </summary>
    [Theory]
    [InlineData(Kind.Static, Kind.Static, false)]
    [InlineData(Kind.Static, Kind.Machine, false)]
    [InlineData(Kind.Static, Kind.Physics, true)]
    [InlineData(Kind.Static, Kind.Dummy, true)]
    [InlineData(Kind.Machine, Kind.Static, false)]
    [InlineData(Kind.Machine, Kind.Physics, true)]
    [InlineData(Kind.Physics, Kind.Static, true)]
    [InlineData(Kind.Dummy, Kind.Machine, true)]
    public void A_box_overlaps_placed_props_by_kind_and_may_stand_face_to_face_with_them(
        Kind placing,
        Kind placed,
        bool overlaps
    )
    {
        var there = Layer.Add(Entry(placed), Spot, Quaternion.Identity);
        // The last argument is a half extent: 1 m each way makes a 2 m box, which overlaps the
        // placed one by 1.5 m.
        var box = new UserPropLayer.Box(Spot + new Vector3(0.5f, 0, 0), Quaternion.Identity, Vector3.One);
        Assert.Equal(overlaps ? there : null, Layer.Overlaps(null, placing, box));
        // The first argument names a prop to leave out of the search.
        Assert.Null(Layer.Overlaps(there, placing, box));

        // Sharing a face is an overlap of the boxes themselves, but not once both shrink by 2 cm.
        var beside = box with { Centre = Spot + new Vector3(2, 0, 0) };
        Assert.True(UserPropLayer.ObbOverlap(beside, UserPropLayer.BoxOf(there)));
        Assert.Null(Layer.Overlaps(null, placing, beside));
    }

    [Fact]
    public void A_ray_meets_a_static_prop_on_its_mesh_and_a_loose_one_on_its_box_face()
    {
        var plate = Layer.Add(Entry(Kind.Static), Spot, Quaternion.Identity);
        var across = new Vector3(-5, Spot.Y, Spot.Z);

        // Through the box above the plate, which lies on the box's floor: no triangle there, so no prop.
        Assert.Null(Layer.RayProp(across, Vector3.UnitX, 20, out _, out _, null));
        // Off the centre, so that the ray misses the diagonal shared by the plate's two triangles.
        var above = new Vector3(0.3f, 5, Spot.Z + 0.2f);
        Assert.Same(plate, Layer.RayProp(above, -2 * Vector3.UnitY, 20, out float down, out var up, null));
        // The direction has length 2, yet the distance is in world units: from height 5 to 0 is 5,
        // not 2.5.
        Assert.Equal(5, down, 0.0001f);
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-5f, up.ToString());
        Assert.Null(Layer.RayProp(above, -Vector3.UnitY, 20, out _, out _, plate));

        Layer.Remove(plate);
        var crate = Layer.Add(Entry(Kind.Physics), Spot, Quaternion.Identity);
        Assert.Same(crate, Layer.RayProp(across, Vector3.UnitX, 20, out float side, out var facing, null));
        // From x = -5 to the box face at x = -1 is 4, though the mesh has nothing at this height;
        // a reach of 3.9 falls short.
        Assert.Equal(4, side, 0.0001f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, facing) < 1e-5f, facing.ToString());
        Assert.Null(Layer.RayProp(across, Vector3.UnitX, 3.9f, out _, out _, null));
    }

    [Fact]
    public void A_ray_to_the_ground_closes_in_on_the_surface_and_one_that_starts_under_it_hits_at_once()
    {
        var high = new Vector3(3, 6, 40);
        float ground = Layer.SurfaceHeight(high, 0);
        Assert.True(Layer.RaySurface(high, -Vector3.UnitY, 20, out var hit));
        // 0.25 / 256 is 0.25 halved eight times, about 0.001, and the hit may lie that far under
        // the surface.
        Assert.InRange(hit.Y, ground - 0.25f / 256, ground + 0.001f);
        Assert.False(Layer.RaySurface(high, -Vector3.UnitY, 5, out var missed));
        Assert.Equal(high, missed);

        var under = new Vector3(3, ground - 1, 40);
        Assert.True(Layer.RaySurface(under, Vector3.UnitX, 20, out var first));
        // A start under the ground gives a hit that same small fraction along the ray, not at the
        // start itself.
        Assert.Equal(0.25f / 256, first.X - under.X, 1e-5f);
    }

    /// <summary>A 2 m box whose mesh is only its floor, a square plate facing up.</summary>
    private static PropCatalog.Entry Entry(Kind kind)
    {
        var floor = new Mesh("floor");
        floor.SetPositions([new(-1, -1, -1), new(1, -1, -1), new(1, -1, 1), new(-1, -1, 1)]);
        // Both triangles wind so that their normals point to +Y, the normal the ray test expects.
        floor.SetIndices(0, [0, 2, 1, 0, 3, 2]);
        return new PropCatalog.Entry
        {
            id = kind.ToString().ToLowerInvariant(),
            kind = kind,
            mesh = floor,
            size = new Vector3(2),
        };
    }
}
