using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Host.Maths;

namespace Varnok.Game.Garage.Vinyl;

/// <summary>
/// The five flat planes round a car on which vinyl layers are placed (left, right, top, front, rear), their windows
/// in the car's margin box, the conversions between a plane's two coordinates and kit space, the quads of a layer and
/// the layout of a text line. The bake that draws a build's layers into one texture is in ModVinyl.Bake.cs. Kit space
/// is the frame of the car's paint description: x along the car, front positive; y across; z up; metres. Main thread.
/// </summary>
public static partial class ModVinyl
{
    public const int PLANE_LEFT = 0;
    public const int PLANE_RIGHT = 1;
    public const int PLANE_TOP = 2;
    public const int PLANE_FRONT = 3;
    public const int PLANE_REAR = 4;
    public const int PLANES = 5;

    /// <summary>The texture width for which <see cref="REGIONS"/> are laid out, in pixels.</summary>
    public const int SIZE = 2048;

    /// <summary>Metres added on every side of the livery frame for the margin box.</summary>
    public const float MARGIN = 0.12f;

    /// <summary>Multiplies every plane's right axis; the editor's camera framing uses it too.</summary>
    public const int Hand = -1;

    /// <summary>The least width or height of a drawn layer, in metres.</summary>
    private const float MinSize = 0.005f;
    private const float DegreesToRadians = 0.017453292f;

    /// <summary>The lean of italic text: the top of a letter moves on by this share of the line's height.</summary>
    private const float ItalicSlant = 0.21f;
    private const float MinAspect = 0.05f;
    private const float MinAxisLength = 1e-5f;
    private const int MaxLayers = 100;

    /// <summary>Per plane, x, y, width and height in pixels of a 2048 texture, from its bottom left.</summary>
    public static readonly RectInt[] REGIONS =
    [
        new(0, 0, 2048, 576),
        new(0, 592, 2048, 576),
        new(0, 1184, 2048, 576),
        new(0, 1776, 1016, 272),
        new(1032, 1776, 1016, 272),
    ];

    public static readonly string[] PlaneNames = ["SIDE", "SIDE", "TOP", "FRONT", "REAR"];

    /// <summary>The margin box of a car: rear and front ends, bottom and top, and half width, in metres.</summary>
    public readonly record struct Box(float x0, float x1, float zb, float zt, float ym);

    /// <summary>One letter of a laid-out text: its box and the atlas coordinates of its four corners.</summary>
    public struct Glyph
    {
        public Vector2 p0;
        public Vector2 p1;
        public Vector2 uvBL;
        public Vector2 uvBR;
        public Vector2 uvTL;
        public Vector2 uvTR;
    }

    /// <summary>A rectangle of whole pixels.</summary>
    public readonly record struct RectInt(int x, int y, int width, int height)
    {
        /// <summary>The same rectangle on a texture of another width.</summary>
        public RectInt Scaled(int textureWidth)
        {
            float k = textureWidth / (float)SIZE;
            return new((int)(x * k), (int)(y * k), (int)(width * k), (int)(height * k));
        }
    }

    /// <summary>The livery frame with a margin all round; a default frame without a description.</summary>
    public static Box BoxOf(ModPaintData.CarPaint? car)
    {
        var frame = car?.livery ?? new ModPaintData.LiveryFrame();
        return new Box(
            frame.x0 - MARGIN,
            frame.x1 + MARGIN,
            frame.zbot - MARGIN,
            frame.ztop + MARGIN,
            frame.ymax + MARGIN
        );
    }

    /// <summary>The plane coordinates that a plane's texture region covers.</summary>
    public static (Vector2 lo, Vector2 hi) Range(Box box, int plane) =>
        plane switch
        {
            PLANE_LEFT or PLANE_RIGHT => (new(box.x0, box.zb), new(box.x1, box.zt)),
            PLANE_TOP => (new(box.x0, -box.ym), new(box.x1, box.ym)),
            _ => (new(-box.ym, box.zb), new(box.ym, box.zt)),
        };

