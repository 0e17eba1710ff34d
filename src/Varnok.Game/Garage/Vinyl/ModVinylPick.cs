using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Game.Garage.Vinyl;

/// <summary>
/// Which point of a car's painted body lies under a screen point, taken from the GPU: the body meshes, as drawn this
/// frame, are drawn again with a shader that writes each pixel's kit place and vinyl plane and its world place into
/// tiny targets that are read back at once. A map from kit space to the world, fitted over a small render of the whole
/// car, places the editor's gizmo every frame without the GPU. One per vinyl editor. Main thread.
/// </summary>
public sealed class ModVinylPick
{
    public const string PICK_SHADER = "QorVinylPick";

    /// <summary>The pick targets' side, in pixels.</summary>
    public const int PICK = 3;
    public const int FIT_W = 64;
    public const int FIT_H = 36;

    /// <summary>The last render queue that is drawn: alpha-tested and transparent materials, such as glass, are not.</summary>
    private const int LastQueue = 2449;
    private const int LeastPairs = 12;
    private const int FitPasses = 6;
    private const float LeastThreshold = 0.02f;
    private const float MostLateThreshold = 0.05f;

    /// <summary>A pick further than this from where the fit puts its kit point is taken for a stray pixel, in metres.</summary>
    private const float MostMismatch = 0.08f;
    private const float ProbeLift = 4;
    private const float ProbeHalfWidth = 0.004f;
    private const float ProbeNear = 0.01f;
    private const float ProbeFar = 8;
    private const float Upright = 0.9f;
    private const float MinAxisLength = 1e-5f;

    public static readonly PropertyId ID_REST = new("_ScratchRestScale");
    public static readonly PropertyId ID_FX = new("_ModFrameX");
    public static readonly PropertyId ID_FY = new("_ModFrameY");
    public static readonly PropertyId ID_FZ = new("_ModFrameZ");
    public static readonly PropertyId ID_ORIGIN = new("_PickOrigin");

    private Material? m_mat;
    private readonly List<Visual> m_rends = [];
    private RenderTarget? m_k;
    private RenderTarget? m_w;
    private RenderTarget? m_d;
    private RenderTarget? m_fk;
    private RenderTarget? m_fw;
    private RenderTarget? m_fd;
    private Matrix4x4 m_k2w = Matrix4x4.Identity;
    private Color[] m_pk = [];
    private Color[] m_pw = [];
    private readonly CommandList m_commands = new("Qor vinyl pick");

    /// <summary>The answer of a pick: the body point's vinyl plane, kit place and world place.</summary>
    public readonly record struct Hit(bool ok, int plane, Vector3 kit, Vector3 world);

    public bool HasFit { get; private set; }

    /// <summary>The fitted map, for tests and tools.</summary>
    public Matrix4x4 KitToWorldMatrix => m_k2w;

    /// <summary>Binds the picker to a car; false when it has no visuals, no valid rest frame, no body or no shader.</summary>
    public bool Setup(Actor car)
    {
        HasFit = false;
        m_rends.Clear();
        if (car.m_gfx_actor is not { } gfx)
            return false;
        var frame = gfx.GetPaintRestFrame();
        if (!frame.ok || gfx.GetPaintDamage() is not { } paint)
            return false;
        if (m_mat is null)
        {
            if (Shader.Find(PICK_SHADER) is not { IsSupported: true } shader)
                return false;
            m_mat = new Material(shader, "Qor vinyl pick");
        }
        var (x, y, z) = paint.KitRows();
        m_mat.SetFloat(ID_REST, frame.scale);
        m_mat.SetVector(ID_FX, x);
        m_mat.SetVector(ID_FY, y);
        m_mat.SetVector(ID_FZ, z);
        foreach (var flex in gfx.m_flexbodies)
        {
            if (flex.m_scene_entity?.GetRenderer() is { IsDestroyed: false } renderer)
                m_rends.Add(renderer);
        }
        return m_rends.Count > 0;
    }

