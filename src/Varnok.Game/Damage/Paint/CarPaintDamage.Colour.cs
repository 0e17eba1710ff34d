using System.Numerics;
using Varnok.Game.Content.Materials;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Paint;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Damage.Paint;

// The body colour that debris carries: read from the body's base texture, or set by a customisation build.
public sealed partial class CarPaintDamage
{
    public const int COLOR_SAMPLES = 16;
    public const int COLOR_SEED = 20261022;

    /// <summary>The base texture is read at this size, as a small copy would be.</summary>
    public const int COLOR_READ_W = 128;
    public const int COLOR_READ_H = 64;
    private const float MIN_SAMPLE_LUMINANCE = 0.06f;
    private const string DoorMark = "-door_";

    private const string TrafficBuildPrefix = "traffic ";

    private ModPaintGpu? m_build_gpu;
    private bool m_build_hold;
    private bool m_build_color;
    private Vector2[]? m_color_uv;
    private Color m_color_tint = new(1, 1, 1, 1);

    /// <summary>
    /// Builds the build's paint inputs, which hold the materials on the paint shader while they paint anything, and
    /// takes the build's colour for debris; without a custom colour the car's own colour stays.
    /// </summary>
    private void SetupBuild(ModBuild? build)
    {
        RenderTarget? vinyl = m_build_gpu?.TakeVinyl();
        m_build_gpu = null;
        m_build_hold = false;
        if (build is not null && m_frame.ok && m_mats.Count > 0 && EngineFixes.paint_scratch)
        {
            var (x, y, z) = KitRows();
            m_build_gpu = ModPaintGpu.Build(build, m_actor.getTruckFileName().ToLowerInvariant(), vinyl, x, y, z);
            vinyl = null;
            if (m_build_gpu is not null)
            {
                m_build_hold = m_build_gpu.paint_work && PaintShader() is not null;
                if (!build.name.StartsWith(TrafficBuildPrefix, StringComparison.Ordinal))
                    Log.Info($"[Qor|Mods] paint build on '{m_actor.ar_design_name}': kit frame rows {x} {y} {z}");
            }
        }
        ModPaintGpu.ReleaseTexture(vinyl);

        m_build_color = build?.paint is { custom: true };
        if (m_build_color)
        {
            Color picked = build!.paint.color;
            m_paint_color = new Color(picked.R, picked.G, picked.B, 1);
        }
    }

    /// <summary>
    /// The shader rows of the rest frame in the vehicle file's own place and orientation, so that a car spawned turned,
    /// or set down and centred on the map, still wears its livery along its length.
    /// </summary>
    public (Vector4 X, Vector4 Y, Vector4 Z) KitRows()
    {
        var (unturn, origin) = m_gfx.GetPaintFileFrame();
        return ModPaintGpu.FrameRows(
            origin,
            Vector3.Transform(m_frame.ax, unturn),
            Vector3.Transform(m_frame.ay, unturn),
            Vector3.Transform(m_frame.az, unturn)
        );
    }

    /// <summary>The build's paint inputs, while a build paints this car.</summary>
    public ModPaintGpu? GetBuildPaint() => m_build_gpu;

    /// <summary>The build's inputs into a paint material, or customisation off when no build holds it.</summary>
    private void WriteBuildInputs(Material material)
    {
        if (m_build_hold && m_build_gpu is not null)
            m_build_gpu.Write(material);
        else
            ModPaintGpu.Off(material);
    }

    private void ReleaseBuild()
    {
        m_build_gpu?.Release();
        m_build_gpu = null;
        m_build_hold = false;
    }

    private void SetUpOwnBuild()
    {
        try
        {
            SetupBuild(m_actor.m_mod_build);
        }
        catch (Exception exception)
        {
            Log.Warning($"[Qor|Mods] paint build of '{m_actor.ar_design_name}' off: {exception.Message}");
            ReleaseBuild();
        }
    }

