using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Terrain;

/// <summary>One kind of ground: a seamless texture that repeats every <paramref name="TileMetres"/>.</summary>
public sealed record TerrainLayer(Texture Albedo, float TileMetres = 4, float Smoothness = 0.1f)
{
    /// <summary>Multiplies the texture, in sRGB.</summary>
    public Color Tint { get; init; } = Color.White;
}

/// <summary>
/// Draws a heightmap from its owner's position towards +x and +z, neither turned nor scaled. Up close the triangles
/// are exactly the heightmap's. Main thread.
/// </summary>
public sealed class TerrainView : Visual
{
    public const int MaxLayers = 4;
    private const float SkirtMarginMetres = 0.5f;

    /// <summary>A patch with less relief than this shades nothing, and would only fill the shadow map.</summary>
    private const float FlatPatchMetres = 0.5f;

    /// <summary>More than the renderer asks of bounds past the shadows' reach before it leaves their lookups out.</summary>
    private const float ShadowMarginMetres = 2;

    private static readonly List<TerrainView> ActiveTerrains = [];
    private static readonly PropertyId OriginId = "_TerrainOrigin";
    private readonly List<Texture> m_ownTextures = [];
    private readonly Material m_material = new(Shader.Get(Shader.TerrainName), "Terrain");
    private readonly List<(Matrix4x4 ToSamples, Bounds Bounds)> m_beyondShadows = [];
    private TerrainPatches? m_patches;
    private GroundCover? m_cover;

    /// <param name="layers">One to four kinds of ground.</param>
    /// <param name="splat">The layers' weights in its four channels, linear, over the whole terrain; without it the first layer is everywhere.</param>
    public TerrainView(Heightmap heightmap, IReadOnlyList<TerrainLayer>? layers = null, Texture? splat = null)
    {
        (Heightmap, Material) = (heightmap, m_material);
        Layers = layers ?? [];
        ArgumentOutOfRangeException.ThrowIfGreaterThan(Layers.Count, MaxLayers);
        for (int i = 0; i < Layers.Count; i++)
        {
            m_material.SetTexture($"_Layer{i}", Layers[i].Albedo);
            m_material.SetColor($"_LayerTint{i}", Layers[i].Tint.WithAlpha(Layers[i].Smoothness));
            m_material.SetFloat($"_LayerScale{i}", 1 / Layers[i].TileMetres);
        }
        m_material.SetTexture("_Splat", splat);
        m_material.SetKeyword("_SPLAT", splat is not null);
    }

    /// <summary>The enabled terrains.</summary>
    public static IReadOnlyList<TerrainView> All => ActiveTerrains;

    public Heightmap Heightmap { get; }
    public IReadOnlyList<TerrainLayer> Layers { get; }

    /// <summary>How many pixels the drawn ground may lie from the true one.</summary>
    public float PixelError { get; set; } = 5;

    /// <summary>Beyond this many metres the layers' fine grain is left out.</summary>
    public float BasemapDistance { get; set; } = 250;

    /// <summary>The reach of this terrain's <see cref="ScatterKind.Detail"/> scatter, in metres.</summary>
    public float DetailDistance { get; set; } = 80;

    /// <summary>The share of that scatter which is drawn.</summary>
    public float DetailDensity { get; set; } = 1;

    /// <summary>The reach of this terrain's <see cref="ScatterKind.Trees"/> scatter, in metres.</summary>
    public float TreeDistance { get; set; } = 2000;

    /// <summary>Metres from the camera beyond which the ground is certainly out of the sun's shadows.</summary>
    private static float ShadowReach => RenderQuality.Current.ShadowDistance + ShadowMarginMetres;

    /// <summary>Whether all patches go in one draw call, or two with those out of the shadows' reach.</summary>
    public bool DrawInstanced { get; set; } = true;

    public override Bounds WorldBounds => Bounds.FromMinMax(Owner.Position, Owner.Position + Heightmap.Size);

    /// <summary>The ground's height above the terrain's own position, below a point in world space.</summary>
    public float SampleHeight(Vector3 world)
    {
        var fractions = (world - Owner.Position) / Heightmap.Size;
        return Heightmap.HeightAt(fractions.X, fractions.Z);
    }

    internal override void Collect(DrawQueue queue, in Bounds worldBounds)
    {
        m_patches ??= PrepareForDrawing();
        m_material.SetVector(OriginId, new Vector4(Owner.Position, BasemapDistance));
        if (!queue.IsShadowPass)
            m_cover!.Begin(queue, Owner.Position, CeilingUnder(queue));
        var run = new InstanceRun(queue);
        m_beyondShadows.Clear();
        CollectPatch(queue, ref run, m_patches.Root, m_patches.Root.Error);
        if (!queue.IsShadowPass)
            m_cover!.End();
        Add(queue, run);

        // The ground out of the shadows' reach goes in a draw of its own, which need not look the shadows up.
        var beyond = new InstanceRun(queue);
        foreach (var (toSamples, bounds) in m_beyondShadows)
            beyond.AddIfSeen(toSamples, bounds);
        Add(queue, beyond);
    }

    /// <summary>Whether the ground that the queue's view has just drawn hides the whole of a box.</summary>
    internal bool Hides(DrawQueue queue, in Bounds box) => m_cover?.Hides(queue, box) == true;

    private void Add(DrawQueue queue, in InstanceRun run)
    {
        if (!run.IsEmpty)
            queue.Add(TerrainPatches.Grid, 0, m_material, run.Placement, Options);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ActiveTerrains.Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        ActiveTerrains.Remove(this);
    }

