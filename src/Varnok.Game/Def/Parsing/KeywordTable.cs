/*
 * Finds which keyword, if any, a definition line opens with. KEYWORDS is built once from the
 * Keyword enum, pairing each value except INVALID with its text and a rule for what may follow it.
 * IdentifyKeyword walks that array and returns the first entry whose text and rule both fit. A new
 * enum value is thus recognised without further code, but as a BLOCK keyword unless ModeOf lists
 * it.
 */
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

/// <summary>Recognises the keyword that a line begins with. Read-only once built; any thread.</summary>
internal static class KeywordTable
{
    private static readonly KeywordDef[] KEYWORDS =
    [
        .. Enum.GetValues<Keyword>()
            .Where(keyword => keyword != Keyword.INVALID)
            .Select(keyword => new KeywordDef(keyword, TextOf(keyword), ModeOf(keyword))),
    ];

    /// <summary>What may follow a keyword on its line.</summary>
    private enum KwMode
    {
        /// <summary>Blanks only.</summary>
        BLOCK,

        /// <summary>A separator, then anything.</summary>
        INLINE,

        /// <summary>Anything.</summary>
        INLINE_UNSEPARATED,
    }

    /// <summary>The keyword's name as messages and timings print it.</summary>
    public static string Label(this Keyword keyword) => keyword.ToString().ToLowerInvariant();

    public static Keyword IdentifyKeyword(string line)
    {
        // Reads the first character unchecked, so the line must not be empty; a leading blank or
        // digit gives INVALID here.
        if (!char.IsAsciiLetter(line[0]))
            return Keyword.INVALID;

        string lowered = line.ToLowerInvariant();
        foreach (var (keyword, name, mode) in KEYWORDS)
        {
            // The rule on the rest tells apart keywords that share a beginning:
            // "set_beam_defaults_scale 1" also starts with "set_beam_defaults", but '_' is no
            // separator, so the search goes on.
            if (lowered.StartsWith(name, StringComparison.Ordinal) && MayFollow(mode, lowered.AsSpan(name.Length)))
                return keyword;
        }

        return Keyword.INVALID;
    }

    private static bool MayFollow(KwMode mode, ReadOnlySpan<char> rest) =>
        mode switch
        {
            KwMode.BLOCK => rest.TrimStart(Parser.Blanks).IsEmpty,
            KwMode.INLINE => !rest.IsEmpty && Parser.Separators.Contains(rest[0]),
            _ => true,
        };

    /// <summary>
    /// Gives the text to match in a line, while Label gives the one for messages; they differ for
    /// SLOPE_BRAKE, whose label keeps the underscore.
    /// </summary>
    private static string TextOf(Keyword keyword) => keyword == Keyword.SLOPE_BRAKE ? "slopebrake" : keyword.Label();

    /// <summary>
    /// FORSET alone may run straight into its arguments, as in "forset1". A keyword that takes
    /// arguments on its own line must be listed here, or such lines come back as INVALID.
    /// </summary>
    private static KwMode ModeOf(Keyword keyword) =>
        keyword switch
        {
            Keyword.FORSET => KwMode.INLINE_UNSEPARATED,
            Keyword.ADD_ANIMATION
            or Keyword.ANTILOCKBRAKES
            or Keyword.AUTHOR
            or Keyword.CRUISECONTROL
            or Keyword.DEFAULT_SKIN
            or Keyword.DETACHER_GROUP
            or Keyword.EXTCAMERA
            or Keyword.FILEFORMATVERSION
            or Keyword.QOR_PART
            or Keyword.QOR_RIM
            or Keyword.FILEINFO
            or Keyword.FLEXBODY_CAMERA_MODE
            or Keyword.FORVERT
            or Keyword.GUID
            or Keyword.PROP_CAMERA_MODE
            or Keyword.SECTION
            or Keyword.SECTIONCONFIG
            or Keyword.SET_BEAM_DEFAULTS
            or Keyword.SET_BEAM_DEFAULTS_SCALE
            or Keyword.SET_COLLISION_RANGE
            or Keyword.SET_DEFAULT_MINIMASS
            or Keyword.SET_INERTIA_DEFAULTS
            or Keyword.SET_MANAGEDMATERIALS_OPTIONS
            or Keyword.SET_NODE_DEFAULTS
            or Keyword.SET_SKELETON_SETTINGS
            or Keyword.SLOPE_BRAKE
            or Keyword.SPEEDLIMITER
            or Keyword.SUBMESH_GROUNDMODEL
            or Keyword.TRACTIONCONTROL => KwMode.INLINE,
            _ => KwMode.BLOCK,
        };

    private readonly record struct KeywordDef(Keyword keyword, string name, KwMode mode);
}
