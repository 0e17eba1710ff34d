using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Forge.Textures;

/// <summary>
/// The materials that every map draws with, by name, and the textures under them. Maps name a material when they
/// build a mesh and find its packaged path here. Any thread.
/// </summary>
public static class MapPalette
{
    public const string Folder = "Maps/Common";

    // Roads and pads are drawn a little nearer than the ground they lie on, and their paint nearer still.
    private const float PavingDepthOffset = -1;
    private const float PaintDepthOffset = -2;

    private static readonly PropertyId MacroStrength = "_MacroStrength";

    /// <summary>How strongly concrete varies over tens of metres; other paving keeps the shader's own strength.</summary>
    private const float ConcreteMacroStrength = 0.18f;

    /// <summary>The materials that take their colour from their meshes too, so that one serves many houses.</summary>
    private const string VertexColor = "_VERTEX_COLOR";

    private static readonly Dictionary<string, Func<Picture>> PictureMakers = new()
    {
        ["grass"] = GroundPictures.Grass,
        ["dirt"] = GroundPictures.Dirt,
        ["gravel"] = GroundPictures.Gravel,
        ["asphalt"] = GroundPictures.Asphalt,
        ["concrete"] = GroundPictures.Concrete,
        ["sand"] = GroundPictures.Sand,
        ["snow"] = GroundPictures.Snow,
        ["ice"] = GroundPictures.Ice,
        ["rock"] = GroundPictures.Rock,
        ["hazard"] = PaintPictures.Hazard,
        ["kerb"] = PaintPictures.Kerb,
        ["paint"] = PaintPictures.Paint,
        ["cladding"] = PaintPictures.Cladding,
        ["crate"] = PaintPictures.Crate,
        ["rubber"] = PaintPictures.Rubber,
        ["checker"] = PaintPictures.Checker,
        ["steel"] = PaintPictures.Steel,
        ["foliage"] = PaintPictures.Foliage,
        ["foliage_dry"] = PaintPictures.DryFoliage,
        ["bark"] = PaintPictures.Bark,
        ["chainlink"] = PaintPictures.ChainLink,
        ["shutter"] = PaintPictures.Shutter,
        ["plaster"] = BuildingPictures.Plaster,
        ["tiles"] = BuildingPictures.Tiles,
        ["brick"] = BuildingPictures.Brick,
    };

    private static readonly Dictionary<string, MaterialRecord> Materials = new()
    {
        ["asphalt"] = Paving("asphalt", 8, 0.2f),
        // Pale concrete shows the warm and cool swings of the large-scale variation as pink and blue stains.
        ["concrete"] = Paving("concrete", 4, 0.12f).With(MacroStrength, ConcreteMacroStrength),
        ["gravel"] = Paving("gravel", 3, 0.04f),
        ["grass"] = Paving("grass", 4, 0.06f),
        ["dirt"] = Paving("dirt", 4, 0.05f),
        ["snow"] = Paving("snow", 4, 0.35f),
        ["ice"] = Paving("ice", 6, 0.85f),
        ["paint_white"] = Paint(Color.White),
        ["paint_yellow"] = Paint(Color.FromHex(0xF2C21B)),
        ["wall"] = Surface("concrete", 3, 0.1f),
        ["hazard"] = Surface("hazard", 1.2f, 0.35f),
        ["kerb"] = Surface("kerb", 2, 0.3f),
        ["cladding"] = Surface("cladding", 4, 0.4f, metallic: 0.3f),
        ["cladding_blue"] = Surface("cladding", 4, 0.4f, Color.FromHex(0x4F78A8), metallic: 0.3f),
        ["container_red"] = Surface("cladding", 2.5f, 0.35f, Color.FromHex(0xA8382B), metallic: 0.2f),
        ["container_blue"] = Surface("cladding", 2.5f, 0.35f, Color.FromHex(0x2F5E8C), metallic: 0.2f),
        ["container_green"] = Surface("cladding", 2.5f, 0.35f, Color.FromHex(0x3F6B45), metallic: 0.2f),
        ["container_orange"] = Surface("cladding", 2.5f, 0.35f, Color.FromHex(0xC9722A), metallic: 0.2f),
        ["roof"] = Surface("cladding", 4, 0.3f, Color.FromHex(0x5A5F66), metallic: 0.4f),
        ["steel"] = Surface("steel", 2, 0.5f, Color.FromHex(0x9AA0A6), metallic: 0.7f),
        ["steel_yellow"] = Surface("steel", 2, 0.45f, Color.FromHex(0xE0A81C), metallic: 0.15f),
        ["steel_red"] = Surface("steel", 2, 0.45f, Color.FromHex(0xB3261E), metallic: 0.15f),
        ["crate"] = Surface("crate", 1, 0.15f),
        ["rubber"] = Surface("rubber", 1, 0.15f),
        ["checker"] = Surface("checker", 1, 0.3f),
        ["rock"] = Surface("rock", 6, 0.1f),
        ["foliage"] = Surface("foliage", 3, 0.05f),
        ["bark"] = Surface("bark", 1.5f, 0.05f),
        ["foliage_dry"] = Surface("foliage_dry", 3, 0.05f),
        ["foliage_dark"] = Surface("foliage", 3, 0.05f, Color.FromHex(0x93AE9C)),
        ["rock_red"] = Surface("rock", 5, 0.1f, Color.FromHex(0xC49A7A)),
        ["sand"] = Paving("sand", 5, 0.05f),
        ["chainlink"] = Surface("chainlink", 1.2f, 0.4f, metallic: 0.5f).Cutout(0.5f).DoubleSided(),
        ["shutter"] = Surface("shutter", 5, 0.35f, metallic: 0.2f),
        ["water"] = Water(
            MaterialRecord.Lit(Color.FromHex(0x2C6A7E).WithAlpha(0.82f), smoothness: 0.94f).Transparent().DoubleSided()
        ),
        ["plaster"] = Surface("plaster", 3, 0.12f).WithKeyword(VertexColor),
        ["tiles"] = Surface("tiles", 2, 0.3f).WithKeyword(VertexColor),
        ["brick"] = Surface("brick", 1, 0.1f),
        ["trim"] = MaterialRecord.Lit(Color.White, smoothness: 0.45f).WithKeyword(VertexColor),
        ["glass"] = MaterialRecord.Lit(Color.FromHex(0x22303C), smoothness: 0.92f, metallic: 0.1f),
        ["lamp"] = MaterialRecord.Lit(Color.White, smoothness: 0.8f).Glowing(new Color(4, 3.8f, 3.4f)),
        ["cone"] = MaterialRecord.Lit(Color.FromHex(0xF2571B), smoothness: 0.55f),
        ["dark"] = MaterialRecord.Lit(Color.FromHex(0x1C1D1F), smoothness: 0.3f),
    };

