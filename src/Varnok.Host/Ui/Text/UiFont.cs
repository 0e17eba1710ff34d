using System.Text;
using SkiaSharp;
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

    private UiFont(string name, SKTypeface typeface)
    {
        Name = name;
        Typeface = typeface;
        using var font = new SKFont(typeface, 1);
        var metrics = font.Metrics;
        Ascent = -metrics.Ascent;
        Descent = metrics.Descent;
        LineGap = metrics.Leading;
    }

    public static UiFont Regular => s_regular ??= Standard("Roboto-Regular");
    public static UiFont Medium => s_medium ??= Standard("Roboto-Medium");
    public static UiFont Bold => s_bold ??= Standard("Roboto-Bold");
    public static UiFont Black => s_black ??= Standard("Roboto-Black");

    public string Name { get; }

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

    /// <summary>A letter at a pixel size, drawn into the atlas when first asked for.</summary>
    public Glyph GetGlyph(Rune letter, int pixelSize) => GlyphAtlas.Get(this, pixelSize, letter);

    /// <summary>Draws the letters of a text into the atlas at a pixel size.</summary>
    public void Prepare(string text, int pixelSize)
    {
        foreach (var letter in text.EnumerateRunes())
            GlyphAtlas.Get(this, pixelSize, letter);
    }

    /// <summary>Null for bytes that hold no font.</summary>
    public static UiFont? FromBytes(string name, byte[] file)
    {
        using var data = SKData.CreateCopy(file);
        var typeface = SKTypeface.FromData(data);
        return typeface is null ? null : new UiFont(name, typeface);
    }

    public override string ToString() => Name;

    private static UiFont Standard(string name)
    {
        string path = Path.Combine(AppContext.BaseDirectory, FolderName, name + ".ttf");
        if (!File.Exists(path))
            throw new FileNotFoundException($"The font {name} should be in {Path.GetDirectoryName(path)}.", path);
        return FromBytes(name, File.ReadAllBytes(path)) ?? throw new InvalidDataException($"{path} holds no font.");
    }
}
