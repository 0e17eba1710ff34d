using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Ui;

namespace Varnok.Game.Garage.Vinyl;

// The bake: every layer of a build, in list order, drawn into one square texture with a strip per plane, which the
// car body shader reads through the margin box. One command list per bake; meshes and working lists are reused.
public static partial class ModVinyl
{
    public const string BAKE_SHADER = "QorVinylBake";

    /// <summary>Below this much memory, in megabytes, the vinyl texture is half the size.</summary>
    private const int SmallMemoryMegabytes = 3000;
    private const int SmallSize = 1024;
    private const int BakeAnisotropy = 2;

    private const int ModePicture = 0;
    private const int ModeText = 1;

    public static readonly PropertyId ID_MAIN = new("_MainTex");
    public static readonly PropertyId ID_MODE = new("_Mode");

    private static Material? s_mat;
    private static readonly List<Mesh> s_meshes = [];
    private static readonly List<Vector3> s_v = [];
    private static readonly List<Vector2> s_uv = [];
    private static readonly List<Color> s_c = [];
    private static readonly List<int> s_i = [];
    private static readonly List<Glyph> s_glyphs = [];
    private static readonly CommandList s_commands = new("Qor vinyl bake");

    public static void ResetStatics()
    {
        s_mat = null;
        s_meshes.Clear();
        s_glyphs.Clear();
        s_commands.Clear();
    }

    /// <summary>A render texture for a car's vinyls: 2048 square, or 1024 on a device with less than 3000 MB.</summary>
    public static RenderTarget NewTexture()
    {
        int memory = Device.MemoryMegabytes;
        int size = memory < 1 || memory >= SmallMemoryMegabytes ? SIZE : SmallSize;
        return new RenderTarget("Qor vinyl", size, size, PixelFormat.Rgba8, Texture.AllMips, linear: false)
        {
            Filter = TextureFilter.Trilinear,
            Anisotropy = BakeAnisotropy,
            HasDepth = false,
        };
    }

    /// <summary>
    /// Draws a build's layers into the texture; false, leaving it as it was, when there is nothing to draw or the bake
    /// shader is missing. Exceptions reach the caller.
    /// </summary>
    public static bool Bake(ModBuild? build, ModPaintData.CarPaint? car, RenderTarget? texture)
    {
        if (build is null || texture is null || build.layers.Count == 0)
            return false;
        if (BakeMaterial() is not { } material)
        {
            Log.Warning("[Qor|Mods] vinyl bake shader missing");
            return false;
        }
        var box = BoxOf(car);
        PrepareFonts(build);

        s_commands.Clear();
        s_commands.SetTargets(texture);
        s_commands.ClearTargets(new Color(0, 0, 0, 0));
        int drawn = 0;
        int plane = -1;
        foreach (var layer in build.layers)
        {
            if (layer is null)
                continue;
            DrawCopy(layer, box, texture.Width, material, ref drawn, ref plane);
            if (layer.mirror)
                DrawCopy(MirrorOf(layer), box, texture.Width, material, ref drawn, ref plane);
        }
        s_commands.GenerateMips(texture);
        s_commands.Execute();
        s_commands.Clear();
        return true;
    }

    /// <summary>The pooled mesh of that number, made when the pool is shorter.</summary>
    public static Mesh MeshAt(int index)
    {
        while (s_meshes.Count <= index)
            s_meshes.Add(new Mesh("Qor vinyl quad") { IsDynamic = true });
        return s_meshes[index];
    }

    /// <summary>
    /// Fills the working lists with one copy of a layer, in plane coordinates; gives the texture to draw it with and
    /// the mode (0 a picture, 1 a font atlas), or false when it has nothing to draw.
    /// </summary>
    public static bool BuildQuads(ModLayer layer, out Texture? texture, out int mode)
    {
        s_v.Clear();
        s_uv.Clear();
        s_c.Clear();
        s_i.Clear();
        texture = null;
        mode = ModePicture;
        var (across, up) = LayerAxes(layer);
        var centre = new Vector2(layer.a, layer.b);
        var size = new Vector2(MathF.Max(layer.w, MinSize), MathF.Max(layer.h, MinSize));
        return IsText(layer)
            ? TextQuads(layer, centre, across, up, size, out texture, out mode)
            : PictureQuad(layer, centre, across, up, size, out texture);
    }

    /// <summary>Appends one quad, its corners given in the layer's own box from -0.5 to 0.5.</summary>
    public static void AddQuad(
        Vector2 centre,
        Vector2 across,
        Vector2 up,
        Vector2 size,
        ReadOnlySpan<Vector2> corners,
        ReadOnlySpan<Vector2> uvs,
        Color colour
    )
    {
        int first = s_v.Count;
        for (int k = 0; k < 4; k++)
        {
            s_v.Add(P(centre, across, up, size, corners[k]));
            s_uv.Add(uvs[k]);
            s_c.Add(colour);
        }
        ReadOnlySpan<int> triangles = [first, first + 2, first + 1, first + 1, first + 2, first + 3];
        s_i.AddRange(triangles);
    }

