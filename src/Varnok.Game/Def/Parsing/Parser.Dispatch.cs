/*
 * Pairs keywords with the parser methods that read their lines: one table for directives, which
 * act on their own line, and one for the data lines of a block. Each entry takes the parser as its
 * argument, so the tables can be static and hold no state of a file. Several keywords can share a
 * reader, which then looks at m_current_block where the layouts differ, as ParseNodes does for
 * NODES2 and ParseFlaresUnified for FLARES2. Entries are set through the indexer, so a keyword
 * written twice does not throw: the later entry replaces the earlier one.
 */
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    /// <summary>Keywords whose own line is read at once. The open block stays open unless the reader closes it.</summary>
    private static readonly Dictionary<Keyword, Action<Parser>> Directives = new()
    {
        [Keyword.SET_NODE_DEFAULTS] = parser => parser.ParseDirectiveSetNodeDefaults(),
        [Keyword.SET_BEAM_DEFAULTS] = parser => parser.ParseDirectiveSetBeamDefaults(),
        [Keyword.SET_BEAM_DEFAULTS_SCALE] = parser => parser.ParseDirectiveSetBeamDefaultsScale(),
        [Keyword.SET_INERTIA_DEFAULTS] = parser => parser.ParseDirectiveSetInertiaDefaults(),
        [Keyword.SET_DEFAULT_MINIMASS] = parser => parser.ParseDirectiveSetDefaultMinimass(),
        [Keyword.SET_COLLISION_RANGE] = parser => parser.ParseDirectiveSetCollisionRange(),
        [Keyword.SET_MANAGEDMATERIALS_OPTIONS] = parser => parser.ParseDirectiveSetManagedMaterialsOptions(),
        [Keyword.DETACHER_GROUP] = parser => parser.ParseDirectiveDetacherGroup(),
        [Keyword.QOR_PART] = parser => parser.ParseDirectivePart(),
        [Keyword.QOR_RIM] = parser => parser.ParseDirectiveRim(),
        [Keyword.FILEFORMATVERSION] = parser => parser.ParseDirectiveFileFormatVersion(),
        [Keyword.ANTILOCKBRAKES] = parser => parser.ParseAntiLockBrakes(),
        [Keyword.TRACTIONCONTROL] = parser => parser.ParseTractionControl(),
        [Keyword.CRUISECONTROL] = parser => parser.ParseCruiseControl(),
        [Keyword.SPEEDLIMITER] = parser => parser.ParseSpeedLimiter(),
        [Keyword.SUBMESH] = parser => parser.ParseDirectiveSubmesh(),
        [Keyword.SUBMESH_GROUNDMODEL] = parser => parser.ParseDirectiveSubmeshGroundModel(),
        [Keyword.BACKMESH] = parser => parser.ParseDirectiveBackmesh(),
        [Keyword.FORSET] = parser => parser.ParseDirectiveForset(),
        [Keyword.FORVERT] = parser => parser.ParseDirectiveForvert(),
        [Keyword.FLEXBODY_CAMERA_MODE] = parser => parser.ParseDirectiveFlexbodyCameraMode(),
        [Keyword.ADD_ANIMATION] = parser => parser.ParseDirectiveAddAnimation(),
        [Keyword.PROP_CAMERA_MODE] = parser => parser.ParseDirectivePropCameraMode(),
    };

    /// <summary>The reader of each block's data lines. A block without one is reported as unsupported.</summary>
    private static readonly Dictionary<Keyword, Action<Parser>> BlockReaders = new()
    {
        [Keyword.NODES] = parser => parser.ParseNodes(),
        [Keyword.NODES2] = parser => parser.ParseNodes(),
        [Keyword.BEAMS] = parser => parser.ParseBeams(),
        [Keyword.MINIMASS] = parser => parser.ParseMinimass(),
        [Keyword.FIXES] = parser => parser.ParseFixes(),
        [Keyword.SHOCKS] = parser => parser.ParseShock(),
        [Keyword.SHOCKS2] = parser => parser.ParseShock2(),
        [Keyword.SHOCKS3] = parser => parser.ParseShock3(),
        [Keyword.HYDROS] = parser => parser.ParseHydros(),
        [Keyword.COMMANDS] = parser => parser.ParseCommandsUnified(),
        [Keyword.COMMANDS2] = parser => parser.ParseCommandsUnified(),
        [Keyword.TRIGGERS] = parser => parser.ParseTriggers(),
        [Keyword.RAILGROUPS] = parser => parser.ParseRailGroups(),
        [Keyword.SLIDENODES] = parser => parser.ParseSlidenodes(),
        [Keyword.ENGINE] = parser => parser.ParseEngine(),
        [Keyword.ENGOPTION] = parser => parser.ParseEngoption(),
        [Keyword.TORQUECURVE] = parser => parser.ParseTorqueCurve(),
        [Keyword.BRAKES] = parser => parser.ParseBrakes(),
        [Keyword.AXLES] = parser => parser.ParseAxles(),
        [Keyword.INTERAXLES] = parser => parser.ParseInterAxles(),
        [Keyword.TRANSFERCASE] = parser => parser.ParseTransferCase(),
        [Keyword.CAB] = parser => parser.ParseCab(),
        [Keyword.TEXCOORDS] = parser => parser.ParseTexcoords(),
        [Keyword.COLLISIONBOXES] = parser => parser.ParseCollisionBox(),
        [Keyword.CONTACTERS] = parser => parser.ParseContacter(),
        [Keyword.CAMERAS] = parser => parser.ParseCameras(),
        [Keyword.CINECAM] = parser => parser.ParseCinecam(),
        [Keyword.CINECAM_VIEW] = parser => parser.ParseCinecamView(),
        [Keyword.EXTCAM_SCALE] = parser => parser.ParseExtcamScale(),
        [Keyword.STEER_TRIM] = parser => parser.ParseSteerTrim(),
        [Keyword.SOUNDSOURCES] = parser => parser.ParseSoundsources(),
        [Keyword.SOUNDSOURCES2] = parser => parser.ParseSoundsources2(),
        [Keyword.GLOBALS] = parser => parser.ParseGlobals(),
        [Keyword.FUSEDRAG] = parser => parser.ParseFusedrag(),
        [Keyword.SCREWPROPS] = parser => parser.ParseScrewprops(),
        [Keyword.WHEELDETACHERS] = parser => parser.ParseWheelDetachers(),
        [Keyword.WHEELS] = parser => parser.ParseWheel(),
        [Keyword.WHEELS2] = parser => parser.ParseWheel2(),
        [Keyword.MESHWHEELS] = parser => parser.ParseMeshWheel(),
        [Keyword.MESHWHEELS2] = parser => parser.ParseMeshWheel2(),
        [Keyword.FLEXBODYWHEELS] = parser => parser.ParseFlexBodyWheel(),
        [Keyword.FLEXBODIES] = parser => parser.ParseFlexbody(),
        [Keyword.PROPS] = parser => parser.ParseProps(),
        [Keyword.FLARES] = parser => parser.ParseFlaresUnified(),
        [Keyword.FLARES2] = parser => parser.ParseFlaresUnified(),
        [Keyword.FLARES3] = parser => parser.ParseFlares3(),
        [Keyword.FLAREGROUPS_NO_IMPORT] = parser => parser.ParseFlaregroupsNoImport(),
        [Keyword.MATERIALFLAREBINDINGS] = parser => parser.ParseMaterialFlareBindings(),
        [Keyword.MANAGEDMATERIALS] = parser => parser.ParseManagedMaterials(),
    };

    /// <summary>
    /// None of these keywords has an entry in Directives or BlockReaders, so neither table yields a
    /// method for them. To support one, write its reader, then add it to Directives if its values
    /// stand on the keyword's own line, or to BlockReaders if they follow on data lines, and take
    /// it out of this array so that it stands in one place only. GUID, for example, would move to
    /// Directives if its value is read from the same line.
    /// </summary>
    private static readonly Keyword[] UnsupportedDirectives =
    [
        Keyword.AUTHOR,
        Keyword.DEFAULT_SKIN,
        Keyword.EXTCAMERA,
        Keyword.FILEINFO,
        Keyword.GUID,
        Keyword.SET_SKELETON_SETTINGS,
    ];

    /// <summary>
    /// These keywords have no reader either, and none of them is in UnsupportedDirectives, so the
    /// array a keyword stands in is what tells the two groups apart. Keep the arrays and both
    /// tables disjoint when moving a keyword. The readonly modifier fixes the reference but not the
    /// elements, and a static array is shared by all parsers, so code must only read it.
    /// </summary>
    private static readonly Keyword[] IgnoredKeywords =
    [
        Keyword.ENVMAP,
        Keyword.HOOKGROUP,
        Keyword.NODECOLLISION,
        Keyword.RIGIDIFIERS,
    ];
}