    public void Dispose()
    {
        foreach (var target in new[] { m_k, m_w, m_d, m_fk, m_fw, m_fd })
        {
            if (target is { IsDestroyed: false })
                target.Destroy();
        }
        (m_k, m_w, m_d, m_fk, m_fw, m_fd) = (null, null, null, null, null, null);
        m_mat?.Destroy();
        m_mat = null;
        m_rends.Clear();
        HasFit = false;
    }

    /// <summary>The target in a field, made on first use: half-float colour, or depth alone.</summary>
    public static RenderTarget Target(ref RenderTarget? field, int width, int height, bool depth) =>
        field ??= depth
            ? new RenderTarget("Qor vinyl pick depth", width, height, PixelFormat.Depth, linear: true)
            : new RenderTarget("Qor vinyl pick", width, height, PixelFormat.RgbaHalf, linear: true)
            {
                Filter = TextureFilter.Point,
                HasDepth = false,
            };

    /// <summary>Draws the car's body, nearest surface first, into a kit and a world target.</summary>
    public void Draw(
        RenderTarget kit,
        RenderTarget world,
        RenderTarget depth,
        in Matrix4x4 view,
        in Matrix4x4 projection,
        Vector3 origin
    )
    {
        m_mat!.SetVector(ID_ORIGIN, new Vector4(origin, 0));
        m_commands.Clear();
        m_commands.SetTargets(kit, world, depth);
        m_commands.ClearTargets(new Color(0, 0, 0, 0));
        m_commands.SetView(view, projection);
        foreach (var renderer in m_rends)
        {
            if (renderer is not { IsDestroyed: false, Enabled: true } || !renderer.Owner.ActiveInHierarchy)
                continue;
            for (int submesh = 0; submesh < renderer.Materials.Length; submesh++)
            {
                if (renderer.Materials[submesh] is { Queue: <= LastQueue })
                    m_commands.DrawRenderer(renderer, submesh, m_mat);
            }
        }
        m_commands.Execute();
        m_commands.Clear();
    }

    /// <summary>The pixels of a target, bottom row first; false when they cannot be read.</summary>
    public static bool Read(RenderTarget target, ref Color[] pixels)
    {
        pixels = Gpu.ReadFloatPixels(target);
        return pixels.Length == target.Width * target.Height && pixels.Length > 0;
    }

    /// <summary>The body point under a screen point, in pixels from the bottom left.</summary>
    public Hit Pick(Camera? camera, Vector2 screen)
    {
        if (m_mat is null || camera is null)
            return default;
        float width = camera.PixelWidth;
        float height = camera.PixelHeight;
        Vector2 ndc = 2 * screen / new Vector2(MathF.Max(width, 1), MathF.Max(height, 1)) - Vector2.One;
        var pick = Matrix4x4.Identity;
        (pick.M11, pick.M22) = (width / PICK, height / PICK);
        (pick.M41, pick.M42) = (-ndc.X * width / PICK, -ndc.Y * height / PICK);
        Vector3 origin = camera.Owner.Position;
        Draw(
            Target(ref m_k, PICK, PICK, false),
            Target(ref m_w, PICK, PICK, false),
            Target(ref m_d, PICK, PICK, true),
            camera.View,
            camera.Projection * pick,
            origin
        );
        if (!Read(m_k!, ref m_pk) || !Read(m_w!, ref m_pw) || m_pk.Length < PICK * PICK)
            return default;
        var hit = Centre(origin);
        if (hit is { ok: true } && HasFit && Vector3.Distance(KitToWorld(hit.kit), hit.world) >= MostMismatch)
            return hit with { ok = false };
        return hit;
    }

    /// <summary>The plane that an alpha of the kit target names: its value less one, held to the five planes.</summary>
    public static int PlaneOfAlpha(float alpha) =>
        Math.Clamp((int)MathF.Round(alpha, MidpointRounding.ToEven) - 1, 0, 4);

