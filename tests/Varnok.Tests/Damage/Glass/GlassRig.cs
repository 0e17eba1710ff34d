using System.Numerics;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Tests.Gfx.Flex;

namespace Varnok.Tests.Damage.Glass;

/// <summary>
/// The lattice of <see cref="FlexRig"/> (1.8 by 1.2 m of nodes in the x-z plane) carrying glass: flat slabs of
/// triangles floating just above it, each submesh named after its material.
/// </summary>
public sealed class GlassRig : IDisposable
{
    public const float Above = 0.04f;

    public readonly FlexRig Flex = new();

    public GlassDamage? Glass { get; private set; }

    /// <summary>One flat rectangle of glass in simulation space, divided into a grid of quads.</summary>
    public sealed record Slab(float X0, float Z0, float X1, float Z1, float Y = Above, bool DoubleSided = false)
    {
        public const int Cuts = 4;

        public float Area => (X1 - X0) * (Z1 - Z0);
    }

    /// <summary>The glass of one submesh.</summary>
    public sealed record Sub(string Material, params Slab[] Slabs);

    /// <summary>A mesh of submeshes bound to every node of the lattice, or to only those given.</summary>
    public FlexBody AddMesh(string name, Sub[] subs, List<int>? nodes = null, Material? material = null)
    {
        var positions = new List<Vector3>();
        var mesh = new Mesh(name);
        var submeshes = new List<int[]>();
        foreach (Sub sub in subs)
        {
            var indices = new List<int>();
            foreach (Slab slab in sub.Slabs)
            {
                AddGrid(slab, positions, indices, flip: false);
                if (slab.DoubleSided)
                    AddGrid(slab, positions, indices, flip: true);
            }
            submeshes.Add([.. indices]);
        }
        mesh.SetPositions(positions.Select(QorSpace.ToRender).ToArray());
        mesh.SetUvs(0, positions.Select(p => new Vector2(p.X, p.Z)).ToArray());
        for (int i = 0; i < submeshes.Count; i++)
            mesh.SetIndices(i, submeshes[i]);
        mesh.RecalculateNormals();

        var asset = new OgreMeshAsset { mesh = mesh, materials = [.. subs.Select(sub => sub.Material)] };
        var entity = new OgreEntity(name, OgreMeshData.FromAsset(asset, name), name, "General");
        entity.GetRenderer().Materials = [.. subs.Select(sub => material ?? Clear(sub.Material))];
        return Flex.Add(
            new FlexBody(
                Flex.Gfx,
                entity,
                0,
                1,
                FlexRig.Columns,
                Vector3.Zero,
                Quaternion.Identity,
                nodes ?? FlexRig.AllNodes,
                []
            )
        );
    }

    /// <summary>A see-through glass material of that name.</summary>
    public static Material Clear(string name)
    {
        var material = Material.Lit(new Color(0.3f, 0.35f, 0.4f, 0.4f), smoothness: 0.9f).MakeTransparent();
        material.Name = name;
        return material;
    }

    public GlassDamage Build() =>
        Glass = GlassDamage.Create(Flex.Gfx) ?? throw new InvalidOperationException("no glass");

    /// <summary>Frames of the meshes, then of the glass, with the physics live or asleep.</summary>
    public void Frames(int count = 1, bool live = true)
    {
        for (int i = 0; i < count; i++)
        {
            Flex.Frames();
            Glass?.Update(Flex.Gfx.SimTime, live);
        }
    }

    /// <summary>Runs frames until the glass has taken its rest reference.</summary>
    public void Settle()
    {
        for (int i = 0; i < 200 && Glass!.GetStats(false).Contains("settling"); i++)
            Frames();
        Assert.DoesNotContain("settling", Glass!.GetStats(false));
    }

    /// <summary>Gives every node the same velocity.</summary>
    public void Push(Vector3 velocity)
    {
        for (int node = 0; node < Flex.Actor.ar_num_nodes; node++)
            Flex.Actor.ar_nodes[node].Velocity = velocity;
    }

    /// <summary>Frames until every cut has turned into pieces.</summary>
    public GlassDebris Cuts()
    {
        GlassDebris hub = GlassDebris.Get();
        for (int i = 0; i < 500 && hub.Jobs.Count > 0; i++)
        {
            System.Threading.Thread.Sleep(2);
            Frames();
        }
        Assert.Empty(hub.Jobs);
        return hub;
    }

    public void Dispose()
    {
        // A cut still running on the pool would go on allocating into the tests that follow.
        foreach (GlassDebris.Job job in GlassDebris.Get().Jobs)
            System.Threading.SpinWait.SpinUntil(() => job.task!.IsCompleted, TimeSpan.FromSeconds(10));
        Glass?.Destroy();
        Flex.Dispose();
        GlassDebris.ResetStatics();
    }

    private static void AddGrid(Slab slab, List<Vector3> positions, List<int> indices, bool flip)
    {
        int first = positions.Count;
        const int side = Slab.Cuts + 1;
        for (int row = 0; row < side; row++)
        {
            for (int column = 0; column < side; column++)
            {
                float x = slab.X0 + (slab.X1 - slab.X0) * column / Slab.Cuts;
                float z = slab.Z0 + (slab.Z1 - slab.Z0) * row / Slab.Cuts;
                positions.Add(new Vector3(x, slab.Y, z));
            }
        }
        for (int row = 0; row < Slab.Cuts; row++)
        {
            for (int column = 0; column < Slab.Cuts; column++)
            {
                int a = first + row * side + column;
                int[] quad = flip
                    ? [a, a + 1, a + side, a + 1, a + side + 1, a + side]
                    : [a, a + side, a + 1, a + 1, a + side, a + side + 1];
                indices.AddRange(quad);
            }
        }
    }
}
