using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Vinyl;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Garage.Paint;

/// <summary>
/// What the car body shader needs to draw one build on one car: paint colour and finish, livery, stickers and the
/// baked vinyl, computed once and written into each body paint material. Built and owned by the car's paint damage;
/// also recolours rims. Main thread.
/// </summary>
public sealed class ModPaintGpu
{
    public const int MAX_DECALS = 8;
    public const int VEC_PER_DECAL = 5;

    /// <summary>Metres that a sticker reaches into the body along its normal.</summary>
    public const float DECAL_DEPTH = 0.22f;
    public const string RIM_MATERIAL = "kit_rim";

    private const float MinExtent = 0.1f;
    private const float MinTolerance = 0.02f;
    private const float MinDecalWidth = 0.02f;
    private const float MinDecalAspect = 0.05f;
    private const float MinAxisLength = 0.00001f;
    private const float DegreesToRadians = 0.017453292f;
    private const float PearlHueShift = 0.11f;
    private const float PearlSaturation = 0.85f;
    private const float PearlValueScale = 0.6f;
    private const float PearlValueLift = 0.45f;

    // By paint finish: gloss, metallic, pearl, satin, matte, chrome.
    public static readonly float[] FIN_METAL = [0, 0.55f, 0.25f, 0.1f, 0, 1];
    public static readonly float[] FIN_SMOOTH = [0.9f, 0.82f, 0.88f, 0.55f, 0.22f, 0.96f];
    public static readonly float[] FIN_FLAKE = [0, 1, 0.5f, 0, 0, 0];
    public static readonly float[] FIN_PEARL = [0, 0, 0.65f, 0, 0, 0];

    // By rim finish: gloss, satin, matte, chrome, brushed.
    public static readonly float[] RIM_METAL = [0.3f, 0.4f, 0.1f, 1, 0.9f];
    public static readonly float[] RIM_SMOOTH = [0.86f, 0.55f, 0.25f, 0.95f, 0.62f];

    private static readonly Vector4 DefaultReference = new(188 / 255f, 16 / 255f, 22 / 255f, 1);
    private static readonly ModPaintData.LiveryFrame DefaultFrame = new();

    private static readonly PropertyId ModOn = new("_ModOn");
    private static readonly PropertyId ModPaintRef = new("_ModPaintRef");
    private static readonly PropertyId ModPaintCol = new("_ModPaintCol");
    private static readonly PropertyId ModPaintFin = new("_ModPaintFin");
    private static readonly PropertyId ModPaintPearl = new("_ModPaintPearl");
    private static readonly PropertyId ModFrameX = new("_ModFrameX");
    private static readonly PropertyId ModFrameY = new("_ModFrameY");
    private static readonly PropertyId ModFrameZ = new("_ModFrameZ");
    private static readonly PropertyId ModLivCol1 = new("_ModLivCol1");
    private static readonly PropertyId ModLivCol2 = new("_ModLivCol2");
    private static readonly PropertyId ModLivMap = new("_ModLivMap");
    private static readonly PropertyId ModLivTop = new("_ModLivTop");
    private static readonly PropertyId ModLivTex = new("_ModLivTex");
    private static readonly PropertyId ModDecalTex = new("_ModDecalTex");
    private static readonly PropertyId ModDecalN = new("_ModDecalN");
    private static readonly PropertyId ModDecal = new("_ModDecal");
    private static readonly PropertyId ModVinylOn = new("_ModVinylOn");
    private static readonly PropertyId ModVinylBox = new("_ModVinylBox");
    private static readonly PropertyId ModVinylY = new("_ModVinylY");
    private static readonly PropertyId ModVinylTex = new("_ModVinylTex");
    private static readonly PropertyId BaseColor = new("_BaseColor");
    private static readonly PropertyId Metallic = new("_Metallic");
    private static readonly PropertyId Smoothness = new("_Smoothness");