    /// <summary>A new build on a running car. Losing a build colour reads the body colour again.</summary>
    public void ApplyBuild(ModBuild? build)
    {
        if (m_destroyed)
            return;
        bool hadColour = m_build_color;
        SetupBuild(build);
        if (hadColour && !m_build_color && m_actor.m_debris_ring != null)
            RequestPaintColor();
        if (m_mats.Count == 0)
            return;
        if (m_build_hold)
        {
            if (!m_active && !m_warm_on)
            {
                WarmOn();
                m_warm_frames = WARM_FRAMES + 1;
                return;
            }
        }
        else if (m_warm_on && !m_active && !s_rain_hold && !m_test_warm_hold)
        {
            SwapBack();
            m_warm_frames = WARM_FRAMES + 1;
            return;
        }
        for (int k = 0; k < m_mats.Count; k++)
            ApplyInputs(m_mats[k].om.PeekRenderMaterial(), k);
    }

    /// <summary>Chooses the largest paint submesh (an exterior door panel first) and reads its colour.</summary>
    public void RequestPaintColor()
    {
        try
        {
            if (ChooseBodySubmesh() is not var (body, submesh, material))
                return;
            m_color_tint = material.HasProperty(ShaderProps.BaseColor)
                ? material.GetColor(ShaderProps.BaseColor)
                : new Color(1, 1, 1, 1);
            m_paint_color = new Color(m_color_tint.R, m_color_tint.G, m_color_tint.B, 1);
            if (material.GetTexture(ShaderProps.BaseMap) is not { } texture || !CanRead(texture))
                return;
            Vector2 scale = material.GetTextureScale(ShaderProps.BaseMap);
            Vector2 offset = material.GetTextureOffset(ShaderProps.BaseMap);
            var st = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
            m_color_uv = SamplePaintUv(body.GetExteriorMesh(), submesh, st);
            if (m_color_uv == null)
                return;
            OnPaintColor(ReadSmallCopy(texture), COLOR_READ_W, COLOR_READ_H);
        }
        catch (Exception exception)
        {
            Log.Warning(
                $"[Qor] CarPaintDamage: paint colour of '{m_actor.ar_design_name}' not read: {exception.Message}"
            );
        }
    }

    private (FlexBody Body, int Submesh, Material Material)? ChooseBodySubmesh()
    {
        bool doorMode = m_vq && Sim.Tuning.EngineFixes.paint_vq_mask;
        (FlexBody, int, Material)? choice = null;
        int chosenIndices = 0;
        bool chosenDoor = false;
        foreach (FlexBody body in m_gfx.m_flexbodies)
        {
            if (body.m_scene_entity is not { } entity || body.GetExteriorMesh() is not { } mesh)
                continue;
            bool door = doorMode && body.m_orig_mesh_name.ToLowerInvariant().Contains(DoorMark);
            for (int s = 0; s < entity.getNumSubEntities() && s < mesh.SubmeshCount; s++)
            {
                if (entity.getSubEntity(s).getMaterial() is not { } om || !IsBodyPaint(om, out Material render))
                    continue;
                bool exteriorDoor = door && IsVqExterior(render);
                if (chosenDoor && !exteriorDoor)
                    continue;
                int indices = mesh.IndexCount(s);
                if (indices > chosenIndices || (exteriorDoor && !chosenDoor))
                {
                    (choice, chosenIndices, chosenDoor) = ((body, s, render), indices, exteriorDoor);
                }
            }
        }
        return choice;
    }

    /// <summary>
    /// A paint material, also when damage or a hold has already put it on the paint shader: it is judged as it was
    /// on its own shader.
    /// </summary>
    private bool IsBodyPaint(OgreMaterial om, out Material render)
    {
        render = om.GetRenderMaterial();
        PaintMat? ours = m_mats.Find(mat => mat.om == om);
        bool swapped = ours?.orig != null && render.Shader == PaintShader();
        return IsPaintMaterial(render, swapped ? ours!.orig : render.Shader);
    }

    private static bool CanRead(Texture texture) =>
        !texture.IsCube && texture.Format == PixelFormat.Rgba8 && !texture.ReadRaw().IsEmpty;

