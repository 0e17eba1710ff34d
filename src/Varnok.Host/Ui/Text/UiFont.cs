using System.Text;
using SkiaSharp;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;

namespace Varnok.Host.Ui;

/// <summary>
/// A typeface for interface text, read from a TrueType file. The standard faces ship beside the program in "Fonts".
/// Main thread.
/// </summary>
public sealed class UiFont
{
    private const string FolderName = "Fonts";
    private static UiFont? s_regular;
    private static UiFont? s_medium;
    private static UiFont? s_bold;
    private static UiFont? s_black;

    private UiFont(string name, SKTypeface typeface, long fileBytes)
    {
        Name = name;
        Typeface = typeface;
        AssetRegistry.Track(this, ObjectKind.Font, name, fileBytes);
        using var font = new SKFont(typeface, 1);
        var metrics = font.Metrics;
        Ascent = -metrics.Ascent;
        Descent = metrics.Descent;
        LineGap = metrics.Leading;
    }

    public static UiFont Regular => s_regular ??= Standard("Roboto-Regular", bold: Bold);
    public static UiFont Medium => s_medium ??= Standard("Roboto-Medium", bold: Bold);
    public static UiFont Bold => s_bold ??= Standard("Roboto-Bold", isBold: true);
    public static UiFont Black => s_black ??= Standard("Roboto-Black", isBold: true);

    public string Name { get; }

    /// <summary>The face that the bold style draws with; without one, bold thickens this face's own letters.</summary>
    public UiFont? BoldFace { get; set; }

    /// <summary>Whether this face is bold already, so that the bold style leaves it as it is.</summary>
    public bool IsBold { get; set; }

    /// <summary>A material for drawing this font's letters: the interface shader with the atlas as its texture.</summary>
    public Material Material => field ??= MakeMaterial();

    /// <summary>How far the tallest letters reach above the baseline, as a share of the font size.</summary>
    public float Ascent { get; }

    /// <summary>How far the deepest letters reach below the baseline, as a share of the font size.</summary>
    public float Descent { get; }

    /// <summary>The space between one line's descent and the next one's ascent, as a share of the font size.</summary>
    public float LineGap { get; }

    /// <summary>The baseline-to-baseline distance, as a share of the font size.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    internal SKTypeface Typeface { get; }

    /// <summary>The coverage texture that holds the letters of every font; it may be emptied when it fills up.</summary>
    public static Texture Atlas => GlyphAtlas.Texture;

    /// <summary>Changes whenever <see cref="Atlas"/> is emptied, after which earlier glyphs no longer hold.</summary>
    public static int AtlasGeneration => GlyphAtlas.Generation;

    /// <summary>A letter at a pixel size, drawn into the atlas when first asked for; an empty one if it is missing.</summary>
    public Glyph GetGlyph(Rune letter, int pixelSize, UiFontStyle style = UiFontStyle.Regular) =>
        GlyphAtlas.Get(this, pixelSize, letter, style);

    /// <summary>
    /// Draws the letters of a text into the atlas at a pixel size and style. What <see cref="TryGetCharacter"/> then
    /// gives for them holds, boxes, advances and atlas places alike, until the next request or text needs room.
    /// </summary>
    public void RequestCharacters(string text, int pixelSize, UiFontStyle style = UiFontStyle.Regular) =>
        GlyphAtlas.Request(this, pixelSize, text ?? "", style);

    /// <summary>
    /// A letter at a pixel size and style, in pixels with y up from the pen on the baseline. False, with one line
    /// logged for the font and letter, when the font does not have it; false too when the atlas has no room left.
    /// </summary>
    public bool TryGetCharacter(Rune letter, int pixelSize, UiFontStyle style, out Glyph glyph)
    {
        var found = GlyphAtlas.Peek(this, pixelSize, letter, style);
        glyph = found ?? default;
        return found is not null;
    }

    /// <summary>Null for bytes that hold no font.</summary>
    public static UiFont? FromBytes(string name, byte[] file)
    {
        using var data = SKData.CreateCopy(file);
        var typeface = SKTypeface.FromData(data);
        return typeface is null ? null : new UiFont(name, typeface, file.Length);
    }

    /// <summary>
    /// One instance of a variable font: the face at a weight (100 thin to 900 black) and a width (per cent of normal,
    /// such as 75 for condensed). Null for bytes that hold no font; a face without those axes stays as it is.
    /// </summary>
    public static UiFont? FromBytes(string name, byte[] file, float weight, float width)
    {
        using var data = SKData.CreateCopy(file);
        using var variable = SKTypeface.FromData(data);
        if (variable is null)
            return null;
        ReadOnlySpan<SKFontVariationPositionCoordinate> position =
        [
            new() { Axis = SKFourByteTag.Parse("wght"), Value = weight },
            new() { Axis = SKFourByteTag.Parse("wdth"), Value = width },
        ];
        var instance = variable.Clone(position);
        return instance is null ? null : new UiFont(name, instance, file.Length);
    }

    public override string ToString() => Name;

    private Material MakeMaterial()
    {
        var material = new Material(Shader.Get(Shader.UiName), $"{Name} letters");
        material.SetTexture(ShaderProps.MainTex, Atlas);
        return material;
    }

    private static UiFont Standard(string name, UiFont? bold = null, bool isBold = false)
    {
        string path = Path.Combine(AppContext.BaseDirectory, FolderName, name + ".ttf");
        if (!File.Exists(path))
            throw new FileNotFoundException($"The font {name} should be in {Path.GetDirectoryName(path)}.", path);
        var font = FromBytes(name, File.ReadAllBytes(path)) ?? throw new InvalidDataException($"{path} holds no font.");
        (font.BoldFace, font.IsBold) = (bold, isBold);
        return font;
    }
}