    public bool on;
    public bool paint_work;
    public Vector4 m_col;
    public Vector4 m_fin;
    public Vector4 m_pearl;
    public Vector4 m_fx;
    public Vector4 m_fy;
    public Vector4 m_fz;
    public Vector4 m_lc1;
    public Vector4 m_lc2;
    public Vector4 m_lmap;
    public Vector4 m_ltop;
    public Vector4 m_ref_srgb = DefaultReference;
    public float m_ref_tol = 0.22f;
    public bool m_tag_mask;
    public Texture? m_livery;
    public readonly Vector4[] m_decals = new Vector4[MAX_DECALS * VEC_PER_DECAL];
    public int m_num_decals;
    public RenderTarget? m_vinyl;
    public bool m_vinyl_on;
    public Vector4 m_vbox;
    public Vector4 m_vy;

    private ModPaintGpu() { }

    /// <summary>
    /// Rows that take a point of the paint frame (x, y, z, 1) to the car's kit frame, in metres from the spawn point:
    /// the kit's x is the vehicle file's -x (forward), its y the file's -z and its z the file's +y (up). The kit's +y
    /// thereby lies on the car's right as it is seen, which the vinyl planes' handedness (ModVinyl.Hand) answers.
    /// </summary>
    public static (Vector4 X, Vector4 Y, Vector4 Z) FrameRows(Vector3 origin, Vector3 ax, Vector3 ay, Vector3 az) =>
        (
            new Vector4(-ax.X, -ay.X, -az.X, -origin.X),
            new Vector4(-ax.Z, -ay.Z, -az.Z, -origin.Z),
            new Vector4(ax.Y, ay.Y, az.Y, origin.Y)
        );

    /// <summary>
    /// The inputs of a build on a car, or none when there is nothing to paint or the car has no paint description.
    /// Takes over <paramref name="reuse"/> in every case: keeps it as the vinyl texture or releases it.
    /// </summary>
    public static ModPaintGpu? Build(
        ModBuild? build,
        string carFile,
        RenderTarget? reuse,
        Vector4 rowX,
        Vector4 rowY,
        Vector4 rowZ
    )
    {
        bool layers = build is not null && build.layers.Count > 0;
        bool material =
            build is not null && (build.paint.custom || build.livery.id.Length > 0 || build.decals.Count > 0);
        if (build is null || !(layers || material) || ModPaintData.ForCar(carFile) is not { } car)
        {
            ReleaseTexture(reuse);
            return null;
        }

        var gpu = new ModPaintGpu
        {
            on = true,
            paint_work = true,
            m_fx = rowX,
            m_fy = rowY,
            m_fz = rowZ,
        };
        gpu.TakeReference(car);
        gpu.TakePaint(build.paint);
        gpu.TakeLivery(car.livery ?? DefaultFrame, build.livery);
        gpu.TakeVinylBox(ModVinyl.BoxOf(car));
        if (layers)
            gpu.BakeVinyl(build, car, reuse ?? ModVinyl.NewTexture());
        else
            ReleaseTexture(reuse);
        gpu.TakeDecals(car, build.decals);
        return gpu;
    }

    public static void ReleaseTexture(RenderTarget? texture)
    {
        if (texture is { IsDestroyed: false })
            texture.Destroy();
    }

    /// <summary>Switches customisation off on a material that knows it.</summary>
    public static void Off(Material? material)
    {
        if (material is not null && material.HasProperty(ModOn))
            material.SetFloat(ModOn, 0);
    }

    /// <summary>A custom rim colour, as picked, with the finish's metal and smoothness.</summary>
    public static void WriteRim(Material? material, ModRim? rim)
    {
        if (material is null || rim is not { custom: true })
            return;
        material.SetColor(BaseColor, rim.color with { A = 1 });
        int finish = Math.Clamp(rim.finish, 0, RIM_METAL.Length - 1);
        if (material.HasProperty(Metallic))
            material.SetFloat(Metallic, RIM_METAL[finish]);
        if (material.HasProperty(Smoothness))
            material.SetFloat(Smoothness, RIM_SMOOTH[finish]);
    }