    /// <summary>Fits the map from kit space to the world over a small render of the car from the camera.</summary>
    public bool Fit(Camera? camera)
    {
        HasFit = false;
        if (m_mat is null || camera is null)
            return false;
        Vector3 origin = camera.Owner.Position;
        Draw(
            Target(ref m_fk, FIT_W, FIT_H, false),
            Target(ref m_fw, FIT_W, FIT_H, false),
            Target(ref m_fd, FIT_W, FIT_H, true),
            camera.View,
            camera.Projection,
            origin
        );
        Color[] kits = [];
        Color[] worlds = [];
        if (!Read(m_fk!, ref kits) || !Read(m_fw!, ref worlds))
            return false;
        var kit = new List<Vector3>();
        var world = new List<Vector3>();
        for (int i = 0; i < kits.Length; i++)
        {
            if (kits[i].A < 0.5f)
                continue;
            kit.Add(new Vector3(kits[i].R, kits[i].G, kits[i].B));
            world.Add(new Vector3(worlds[i].R, worlds[i].G, worlds[i].B));
        }
        if (!FitRobust(kit, world, out var map))
            return false;
        map.Translation += origin;
        m_k2w = map;
        HasFit = true;
        return true;
    }

    /// <summary>
    /// Fits the pairs again and again, each time keeping those within three times the median residual (at least
    /// 2 cm, from the third pass at most 5 cm), until the kept set stops changing after the second pass or six
    /// passes are made.
    /// </summary>
    public static bool FitRobust(List<Vector3> kit, List<Vector3> world, out Matrix4x4 map)
    {
        map = Matrix4x4.Identity;
        var use = new bool[kit.Count];
        Array.Fill(use, true);
        var residuals = new float[kit.Count];
        for (int pass = 0; pass < FitPasses; pass++)
        {
            if (!FitSet(kit, world, use, out map))
                return false;
            var kept = new List<float>();
            for (int i = 0; i < kit.Count; i++)
            {
                residuals[i] = Vector3.Distance(Vector3.Transform(kit[i], map), world[i]);
                if (use[i])
                    kept.Add(residuals[i]);
            }
            kept.Sort();
            float median = kept[kept.Count / 2];
            float threshold = MathF.Max(3 * median, LeastThreshold);
            if (pass >= 2)
                threshold = MathF.Min(threshold, MostLateThreshold);
            bool changed = false;
            int used = 0;
            for (int i = 0; i < kit.Count; i++)
            {
                bool keep = residuals[i] <= threshold;
                changed |= keep != use[i];
                use[i] = keep;
                used += keep ? 1 : 0;
            }
            if (used < LeastPairs)
                return false;
            if ((pass > 1 && !changed) || pass == FitPasses - 1)
                return true;
        }
        return true;
    }

    /// <summary>The least-squares affine map of the used pairs; false for fewer than 12 or a singular system.</summary>
    public static bool FitSet(List<Vector3> kit, List<Vector3> world, bool[] use, out Matrix4x4 map)
    {
        map = Matrix4x4.Identity;
        var a = new double[4, 4];
        var b = new double[4, 3];
        int used = 0;
        for (int i = 0; i < kit.Count; i++)
        {
            if (!use[i])
                continue;
            used++;
            ReadOnlySpan<double> h = [kit[i].X, kit[i].Y, kit[i].Z, 1];
            ReadOnlySpan<double> w = [world[i].X, world[i].Y, world[i].Z];
            for (int r = 0; r < 4; r++)
            {
                for (int c = 0; c < 4; c++)
                    a[r, c] += h[r] * h[c];
                for (int c = 0; c < 3; c++)
                    b[r, c] += h[r] * w[c];
            }
        }
        if (used < LeastPairs || !Solve(a, b, out var x))
            return false;
        // Row vectors: a kit point (x, y, z, 1) times the map is its world place.
        map = new Matrix4x4(
            (float)x[0, 0],
            (float)x[0, 1],
            (float)x[0, 2],
            0,
            (float)x[1, 0],
            (float)x[1, 1],
            (float)x[1, 2],
            0,
            (float)x[2, 0],
            (float)x[2, 1],
            (float)x[2, 2],
            0,
            (float)x[3, 0],
            (float)x[3, 1],
            (float)x[3, 2],
            1
        );
        return true;
    }

