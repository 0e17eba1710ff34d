/*
 * Walks through the text line by line and routes each line by its keyword or, if it has none, by
 * the block that is open. ParseText drives the loop, and FinalizeParsing then closes what is still
 * open and resolves the flexbody forsets. A keyword sets a flag, runs a directive, switches the
 * module or opens a block, and a data line goes to the reader registered for m_current_block. The
 * current block, module and submesh carry over from line to line, so the order of the lines
 * decides where an element ends up.
 */
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

/// <summary>
/// Reads the text of one vehicle file into a <see cref="Document"/>. A bad line is reported and skipped, never fatal.
/// Each call has a parser of its own, so any thread may parse.
/// </summary>
public sealed partial class Parser
{
    internal const string Blanks = " \t";
    internal const string Separators = " \t,:|";
    private const int MaxMessageChars = 200_000;

    private readonly List<string> Messages = [];
    private readonly Document m_definition = new();
    private readonly HashSet<Keyword> m_unsupported_reported = [];
    private Document.Module m_current_module;
    private Keyword m_current_block = Keyword.INVALID;
    private int m_current_line_number = 1;
    private string m_current_line = "";
    private int m_message_chars;

    private Parser()
    {
        // Elements belong to the root module until a section line names another one.
        m_current_module = m_root_module;
        m_user_node_defaults = m_qor_node_defaults;
        m_user_default_inertia = m_qor_default_inertia;
    }

    private Document.Module m_root_module => m_definition.root_module;

    /// <param name="messages">One line for each thing wrong with the file, for the caller to log under its name.</param>
    public static Document ParseText(string text, out List<string> messages)
    {
        var parser = new Parser();
        foreach (Range line in text.AsSpan().Split('\n'))
        {
            parser.ProcessRawLine(text.AsSpan(line));
            // Skipped lines count too, so that a message gives the true place in the text.
            parser.m_current_line_number++;
        }

        parser.FinalizeParsing();
        messages = parser.Messages;
        return parser.m_definition;
    }

    private void ProcessRawLine(ReadOnlySpan<char> line)
    {
        line = line.TrimEnd("\r\n\0").TrimStart(Blanks);
        // The first character that is not blank marks a comment: "  ;x" is skipped, but "a ;x"
        // goes on whole. Skipped lines can therefore not become the vehicle's name either.
        if (line is [] or [';' or '/', ..])
            return;

        m_current_line = line.ToString();
        ProcessCurrentLine();
    }

    private void ProcessCurrentLine()
    {
        // An empty name means that the title is still to come, so the first line to get here
        // becomes the name, even if it spells a keyword.
        if (m_definition.name.Length == 0)
        {
            m_definition.name = m_current_line.TrimEnd();
            return;
        }

        // Prose is split too, so that a directive inside it reads its own arguments and not an earlier line's.
        TokenizeCurrentLine();
        Keyword keyword = KeywordTable.IdentifyKeyword(m_current_line);
        if (keyword == Keyword.INVALID)
            ProcessDataLine();
        else if (!TrySetGlobalFlag(keyword))
            ProcessKeywordLine(keyword);
    }

    /// <summary>
    /// An assignment yields the value assigned, so a matching arm sets its flag and returns true at
    /// once. The open block is left alone, and data lines after such a keyword still belong to it.
    /// </summary>
    private bool TrySetGlobalFlag(Keyword keyword) =>
        keyword switch
        {
            Keyword.HIDEINCHOOSER => m_definition.hide_in_chooser = true,
            Keyword.ENABLE_ADVANCED_DEFORMATION => m_definition.enable_advanced_deformation = true,
            Keyword.SLIDENODE_CONNECT_INSTANTLY => m_definition.slidenode_connect_instantly = true,
            Keyword.ROLLON => m_definition.rollon = true,
            Keyword.FORWARDCOMMANDS => m_definition.forward_commands = true,
            Keyword.IMPORTCOMMANDS => m_definition.import_commands = true,
            Keyword.LOCKGROUP_DEFAULT_NOLOCK => m_definition.lockgroup_default_nolock = true,
            Keyword.RESCUER => m_definition.rescuer = true,
            Keyword.DISABLEDEFAULTSOUNDS => m_definition.disable_default_sounds = true,
            Keyword.DISABLE_DAMAGE_MODEL => m_definition.disable_damage_model = true,
            Keyword.SMOOTH_WHEEL_SPIN => m_definition.smooth_wheel_spin = true,
            Keyword.VEHICLE_SPEED_UPSHIFT => m_definition.vehicle_speed_upshift = true,
            Keyword.WHEEL_POSE_OFF => m_definition.wheel_pose_off = true,
            Keyword.TC_DRIVE_ONLY => m_definition.tc_drive_only = true,
            Keyword.CRUSH_SET_ALL => m_definition.crush_set_all = true,
            Keyword.PAINT_VQ_MASK => m_definition.paint_vq_mask = true,
            _ => false,
        };