    public void Write(Material? material)
    {
        if (material is null)
            return;

        Vector4 baseLinear = material.HasProperty(BaseColor) ? LinearOf(material.GetColor(BaseColor)) : Vector4.One;
        var reference = new Vector4(
            baseLinear.X * Color.ToLinear(m_ref_srgb.X),
            baseLinear.Y * Color.ToLinear(m_ref_srgb.Y),
            baseLinear.Z * Color.ToLinear(m_ref_srgb.Z),
            m_tag_mask ? 0 : 1 / m_ref_tol
        );
        var atlas = m_num_decals > 0 ? ModPaintData.Atlas() : null;

        material.SetFloat(ModOn, on ? 1 : 0);
        material.SetVector(ModPaintRef, reference);
        material.SetVector(ModPaintCol, m_col);
        material.SetVector(ModPaintFin, m_fin);
        material.SetVector(ModPaintPearl, m_pearl);
        material.SetVector(ModFrameX, m_fx);
        material.SetVector(ModFrameY, m_fy);
        material.SetVector(ModFrameZ, m_fz);
        material.SetVector(ModLivCol1, m_lc1);
        material.SetVector(ModLivCol2, m_lc2);
        material.SetVector(ModLivMap, m_lmap);
        material.SetVector(ModLivTop, m_ltop);
        material.SetTexture(ModLivTex, m_livery ?? Texture.Black);
        material.SetTexture(ModDecalTex, atlas ?? Texture.Black);
        material.SetFloat(ModDecalN, atlas is null ? 0 : m_num_decals);
        material.Values.SetVectors(ModDecal, m_decals);
        if (!material.HasProperty(ModVinylOn))
            return;
        bool vinyl = m_vinyl_on && m_vinyl is { IsDestroyed: false };
        material.SetFloat(ModVinylOn, vinyl ? 1 : 0);
        material.SetVector(ModVinylBox, m_vbox);
        material.SetVector(ModVinylY, m_vy);
        material.SetTexture(ModVinylTex, vinyl ? m_vinyl : Texture.Black);
    }

    /// <summary>Hands the vinyl texture to the caller, for the car's next build.</summary>
    public RenderTarget? TakeVinyl()
    {
        var texture = m_vinyl;
        m_vinyl = null;
        m_vinyl_on = false;
        return texture;
    }

    public void Release()
    {
        ReleaseTexture(m_vinyl);
        m_vinyl = null;
        m_vinyl_on = false;
    }

    /// <summary>Writes the next sticker entry: its centre, its two scaled axes, its atlas rectangle and its colour.</summary>
    public void AddDecal(Vector4 rect, Vector3 centre, Vector3 u, Vector3 v, Vector4 colour)
    {
        int at = m_num_decals * VEC_PER_DECAL;
        m_decals[at] = new Vector4(centre, 1 / DECAL_DEPTH);
        m_decals[at + 1] = new Vector4(-u, 0);
        m_decals[at + 2] = new Vector4(v, 0);
        m_decals[at + 3] = rect;
        m_decals[at + 4] = colour with { W = 1 };
        m_num_decals++;
    }

    /// <summary>A finish index within its table: below the first is the first, past the last is the last.</summary>
    public static int ClampFinish(int finish, float[] table) => Math.Clamp(finish, 0, table.Length - 1);

    /// <summary>The pearl's tint: the paint's hue turned on a little, paler and brighter.</summary>
    public static Color PearlTint(Color paint)
    {
        var (hue, saturation, value) = paint.ToHsv();
        float turned = hue + PearlHueShift;
        turned -= MathF.Floor(turned);
        return Color.FromHsv(
            Math.Clamp(turned, 0, 1),
            Math.Clamp(saturation * PearlSaturation, 0, 1),
            Math.Clamp(value * PearlValueScale + PearlValueLift, 0, 1)
        );
    }

    private void TakeReference(ModPaintData.CarPaint car)
    {
        if (car.paint_srgb is [var r, var g, var b, ..])
            m_ref_srgb = new Vector4(r / 255f, g / 255f, b / 255f, 1);
        m_ref_tol = MathF.Max(car.paint_tol, MinTolerance);
        m_tag_mask = car.TagMask;
    }