    /// <summary>Solves A X = B by Gauss-Jordan elimination with partial pivoting; false when A is singular.</summary>
    public static bool Solve(double[,] a, double[,] b, out double[,] x)
    {
        a = (double[,])a.Clone();
        b = (double[,])b.Clone();
        x = new double[4, 3];
        for (int i = 0; i < 4; i++)
        {
            int pivot = i;
            for (int r = i + 1; r < 4; r++)
            {
                if (Math.Abs(a[r, i]) > Math.Abs(a[pivot, i]))
                    pivot = r;
            }
            if (Math.Abs(a[pivot, i]) < 1e-9)
                return false;
            for (int c = 0; c < 4; c++)
                (a[i, c], a[pivot, c]) = (a[pivot, c], a[i, c]);
            for (int c = 0; c < 3; c++)
                (b[i, c], b[pivot, c]) = (b[pivot, c], b[i, c]);
            for (int r = 0; r < 4; r++)
            {
                if (r == i)
                    continue;
                double k = a[r, i] / a[i, i];
                for (int c = 0; c < 4; c++)
                    a[r, c] -= k * a[i, c];
                for (int c = 0; c < 3; c++)
                    b[r, c] -= k * b[i, c];
            }
        }
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 3; c++)
                x[r, c] = b[r, c] / a[r, r];
        }
        return true;
    }

    public Vector3 KitToWorld(Vector3 kit) => Vector3.Transform(kit, m_k2w);

    public Vector3 KitDirToWorld(Vector3 direction) => Vector3.TransformNormal(direction, m_k2w);

    /// <summary>The body point seen from outside the car straight along a plane's normal through (a, b).</summary>
    public Hit Probe(int plane, float a, float b)
    {
        if (!HasFit || m_mat is null)
            return default;
        Vector3 at = KitToWorld(ModVinyl.KitPoint(plane, a, b, ProbeLift));
        Vector3 normal = KitDirToWorld(ModVinyl.Normal(plane));
        normal = normal.Length() <= MinAxisLength ? Vector3.Zero : Vector3.Normalize(normal);
        Vector3 up = MathF.Abs(Vector3.Dot(-normal, Vector3.UnitY)) > Upright ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAtLeftHanded(at, at - normal, up);
        var projection = Matrix4x4.CreateOrthographicOffCenterLeftHanded(
            -ProbeHalfWidth,
            ProbeHalfWidth,
            -ProbeHalfWidth,
            ProbeHalfWidth,
            ProbeNear,
            ProbeFar
        );
        Draw(
            Target(ref m_k, PICK, PICK, false),
            Target(ref m_w, PICK, PICK, false),
            Target(ref m_d, PICK, PICK, true),
            view,
            projection,
            at
        );
        if (!Read(m_k!, ref m_pk) || !Read(m_w!, ref m_pw) || m_pk.Length < PICK * PICK)
            return default;
        return Centre(at);
    }

    /// <summary>The centre pixel of the last read-back, or no hit where nothing was drawn.</summary>
    private Hit Centre(Vector3 origin)
    {
        var kit = m_pk[PICK * PICK / 2];
        var world = m_pw[PICK * PICK / 2];
        if (kit.A < 0.5f)
            return default;
        return new Hit(
            true,
            PlaneOfAlpha(kit.A),
            new Vector3(kit.R, kit.G, kit.B),
            origin + new Vector3(world.R, world.G, world.B)
        );
    }
}
