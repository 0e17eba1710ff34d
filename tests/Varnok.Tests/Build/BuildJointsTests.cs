using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Editor;
using Varnok.Game.Shell;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Tests.Build;

/// <summary>Where track pieces can be joined: at both ends of a flat piece, and on its sides too when its top is level.</summary>
public sealed class BuildJointsTests : IDisposable
{
    private readonly HeadlessHost m_host;

    public BuildJointsTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost();
    }

    public void Dispose()
    {
        m_host.Dispose();
        GameBoot.ResetStatics();
    }

    public static TheoryData<string, Vector3, float, float, int> Pieces =>
        new()
        {
            // A plank: level top, so it joins at both ends and both sides.
            { "plank", new Vector3(1, 0.1f, 3), 0.05f, 0.05f, 4 },
            // A ramp rises from its back to its front, so only its ends join.
            { "ramp", new Vector3(2, 0.8f, 4), -0.3f, 0.4f, 2 },
            // A cube is no flat piece.
            { "cube", new Vector3(1, 1, 1), 0.5f, 0.5f, 0 },
        };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_flat_piece_joins_at_its_ends_and_a_level_one_at_its_sides(
        string name,
        Vector3 size,
        float backTop,
        float frontTop,
        int count
    )
    {
        var joints = BuildController.Joints(Entry(name, size, backTop, frontTop));

        Assert.Equal(count, joints.Length);
        if (count == 0)
            return;
        var h = size / 2;
        Assert.Equal(new BuildController.Joint(new(0, backTop, -h.Z), -Vector3.UnitZ, new(h.X, 0, 0)), joints[0]);
        Assert.Equal(new BuildController.Joint(new(0, frontTop, h.Z), Vector3.UnitZ, new(h.X, 0, 0)), joints[1]);
        if (count == 4)
        {
            Assert.Equal(new BuildController.Joint(new(-h.X, h.Y, 0), -Vector3.UnitX, new(0, 0, h.Z)), joints[2]);
            Assert.Equal(new BuildController.Joint(new(h.X, h.Y, 0), Vector3.UnitX, new(0, 0, h.Z)), joints[3]);
        }
    }

    [Fact]
    public void Pieces_that_are_not_static_or_whose_mesh_has_no_vertices_have_no_joints()
    {
        var loose = Entry("crate", new Vector3(1, 0.1f, 3), 0.05f, 0.05f);
        loose.kind = PropCatalog.Kind.Physics;
        var unmarked = Entry("plank", new Vector3(1, 0.1f, 3), 0.05f, 0.05f);
        unmarked.noJoints = true;
        var empty = new PropCatalog.Entry
        {
            id = "empty",
            kind = PropCatalog.Kind.Static,
            size = new Vector3(1, 0.1f, 3),
            mesh = new Mesh("empty"),
        };

        Assert.All([loose, unmarked, empty], entry => Assert.Empty(BuildController.Joints(entry)));
    }

    [Fact]
    public void A_piece_whose_joints_were_found_goes_when_its_catalogue_does()
    {
        var piece = JoinedPieceNoLongerListed();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(piece.IsAlive);
    }

    /// <summary>A piece of a catalogue that was released after a map, once its joints were asked for.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference JoinedPieceNoLongerListed()
    {
        var entry = Entry("plank", new Vector3(1, 0.1f, 3), 0.05f, 0.05f);
        Assert.Equal(4, BuildController.Joints(entry).Length);
        return new WeakReference(entry);
    }

    /// <summary>A static piece of the size whose top stands at the given heights at its back and front ends.</summary>
    private static PropCatalog.Entry Entry(string id, Vector3 size, float backTop, float frontTop)
    {
        var h = size / 2;
        var mesh = new Mesh(id);
        mesh.SetPositions([
            new(-h.X, -h.Y, -h.Z),
            new(h.X, -h.Y, -h.Z),
            new(-h.X, backTop, -h.Z),
            new(h.X, backTop, -h.Z),
            new(-h.X, -h.Y, h.Z),
            new(h.X, -h.Y, h.Z),
            new(-h.X, frontTop, h.Z),
            new(h.X, frontTop, h.Z),
        ]);
        return new PropCatalog.Entry
        {
            id = id,
            kind = PropCatalog.Kind.Static,
            size = size,
            mesh = mesh,
        };
    }
}