    /// <summary>The names that <see cref="PathOf"/> knows.</summary>
    public static IEnumerable<string> Names => Materials.Keys;

    /// <summary>The packaged path of a material. A name that the palette lacks is a mistake in a map.</summary>
    public static string PathOf(string material) =>
        Materials.ContainsKey(material)
            ? $"{Folder}/Materials/{material}"
            : throw new KeyNotFoundException($"The map palette has no material '{material}'.");

    /// <summary>The packaged path of a texture, such as a terrain layer's.</summary>
    public static string TexturePathOf(string picture) =>
        PictureMakers.ContainsKey(picture)
            ? $"{Folder}/Textures/{picture}"
            : throw new KeyNotFoundException($"The map palette has no texture '{picture}'.");

    internal static void WriteAll(ForgeOutput output)
    {
        Parallel.ForEach(PictureMakers, maker =>
            output.WriteTexture(TexturePathOf(maker.Key), maker.Value().ToSurfaceTexture())
        );
        // Loose props are drawn from these in instanced copies.
        foreach (var (name, material) in Materials)
        {
            material.EnableInstancing = true;
            output.WriteMaterial(PathOf(name), material);
        }
    }

    private static MaterialRecord Surface(
        string picture,
        float tileMetres,
        float smoothness,
        Color? tint = null,
        float metallic = 0
    ) =>
        MaterialRecord
            .Lit(tint ?? Color.White, smoothness, metallic, TexturePathOf(picture))
            .WithTiling(ShaderProps.BaseMap, new Vector2(1 / tileMetres));

    private static MaterialRecord Paving(string picture, float tileMetres, float smoothness) =>
        Surface(picture, tileMetres, smoothness)
            .With(ShaderProps.DepthOffset, PavingDepthOffset)
            .WithKeyword("_MACRO_VARIATION");

    /// <summary>The game's water shader, which ripples where vehicles splash.</summary>
    private static MaterialRecord Water(MaterialRecord material)
    {
        material.Shader = "Qor/Water";
        return material;
    }

    private static MaterialRecord Paint(Color color) =>
        Surface("paint", 2, 0.3f, color).With(ShaderProps.DepthOffset, PaintDepthOffset).Cutout(0.35f);
}

/// <summary>Packages the map palette once for every map.</summary>
internal sealed class MapPaletteRecipe : IRecipe
{
    public void Build(ForgeOutput output) => MapPalette.WriteAll(output);
}