    /// <summary>The directions of a layer's width (r) and height (u) at no rotation, in plane coordinates.</summary>
    public static (Vector2 r, Vector2 u) Axes(int plane)
    {
        var (r, u) = plane switch
        {
            PLANE_LEFT => (new Vector2(-1, 0), new Vector2(0, 1)),
            PLANE_RIGHT => (new Vector2(1, 0), new Vector2(0, 1)),
            PLANE_TOP => (new Vector2(0, -1), new Vector2(1, 0)),
            PLANE_FRONT => (new Vector2(1, 0), new Vector2(0, 1)),
            _ => (new Vector2(-1, 0), new Vector2(0, 1)),
        };
        return (r * Hand, u);
    }

    public static Vector3 Normal(int plane) =>
        plane switch
        {
            PLANE_LEFT => new(0, 1, 0),
            PLANE_RIGHT => new(0, -1, 0),
            PLANE_TOP => new(0, 0, 1),
            PLANE_FRONT => new(1, 0, 0),
            _ => new(-1, 0, 0),
        };

    /// <summary>The kit point at plane coordinates (a, b), <paramref name="depth"/> out along the plane's normal.</summary>
    public static Vector3 KitPoint(int plane, float a, float b, float depth) =>
        plane switch
        {
            PLANE_LEFT => new(a, depth, b),
            PLANE_RIGHT => new(a, -depth, b),
            PLANE_TOP => new(a, b, depth),
            PLANE_FRONT => new(depth, a, b),
            _ => new(-depth, a, b),
        };

    public static Vector2 PlaneCoord(int plane, Vector3 kit) =>
        plane switch
        {
            PLANE_FRONT or PLANE_REAR => new(kit.Y, kit.Z),
            PLANE_TOP => new(kit.X, kit.Y),
            _ => new(kit.X, kit.Z),
        };

    public static Vector3 KitDir(int plane, Vector2 d) =>
        plane switch
        {
            PLANE_LEFT or PLANE_RIGHT => new(d.X, 0, d.Y),
            PLANE_TOP => new(d.X, d.Y, 0),
            _ => new(0, d.X, d.Y),
        };

    /// <summary>
    /// The plane of a body point: the top where the normal is most upright, else a side or an end, chosen by where
    /// the point lies rather than by the normal's sign.
    /// </summary>
    public static int PlaneOf(Vector3 p, Vector3 n)
    {
        var m = Vector3.Abs(n);
        if (m.Z >= m.X && m.Z >= m.Y)
            return PLANE_TOP;
        if (m.Y >= m.X)
            return p.Y > 0 ? PLANE_LEFT : PLANE_RIGHT;
        return p.X > 0 ? PLANE_FRONT : PLANE_REAR;
    }

    /// <summary>The copy that a mirrored layer also draws on the opposite side.</summary>
    public static ModLayer MirrorOf(ModLayer layer)
    {
        var copy = layer.Clone();
        copy.mirror = false;
        switch (copy.plane)
        {
            case PLANE_TOP:
                copy.b = -copy.b;
                break;
            case PLANE_LEFT:
                copy.plane = PLANE_RIGHT;
                break;
            case PLANE_RIGHT:
                copy.plane = PLANE_LEFT;
                break;
            case PLANE_FRONT:
            case PLANE_REAR:
                copy.a = -copy.a;
                break;
        }
        copy.rot = -copy.rot;
        if (!IsText(copy))
            copy.flip = !copy.flip;
        return copy;
    }

    public static bool IsText(ModLayer? layer) => layer is not null && string.IsNullOrEmpty(layer.id);

    /// <summary>The natural width over height of a layer: its text's, or its picture's.</summary>
    public static float Aspect(ModLayer layer)
    {
        if (IsText(layer))
        {
            float aspect = LayoutText(layer, s_glyphs);
            return aspect > 0 ? aspect : 1;
        }
        return ModVinylLib.Find(layer.id) is { } item ? MathF.Max(item.aspect, MinAspect) : 1;
    }