    protected override void OnDestroyed()
    {
        m_ownTextures.ForEach(texture => texture.Destroy());
        m_material.Destroy();
    }

    private void CollectPatch(DrawQueue queue, ref InstanceRun run, TerrainPatches.Patch patch, float parentError)
    {
        var bounds = patch.Bounds with { Center = patch.Bounds.Center + Owner.Position };
        if (!queue.Frustum.Touches(bounds) || (queue.IsShadowPass && bounds.Size.Y < FlatPatchMetres))
            return;

        if (IsSplit(queue, patch, bounds))
        {
            // Near children first, so that hills hide what lies behind them before it is shaded.
            var toEye = queue.Eye - bounds.Center;
            int nearest = patch.Children.Length < 4 ? 0 : (toEye.X > 0 ? 1 : 0) | (toEye.Z > 0 ? 2 : 0);
            for (int i = 0; i < patch.Children.Length; i++)
                CollectPatch(queue, ref run, patch.Children[i ^ nearest], patch.Error);
            return;
        }

        if (!queue.IsShadowPass)
            m_cover!.Mark(patch.X, patch.Z, patch.Step, bounds.Min.Y);
        float skirt = 2 * parentError + SkirtMarginMetres;
        var toSamples = Matrix4x4.CreateScale(patch.Step, skirt, patch.Step);
        toSamples.Translation = new(patch.X, 0, patch.Z);
        var withSkirt = Bounds.FromMinMax(bounds.Min - new Vector3(0, skirt, 0), bounds.Max);
        if (DrawInstanced && withSkirt.DistanceSquared(queue.Eye) > ShadowReach * ShadowReach)
            m_beyondShadows.Add((toSamples, withSkirt));
        else if (DrawInstanced)
            run.AddIfSeen(toSamples, bounds);
        else
            queue.Add(TerrainPatches.Grid, 0, m_material, new Placement(toSamples, bounds), Options);
    }

    /// <summary>Whether a patch is too coarse for its distance, so that its children are drawn instead.</summary>
    private bool IsSplit(DrawQueue queue, TerrainPatches.Patch patch, in Bounds bounds)
    {
        float distance = MathF.Sqrt(bounds.DistanceSquared(queue.Eye));
        return queue.ScreenShare(patch.Error, distance) * queue.Camera.PixelHeight > PixelError;
    }

    /// <summary>
    /// The highest that the drawn ground can stand right under the eye: that of the samples around it as far as the
    /// corners of the triangles of the patch that is drawn there. Outside the ground, nothing counts as under it.
    /// </summary>
    private float CeilingUnder(DrawQueue queue)
    {
        var samples = (queue.Eye - Owner.Position) / new Vector3(Heightmap.Spacing.X, 1, Heightmap.Spacing.Y);
        var patch = m_patches!.Root;
        if (!Covers(patch, samples.X, samples.Z))
            return float.PositiveInfinity;
        while (IsSplit(queue, patch, patch.Bounds with { Center = patch.Bounds.Center + Owner.Position }))
        {
            var under = ChildOver(patch, samples.X, samples.Z);
            if (under is null)
                return float.PositiveInfinity;
            patch = under;
        }
        return Owner.Position.Y + HighestSample((int)samples.X, (int)samples.Z, patch.Step);
    }

    private static TerrainPatches.Patch? ChildOver(TerrainPatches.Patch patch, float x, float z)
    {
        foreach (var child in patch.Children)
        {
            if (Covers(child, x, z))
                return child;
        }
        return null;
    }

    private static bool Covers(TerrainPatches.Patch patch, float x, float z)
    {
        int side = TerrainPatches.CellsPerPatch * patch.Step;
        return x >= patch.X && z >= patch.Z && x <= patch.X + side && z <= patch.Z + side;
    }

    private float HighestSample(int x, int z, int reach)
    {
        float highest = float.NegativeInfinity;
        for (int row = z - reach; row <= z + reach + 1; row++)
        {
            for (int column = x - reach; column <= x + reach + 1; column++)
                highest = MathF.Max(highest, Heightmap[column, row]);
        }
        return highest;
    }

    /// <summary>Waits for the first draw, so that a headless run never pays for it.</summary>
    private TerrainPatches PrepareForDrawing()
    {
        int side = Heightmap.Resolution;
        Heightmap.Heights.CopyTo(AddTexture("_Heights", PixelFormat.RFloat, mipCount: 1).Edit<float>());
        var normals = AddTexture("_Normals", PixelFormat.Rgba8, Texture.AllMips).Edit<Color32>();
        for (int i = 0; i < normals.Length; i++)
            normals[i] = Color.From(Heightmap.SampleNormal(i % side, i / side) * 0.5f + new Vector3(0.5f));

        m_material.SetVector(
            "_TerrainGrid",
            new Vector4(Heightmap.Spacing.X, Heightmap.Size.Y, Heightmap.Spacing.Y, side)
        );
        m_cover = new GroundCover(Heightmap);
        return new TerrainPatches(Heightmap);
    }

    private Texture AddTexture(string property, PixelFormat format, int mipCount)
    {
        int side = Heightmap.Resolution;
        var texture = new Texture(Heightmap.Name + property, side, side, format, mipCount, linear: true)
        {
            Wrap = TextureWrap.Clamp,
            IgnoresMipLimit = true,
        };
        m_material.SetTexture(property, texture);
        m_ownTextures.Add(texture);
        return texture;
    }
}