    private void TakePaint(ModPaint paint)
    {
        int finish = ClampFinish(paint.finish, FIN_METAL);
        m_col = LinearOf(paint.color) with { W = paint.custom ? 1 : 0 };
        m_fin = new Vector4(
            FIN_METAL[finish],
            FIN_SMOOTH[finish],
            FIN_FLAKE[finish] * Math.Clamp(paint.flake, 0, 1),
            FIN_PEARL[finish]
        );
        m_pearl = LinearOf(PearlTint(paint.color)) with { W = 1 };
    }

    private void TakeLivery(ModPaintData.LiveryFrame frame, ModLivery livery)
    {
        m_lmap = new Vector4(
            frame.x0,
            1 / MathF.Max(frame.x1 - frame.x0, MinExtent),
            frame.ztop,
            1 / MathF.Max(frame.ztop - frame.zbot, MinExtent)
        );
        m_ltop = new Vector4(1 / MathF.Max(frame.ymax, MinExtent), 0, 0, 0);
        if (livery.id.Length > 0)
            m_livery = ModPaintData.Livery(livery.id);
        m_lc1 = LinearOf(livery.color1) with { W = m_livery is null ? 0 : 1 };
        m_lc2 = LinearOf(livery.color2) with { W = 0 };
    }

    private void TakeVinylBox(ModVinyl.Box box)
    {
        m_vbox = new Vector4(
            box.x0,
            1 / MathF.Max(box.x1 - box.x0, MinExtent),
            box.zb,
            1 / MathF.Max(box.zt - box.zb, MinExtent)
        );
        m_vy = new Vector4(box.ym, 1 / MathF.Max(2 * box.ym, MinExtent), 0, 0);
    }

    /// <summary>Bakes the build's layers into the texture, which this object holds from now on even when that fails.</summary>
    private void BakeVinyl(ModBuild build, ModPaintData.CarPaint car, RenderTarget texture)
    {
        m_vinyl = texture;
        try
        {
            m_vinyl_on = ModVinyl.Bake(build, car, texture);
        }
        catch (Exception failure)
        {
            Log.Warning($"[Qor|Mods] vinyl bake failed: {failure.Message}");
            m_vinyl_on = false;
        }
    }

    private void TakeDecals(ModPaintData.CarPaint car, List<ModDecal> decals)
    {
        foreach (var decal in decals)
        {
            if (m_num_decals >= MAX_DECALS)
                break;
            if (ModPaintData.FindDecal(decal.id) is not { rect.Length: >= 4 } row)
                continue;
            if (car.FindAnchor(decal.anchor) is not { } anchor)
                continue;
            PlaceDecal(decal, row, anchor);
        }
    }

    private void PlaceDecal(ModDecal decal, ModPaintData.DecalRow row, ModPaintData.Anchor anchor)
    {
        Vector3 u = Unit(anchor.U);
        Vector3 v = Unit(anchor.Vv);
        float angle = decal.rot * DegreesToRadians;
        float c = MathF.Cos(angle);
        float s = MathF.Sin(angle);
        float width = MathF.Max(anchor.width * Math.Clamp(decal.scale, 0.1f, 4), MinDecalWidth);
        float height = width / MathF.Max(row.aspect, MinDecalAspect);
        Vector3 across = u * c + v * s;
        Vector3 up = v * c - u * s;
        Vector3 centre = anchor.Pos + u * decal.u + v * decal.v;
        var rect = new Vector4(row.rect[0], row.rect[1], row.rect[2], row.rect[3]);
        Vector4 colour = row.Tint ? LinearOf(decal.color) : Vector4.One;

        AddDecal(rect, centre, across / width, up / height, colour);
        if (!decal.mirror || !anchor.mirror || m_num_decals >= MAX_DECALS)
            return;
        // The copy is reflected across the car's centre plane.
        AddDecal(
            rect,
            centre with
            {
                Y = -centre.Y,
            },
            new Vector3(-across.X, across.Y, -across.Z) / width,
            new Vector3(up.X, -up.Y, up.Z) / height,
            colour
        );
    }

    private static Vector3 Unit(Vector3 vector) =>
        vector.Length() <= MinAxisLength ? Vector3.Zero : Vector3.Normalize(vector);

    private static Vector4 LinearOf(Color colour) =>
        new(Color.ToLinear(colour.R), Color.ToLinear(colour.G), Color.ToLinear(colour.B), colour.A);
}