    /// <summary>A corner of a layer's box in plane coordinates, at depth 0.</summary>
    public static Vector3 P(Vector2 centre, Vector2 across, Vector2 up, Vector2 size, Vector2 corner)
    {
        Vector2 at = centre + across * (corner.X * size.X) + up * (corner.Y * size.Y);
        return new Vector3(at, 0);
    }

    /// <summary>The working vertices of the last <see cref="BuildQuads"/>, for tests and tools.</summary>
    public static IReadOnlyList<Vector3> WorkingVertices => s_v;

    public static IReadOnlyList<Color> WorkingColours => s_c;

    private static Material? BakeMaterial()
    {
        if (s_mat is not null)
            return s_mat;
        if (Shader.Find(BAKE_SHADER) is not { IsSupported: true } shader)
            return null;
        return s_mat = new Material(shader, "Qor vinyl bake");
    }

    /// <summary>Every text goes into the glyph atlas before any quad is built, so that none moves another.</summary>
    private static void PrepareFonts(ModBuild build)
    {
        foreach (var layer in build.layers)
        {
            if (!IsText(layer) || string.IsNullOrWhiteSpace(layer.text))
                continue;
            ModVinylLib.GetFont(layer.font)?.RequestCharacters(layer.text.Trim(), ModVinylLib.FONT_PX);
        }
    }

    private static void DrawCopy(ModLayer copy, Box box, int width, Material material, ref int drawn, ref int plane)
    {
        if (!BuildQuads(copy, out var texture, out int mode) || texture is null)
            return;
        if (copy.plane != plane)
        {
            plane = copy.plane;
            AimAt(Math.Clamp(plane, 0, PLANES - 1), box, width);
        }
        var mesh = MeshAt(drawn++);
        mesh.Clear();
        mesh.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_v));
        mesh.SetUvs(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_uv));
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_c));
        mesh.SetIndices(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_i));
        s_commands.SetTexture(ID_MAIN, texture);
        s_commands.SetFloat(ID_MODE, mode);
        s_commands.DrawMesh(mesh, 0, material, Matrix4x4.Identity);
    }

    /// <summary>Draws from here on into the plane's strip, with its window of plane coordinates filling it.</summary>
    private static void AimAt(int plane, Box box, int width)
    {
        var region = REGIONS[plane].Scaled(width);
        s_commands.SetViewport(new Rect(region.x, region.y, region.width, region.height));
        var (lo, hi) = Range(box, plane);
        var projection = Matrix4x4.CreateOrthographicOffCenterLeftHanded(lo.X, hi.X, lo.Y, hi.Y, -1, 1);
        s_commands.SetView(Matrix4x4.Identity, projection);
    }

    private static bool TextQuads(
        ModLayer layer,
        Vector2 centre,
        Vector2 across,
        Vector2 up,
        Vector2 size,
        out Texture? texture,
        out int mode
    )
    {
        texture = null;
        mode = ModeText;
        float aspect = LayoutText(layer, s_glyphs);
        if (ModVinylLib.GetFont(layer.font) is not { } font || aspect <= 0)
            return false;
        texture = font.Material.GetTexture(ShaderProps.MainTex) ?? UiFont.Atlas;
        float slant = layer.italic ? ItalicSlant : 0;
        var colour = DrawColour(layer.color, ownColours: false);
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        foreach (var glyph in s_glyphs)
        {
            float left = glyph.p0.X / aspect - 0.5f;
            float right = glyph.p1.X / aspect - 0.5f;
            float bottom = glyph.p0.Y - 0.5f;
            float top = glyph.p1.Y - 0.5f;
            corners[0] = new(left + slant * glyph.p0.Y / aspect, bottom);
            corners[1] = new(right + slant * glyph.p0.Y / aspect, bottom);
            corners[2] = new(left + slant * glyph.p1.Y / aspect, top);
            corners[3] = new(right + slant * glyph.p1.Y / aspect, top);
            uvs[0] = glyph.uvBL;
            uvs[1] = glyph.uvBR;
            uvs[2] = glyph.uvTL;
            uvs[3] = glyph.uvTR;
            AddQuad(centre, across, up, size, corners, uvs, colour);
        }
        return s_v.Count > 0;
    }

    private static bool PictureQuad(
        ModLayer layer,
        Vector2 centre,
        Vector2 across,
        Vector2 up,
        Vector2 size,
        out Texture? texture
    )
    {
        texture = null;
        if (ModVinylLib.Find(layer.id) is not { } item)
            return false;
        texture = ModVinylLib.Page(item.page);
        var (x, y, w, h) = item.Uv;
        ReadOnlySpan<Vector2> corners = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f)];
        ReadOnlySpan<Vector2> uvs = [new(x, y), new(x + w, y), new(x, y + h), new(x + w, y + h)];
        AddQuad(centre, across, up, size, corners, uvs, DrawColour(layer.color, ownColours: !item.tint));
        return true;
    }
}