    /// <summary>The texture at the read-back size, nearest texel, as 8-bit RGBA rows from the bottom.</summary>
    private static byte[] ReadSmallCopy(Texture texture)
    {
        Color32[] pixels = texture.GetPixels();
        var copy = new byte[COLOR_READ_W * COLOR_READ_H * 4];
        for (int y = 0; y < COLOR_READ_H; y++)
        {
            int sy = Math.Min(texture.Height - 1, (int)((y + 0.5f) * texture.Height / COLOR_READ_H));
            for (int x = 0; x < COLOR_READ_W; x++)
            {
                int sx = Math.Min(texture.Width - 1, (int)((x + 0.5f) * texture.Width / COLOR_READ_W));
                Color32 p = pixels[sy * texture.Width + sx];
                int at = 4 * (y * COLOR_READ_W + x);
                (copy[at], copy[at + 1], copy[at + 2], copy[at + 3]) = (p.R, p.G, p.B, p.A);
            }
        }
        return copy;
    }

    /// <summary>Sixteen area-weighted points of a submesh in base-texture coordinates, the same on every run.</summary>
    public static Vector2[]? SamplePaintUv(Mesh? mesh, int submesh, Vector4 st)
    {
        if (mesh == null || !mesh.Has(Host.Graphics.VertexKind.Uv0) || (uint)submesh >= mesh.SubmeshCount)
            return null;
        ReadOnlySpan<int> indices = mesh.Indices(submesh);
        if (indices.Length < 3)
            return null;
        Vector3[] positions = mesh.GetPositions();
        Vector2[] uvs = mesh.GetUvs(0);
        int triangles = indices.Length / 3;
        var running = new double[triangles];
        double total = 0;
        for (int t = 0; t < triangles; t++)
        {
            Vector3 a = positions[indices[3 * t]];
            Vector3 ab = positions[indices[3 * t + 1]] - a;
            Vector3 ac = positions[indices[3 * t + 2]] - a;
            total += 0.5 * Vector3.Cross(ab, ac).Length();
            running[t] = total;
        }
        if (!(total > 0))
            return null;

        var random = new Random(COLOR_SEED);
        var points = new Vector2[COLOR_SAMPLES];
        for (int i = 0; i < COLOR_SAMPLES; i++)
        {
            double target = total * (i + random.NextDouble()) / COLOR_SAMPLES;
            int t = Array.BinarySearch(running, target);
            t = Math.Min(t < 0 ? ~t : t, triangles - 1);
            double u = random.NextDouble();
            double v = random.NextDouble();
            if (u + v > 1)
                (u, v) = (1 - u, 1 - v);
            Vector2 p =
                uvs[indices[3 * t]] * (float)(1 - u - v)
                + uvs[indices[3 * t + 1]] * (float)u
                + uvs[indices[3 * t + 2]] * (float)v;
            p = p * new Vector2(st.X, st.Y) + new Vector2(st.Z, st.W);
            points[i] = new Vector2(p.X - MathF.Floor(p.X), p.Y - MathF.Floor(p.Y));
        }
        return points;
    }

    /// <summary>The sample of median brightness among those not near black, unless the build sets the colour.</summary>
    public void OnPaintColor(ReadOnlySpan<byte> texels, int width, int height)
    {
        if (m_destroyed || m_color_uv == null || width < 1 || height < 1 || texels.Length < width * height * 4)
            return;
        var samples = new List<(float Luminance, Color Colour)>();
        foreach (Vector2 uv in m_color_uv)
        {
            int column = Math.Clamp((int)(uv.X * width), 0, width - 1);
            int row = Math.Clamp((int)(uv.Y * height), 0, height - 1);
            int at = 4 * (row * width + column);
            var colour = new Color(
                texels[at] / 255f * m_color_tint.R,
                texels[at + 1] / 255f * m_color_tint.G,
                texels[at + 2] / 255f * m_color_tint.B,
                texels[at + 3] / 255f * m_color_tint.A
            );
            samples.Add((0.2126f * colour.R + 0.7152f * colour.G + 0.0722f * colour.B, colour));
        }
        var candidates = samples.FindAll(sample => sample.Luminance >= MIN_SAMPLE_LUMINANCE);
        if (candidates.Count == 0)
            candidates = samples;
        candidates.Sort((a, b) => a.Luminance.CompareTo(b.Luminance));
        Color median = candidates[candidates.Count / 2].Colour;
        if (!m_build_color)
            m_paint_color = new Color(median.R, median.G, median.B, 1);
    }
}