    /// <summary>
    /// Lays a text layer's trimmed text out at the library's pixel size into <paramref name="glyphs"/>, scaled so
    /// that the line is 1 high from its lowest to its highest ink; gives its width over height, 0 for nothing to draw.
    /// </summary>
    public static float LayoutText(ModLayer layer, List<Glyph> glyphs)
    {
        glyphs.Clear();
        string text = (layer.text ?? "").Trim();
        if (ModVinylLib.GetFont(layer.font) is not { } font || text.Length == 0)
            return 0;
        font.RequestCharacters(text, ModVinylLib.FONT_PX);

        float pen = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var letter in text.EnumerateRunes())
        {
            if (!font.TryGetCharacter(letter, ModVinylLib.FONT_PX, Host.Ui.UiFontStyle.Regular, out var info))
                continue;
            if (!info.IsEmpty)
            {
                var glyph = new Glyph
                {
                    p0 = new Vector2(pen, 0) + info.Min,
                    p1 = new Vector2(pen, 0) + info.Max,
                    uvBL = new(info.Uv.X, info.Uv.Y),
                    uvBR = new(info.Uv.X + info.Uv.Width, info.Uv.Y),
                    uvTL = new(info.Uv.X, info.Uv.Y + info.Uv.Height),
                    uvTR = new(info.Uv.X + info.Uv.Width, info.Uv.Y + info.Uv.Height),
                };
                glyphs.Add(glyph);
                min = Vector2.Min(min, glyph.p0);
                max = Vector2.Max(max, glyph.p1);
            }
            pen += info.Advance;
        }
        if (glyphs.Count == 0 || max.Y <= min.Y)
        {
            glyphs.Clear();
            return 0;
        }
        float height = max.Y - min.Y;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(glyphs);
        foreach (ref var glyph in span)
        {
            glyph.p0 = (glyph.p0 - min) / height;
            glyph.p1 = (glyph.p1 - min) / height;
        }
        return (max.X - min.X) / height;
    }

    /// <summary>
    /// Turns a build's older stickers into vinyl layers at the same spots, and takes them off the build; stickers
    /// whose picture or anchor is gone are dropped.
    /// </summary>
    public static void MigrateDecals(ModBuild? build, ModPaintData.CarPaint? car)
    {
        if (build is null || build.decals.Count == 0 || car is null)
            return;
        foreach (var decal in build.decals)
        {
            var item = ModVinylLib.Find(decal.id);
            var anchor = car.FindAnchor(decal.anchor);
            if (item is null || anchor is null || build.layers.Count >= MaxLayers)
                continue;
            Vector3 point = anchor.Pos + Unit(anchor.U) * decal.u + Unit(anchor.Vv) * decal.v;
            int plane = PlaneOf(point, anchor.N);
            Vector2 at = PlaneCoord(plane, point);
            float width = MathF.Max(anchor.width * Math.Clamp(decal.scale, 0.1f, 4), 0.02f);
            build.layers.Add(
                new ModLayer
                {
                    id = item.id,
                    plane = plane,
                    a = at.X,
                    b = at.Y,
                    w = width,
                    h = width / MathF.Max(item.aspect, MinAspect),
                    rot = decal.rot,
                    color = decal.color,
                    mirror = decal.mirror && anchor.mirror,
                }
            );
        }
        build.decals.Clear();
    }

    private static Vector3 Unit(Vector3 vector) =>
        vector.Length() <= MinAxisLength ? Vector3.Zero : Vector3.Normalize(vector);

    /// <summary>A layer's colour as the bake draws it: linear, with its opacity held to 0..1.</summary>
    private static Color DrawColour(Color colour, bool ownColours) =>
        ownColours
            ? new Color(1, 1, 1, Math.Clamp(colour.A, 0, 1))
            : new Color(
                Color.ToLinear(colour.R),
                Color.ToLinear(colour.G),
                Color.ToLinear(colour.B),
                Math.Clamp(colour.A, 0, 1)
            );

    /// <summary>The layer's width and height axes after its rotation and flip, in plane coordinates.</summary>
    public static (Vector2 R, Vector2 U) LayerAxes(ModLayer layer)
    {
        var (r, u) = Axes(layer.plane);
        float angle = layer.rot * DegreesToRadians;
        float c = MathF.Cos(angle);
        float s = MathF.Sin(angle);
        Vector2 across = r * c + u * s;
        Vector2 up = u * c - r * s;
        return (layer.flip ? -across : across, up);
    }
}
