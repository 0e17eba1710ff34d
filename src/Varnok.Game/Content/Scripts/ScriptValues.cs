/*
 * Reads the words of one property by position as typed values. The readers go through the indexer,
 * which gives null past the end, so a missing word and an unreadable one end the same way: in
 * null, or in the fallback where the caller supplies one. Keywords must match exactly, including
 * case, and numbers are parsed with the invariant culture, so the machine's locale cannot change a
 * script's meaning.
 */
using System.Globalization;
using System.Numerics;
using Varnok.Game.Content.Materials;
using Varnok.Host.Maths;
using static Varnok.Game.Content.Materials.OgreCompareFunction;
using static Varnok.Game.Content.Materials.OgreLayerBlendOperationEx;
using static Varnok.Game.Content.Materials.OgreLayerBlendSource;
using static Varnok.Game.Content.Materials.OgreSceneBlendFactor;

namespace Varnok.Game.Content.Scripts;

/// <summary>The words after a property's name, read as numbers, colours and keywords. Immutable.</summary>
internal readonly struct ScriptValues(List<string> words)
{
    public int Count => words.Count;

    /// <summary>
    /// Indexing this list throws past the end, unlike the indexer below, so check Count first.
    /// </summary>
    public IReadOnlyList<string> Words => words;

    /// <summary>Null past the end.</summary>
    public string? this[int index] => index < words.Count ? words[index] : null;

    /// <summary>
    /// The fallback hides bad input: a caller cannot tell "abc" from a missing word or from the
    /// fallback written out.
    /// </summary>
    public float GetReal(int index, float fallback = 0) => ParseReal(this[index]) ?? fallback;

    /// <summary>
    /// Each half falls back on its own: the single word "2" with a fallback of 1 gives (2, 1).
    /// </summary>
    public Vector2 GetPair(float fallback = 0) => new(GetReal(0, fallback), GetReal(1, fallback));

    /// <summary>
    /// Null also for a fraction such as "1.5" and for a number outside the range of int.
    /// ReadAnimation relies on the null to tell a frame count from a frame name.
    /// </summary>
    public int? GetInt(int index) =>
        int.TryParse(this[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : null;

    /// <summary>
    /// Looks at the first word only; an unknown word gives the fallback just as a missing one does.
    /// </summary>
    public bool GetBoolean(bool fallback) =>
        this[0] switch
        {
            "true" or "yes" or "on" or "enabled" => true,
            "false" or "no" or "off" or "disabled" => false,
            _ => fallback,
        };

    /// <summary>Three numbers and an optional alpha.</summary>
    public Color? GetColour() =>
        ParseReal(this[0]) is { } r && ParseReal(this[1]) is { } g && ParseReal(this[2]) is { } b
            ? new Color(r, g, b, GetReal(3, 1))
            : null;

    /// <summary>
    /// Null for an unknown or missing word, leaving the caller to decide what that means.
    /// </summary>
    public OgreSceneBlendFactor? GetBlendFactor(int index) =>
        this[index] switch
        {
            "one" => SBF_ONE,
            "zero" => SBF_ZERO,
            "dest_colour" => SBF_DEST_COLOUR,
            "src_colour" => SBF_SOURCE_COLOUR,
            "one_minus_dest_colour" => SBF_ONE_MINUS_DEST_COLOUR,
            "one_minus_src_colour" => SBF_ONE_MINUS_SOURCE_COLOUR,
            "dest_alpha" => SBF_DEST_ALPHA,
            "src_alpha" => SBF_SOURCE_ALPHA,
            "one_minus_dest_alpha" => SBF_ONE_MINUS_DEST_ALPHA,
            "one_minus_src_alpha" => SBF_ONE_MINUS_SOURCE_ALPHA,
            _ => null,
        };

    public OgreCompareFunction? GetCompareFunction(int index) =>
        this[index] switch
        {
            "always_fail" => CMPF_ALWAYS_FAIL,
            "always_pass" => CMPF_ALWAYS_PASS,
            "less" => CMPF_LESS,
            "less_equal" => CMPF_LESS_EQUAL,
            "equal" => CMPF_EQUAL,
            "not_equal" => CMPF_NOT_EQUAL,
            "greater_equal" => CMPF_GREATER_EQUAL,
            "greater" => CMPF_GREATER,
            _ => null,
        };

    /// <summary>
    /// The vocabulary of "colour_op_ex" and "alpha_op_ex". It differs from the short forms of
    /// "colour_op": "add" and "modulate" exist in both, but "replace" and "alpha_blend" give null
    /// here.
    /// </summary>
    public OgreLayerBlendOperationEx? GetBlendOperation(int index) =>
        this[index] switch
        {
            "source1" => LBX_SOURCE1,
            "source2" => LBX_SOURCE2,
            "modulate" => LBX_MODULATE,
            "modulate_x2" => LBX_MODULATE_X2,
            "modulate_x4" => LBX_MODULATE_X4,
            "add" => LBX_ADD,
            "add_signed" => LBX_ADD_SIGNED,
            "add_smooth" => LBX_ADD_SMOOTH,
            "subtract" => LBX_SUBTRACT,
            "blend_diffuse_alpha" => LBX_BLEND_DIFFUSE_ALPHA,
            "blend_texture_alpha" => LBX_BLEND_TEXTURE_ALPHA,
            "blend_current_alpha" => LBX_BLEND_CURRENT_ALPHA,
            "blend_manual" => LBX_BLEND_MANUAL,
            "dotproduct" => LBX_DOTPRODUCT,
            "blend_diffuse_colour" => LBX_BLEND_DIFFUSE_COLOUR,
            _ => null,
        };

    /// <summary>
    /// LBS_MANUAL obliges ParseLayerBlendEx to read further words for that source, one for alpha or
    /// three for a colour.
    /// </summary>
    public OgreLayerBlendSource? GetBlendSource(int index) =>
        this[index] switch
        {
            "src_current" => LBS_CURRENT,
            "src_texture" => LBS_TEXTURE,
            "src_diffuse" => LBS_DIFFUSE,
            "src_specular" => LBS_SPECULAR,
            "src_manual" => LBS_MANUAL,
            _ => null,
        };

    /// <summary>The factors that a blend's short name stands for.</summary>
    public (OgreSceneBlendFactor Source, OgreSceneBlendFactor Destination)? GetSimpleBlend() =>
        this[0] switch
        {
            "add" => (SBF_ONE, SBF_ONE),
            "modulate" => (SBF_DEST_COLOUR, SBF_ZERO),
            "colour_blend" => (SBF_SOURCE_COLOUR, SBF_ONE_MINUS_SOURCE_COLOUR),
            "alpha_blend" => (SBF_SOURCE_ALPHA, SBF_ONE_MINUS_SOURCE_ALPHA),
            "replace" => (SBF_ONE, SBF_ZERO),
            _ => null,
        };

    /// <summary>
    /// TryParse accepts "NaN" and turns "1e999" into infinity, so the finite check keeps both out
    /// of the material. An exponent is allowed but no thousands separator, so "1,5" gives null and
    /// not 15.
    /// </summary>
    private static float? ParseReal(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
            ? value
            : null;
}