    /// <summary>
    /// The final branch opens a block for every keyword that no earlier branch claims, even one
    /// without a reader; ProcessDataLine reports that one when its first data line comes.
    /// Unsupported directives and ignored keywords leave the open block as it is.
    /// </summary>
    private void ProcessKeywordLine(Keyword keyword)
    {
        if (Directives.TryGetValue(keyword, out var read))
            read(this);
        else if (keyword is Keyword.SECTION or Keyword.END_SECTION)
            ProcessChangeModuleLine(keyword);
        else if (keyword is Keyword.END or Keyword.END_COMMENT or Keyword.END_DESCRIPTION)
            BeginBlock(Keyword.INVALID);
        else if (UnsupportedDirectives.Contains(keyword))
            ReportUnsupported(keyword);
        else if (!IgnoredKeywords.Contains(keyword))
            BeginBlock(keyword);
    }

    private void ProcessDataLine()
    {
        // Text outside a block, or within a comment or description, has no reader and is dropped
        // without a message.
        if (BlockReaders.TryGetValue(m_current_block, out var read))
            read(this);
        else if (m_current_block is not (Keyword.INVALID or Keyword.COMMENT or Keyword.DESCRIPTION))
            ReportUnsupported(m_current_block);
    }

    private void BeginBlock(Keyword keyword)
    {
        // Only closing with INVALID stores the pending submesh; opening another block keeps it
        // pending. Clearing the field afterwards keeps a second close from adding it twice.
        if (keyword == Keyword.INVALID && m_current_submesh is not null)
        {
            m_current_module.submeshes.Add(m_current_submesh);
            m_current_submesh = null;
        }

        m_current_block = keyword;
    }

    /// <summary>Ignores the lines up to the next keyword. A pending submesh stays pending.</summary>
    private void LeaveBlock() => m_current_block = Keyword.INVALID;

    private void ProcessChangeModuleLine(Keyword keyword)
    {
        bool leaving = keyword == Keyword.END_SECTION;
        if (!leaving && !CheckNumArguments(3))
            return;

        string name = leaving ? Document.ROOT_MODULE_NAME : GetArgStr(2);
        // This also catches a section line that names the root module while in it. The early
        // return leaves the open block and a pending submesh as they were.
        if (name == m_current_module.name)
        {
            LogError(
                leaving
                    ? "Misplaced keyword 'end_section' (already in root module), ignoring..."
                    : "Attempt to re-enter current module, ignoring..."
            );
            return;
        }

        // Must come before the switch, because it stores a pending submesh in m_current_module,
        // which is still the module being left.
        BeginBlock(Keyword.INVALID);
        m_current_module = FindOrCreateModule(name);
    }

    private Document.Module FindOrCreateModule(string name)
    {
        if (name == Document.ROOT_MODULE_NAME)
            return m_root_module;
        // A name seen before reopens its module, so a section split over several places in the
        // file gathers in one module. The root module is not in this dictionary, hence the check
        // above.
        if (!m_definition.user_modules.TryGetValue(name, out var module))
            m_definition.user_modules[name] = module = new Document.Module(name);
        return module;
    }

    private void FinalizeParsing()
    {
        BeginBlock(Keyword.INVALID);
        ResolveFlexbodyForsets(m_root_module);
        foreach (var module in m_definition.user_modules.Values)
            ResolveFlexbodyForsets(module);
    }

    private void ReportUnsupported(Keyword keyword)
    {
        // Add returns false for a keyword already in the set, so each one is reported once per
        // parse, however many lines it has.
        if (m_unsupported_reported.Add(keyword))
            LogWarning($"'{keyword.Label()}' is not supported yet, ignoring.");
    }

    private void LogWarning(string text) => LogMessage("WARNING", text);

    private void LogError(string text) => LogMessage("ERROR", text);

    private void LogMessage(string type, string text)
    {
        // A message repeats the module's name and may quote its line, so a hostile file could make its messages
        // vastly larger than itself.
        if (m_message_chars > MaxMessageChars)
            return;

        string place = $"line {m_current_line_number}, block '{m_current_block}', module '{m_current_module.name}'";
        Messages.Add($"{type} ({place}): {text}");
        m_message_chars += Messages[^1].Length;
        // The message that crosses the limit is still kept, and this notice follows it once. With
        // 199,950 characters so far, a message of 120 brings the count to 200,070; later calls
        // return at the top.
        if (m_message_chars > MaxMessageChars)
            Messages.Add($"WARNING ({place}): Too many messages, leaving out the rest.");
    }
}
