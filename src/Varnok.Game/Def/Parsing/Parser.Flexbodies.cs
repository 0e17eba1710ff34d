/*
 * Reads meshes bound to nodes, together with the directives that refine them. A directive applies
 * to the last mesh added to the current module, so it must follow that mesh's line. Node ranges
 * from 'forset' are stored as written and expanded later by ResolveFlexbodyForsets, whereas
 * 'forvert' ranges become one entry per vertex at once. Both pass through AdmitRange, which counts
 * them against one shared budget. NewPlacedMesh and ParseCameraMode also serve props.
 */
using System.Text.RegularExpressions;
using Varnok.Game.Content.Text;
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    /// <summary>
    /// Three nodes, two vectors of three numbers and the mesh name: 3 + 3 + 3 + 1. Extra columns of
    /// a prop start at this index.
    /// </summary>
    private const int PlacedMeshArgs = 10;

    /// <summary>A range costs a few characters whatever it spans, so one range and a whole file each have a limit.</summary>
    private const int MaxRangeLength = 65_536;
    /// <summary>
    /// This is four ranges of the greatest length: 4 * 65,536.
    /// </summary>
    private const int MaxRangeEntriesPerFile = 262_144;

    /// <summary>
    /// Total length of the ranges accepted so far, from 'forset' and 'forvert' together. AdmitRange
    /// raises it.
    /// </summary>
    private int m_range_entries;

    // Atomic, so that a long run of digits is not tried again at each shorter length.
    [GeneratedRegex(
        @"(?<first>(?>[0-9]+))((?>\s*)-\s*(?<last>[0-9]+))?",
        RegexOptions.CultureInvariant | RegexOptions.ExplicitCapture
    )]
    private static partial Regex s_forvert_regex { get; }

    private static void ResolveFlexbodyForsets(Document.Module module)
    {
        foreach (var flexbody in module.flexbodies)
        {
            ResolveFlexbodyForset(flexbody.node_list_to_import, flexbody.node_list);
            // Clearing the source list keeps a second call from adding the same nodes again.
            flexbody.node_list_to_import.Clear();
        }
    }

    /// <summary>Every range has passed <see cref="AdmitRange"/>, so its ends read as integers.</summary>
    private static void ResolveFlexbodyForset(List<NodeRange> ranges, List<NodeRef> nodes)
    {
        foreach (var range in ranges)
        {
            if (!range.IsRange)
            {
                nodes.Add(range.start);
                continue;
            }

            int last = ParseArgInt(range.end.Str);
            // The counter is a long because a range may end at int.MaxValue, where an int would
            // wrap round and the loop would not end. Each new node keeps the line number of the
            // range it came from.
            for (long number = ParseArgInt(range.start.Str); number <= last; number++)
                nodes.Add(new NodeRef(number.ToString(), range.start.LineNumber));
        }
    }

    /// <summary>
    /// Callers must first check for PlacedMeshArgs arguments, as the ten columns are read here
    /// without a test.
    /// </summary>
    private T NewPlacedMesh<T>()
        where T : PlacedMesh, new() =>
        new()
        {
            reference_node = GetArgNodeRef(0),
            x_axis_node = GetArgNodeRef(1),
            y_axis_node = GetArgNodeRef(2),
            offset = GetArgVector(3),
            rotation = GetArgVector(6),
            mesh_name = GetArgStr(9),
        };

    private void ParseFlexbody()
    {
        if (CheckNumArguments(PlacedMeshArgs))
            m_current_module.flexbodies.Add(NewPlacedMesh<Flexbody>());
    }

    private void ParseDirectiveForset()
    {
        // The list pattern picks the last flexbody and fails on an empty list.
        if (m_current_module.flexbodies is [.., var flexbody])
            ProcessForsetLine(flexbody);
        else
            LogWarning("ignoring 'forset': no matching flexbody!");
    }

    /// <summary>An empty item reads as node 0, which vehicle files in use rely on.</summary>
    private void ProcessForsetLine(Flexbody flexbody)
    {
        NodeRef NumberOf(string text) => NodeRefOf(StrToUL(text).ToString());

        // Separators after the keyword are trimmed, so "forset: 1-3,7" gives the items "1-3" and
        // "7".
        foreach (string item in m_current_line["forset".Length..].TrimStart(' ', ':', ',').Split(','))
        {
            // Without a dash there is one piece, which then serves as both start and end.
            string[] ends = item.Split('-', 2);
            var range = new NodeRange(NumberOf(ends[0]), NumberOf(ends[^1]));
            // Single nodes skip AdmitRange and so use up none of the budget.
            if (!range.IsRange || AdmitRange("forset", range.start.Str, range.end.Str, out _, out _))
                flexbody.node_list_to_import.Add(range);
        }
    }

    private void ParseDirectiveForvert()
    {
        if (m_current_module.flexbodies is not [.., var flexbody])
        {
            LogWarning("ignoring 'forvert': no matching flexbody!");
            return;
        }

        if (!CheckNumArguments(4))
            return;

        // The search for vertices starts here, since the node arguments before it may hold digits
        // that the pattern would also match.
        int listStart = m_current_line.IndexOf("verts:", StringComparison.Ordinal);
        if (listStart < 0)
        {
            LogWarning("ignoring 'forvert': missing 'verts:' portion.");
            return;
        }

        // This is a template: each vertex gets a clone of it with its own index. "verts: 4-6, 9"
        // makes four entries.
        var binding = new Forvert
        {
            node_ref = GetArgNodeRef(1),
            node_x = GetArgNodeRef(2),
            node_y = GetArgNodeRef(3),
            line_number = m_current_line_number,
        };
        foreach (Match item in s_forvert_regex.Matches(m_current_line, listStart))
            AddForverts(flexbody, binding, item);
    }

    private void AddForverts(Flexbody flexbody, Forvert binding, Match item)
    {
        string firstText = item.Groups["first"].Value;
        // A lone number becomes a range of length one, so it does count against the budget.
        string lastText = item.Groups["last"] is { Success: true } end ? end.Value : firstText;
        if (!AdmitRange("forvert", firstText, lastText, out int first, out int last))
            return;

        for (long vertex = first; vertex <= last; vertex++)
        {
            var bound = binding.Clone();
            bound.vert_index = (int)vertex;
            flexbody.forvert.Add(bound);
        }
    }

    private bool AdmitRange(string keyword, string? firstText, string? lastText, out int first, out int last)
    {
        // The single & is deliberate: both numbers must be parsed, as both out parameters need a
        // value even if the first is unreadable.
        bool readable = NumberText.TryParseInt(firstText, out first) & NumberText.TryParseInt(lastText, out last);
        // Computed as a long so that distant ends do not overflow. 10-12 has length 3; a reversed
        // range such as 5-3 comes to 0, is accepted and adds nothing.
        long length = Math.Max(0, (long)last - first + 1);
        if (!readable || length > MaxRangeLength || m_range_entries + length > MaxRangeEntriesPerFile)
        {
            LogWarning($"ignoring '{keyword}' range {firstText}-{lastText}: {(readable ? "too large" : "unreadable")}");
            return false;
        }

        // Only accepted ranges are charged, so a refused one leaves room for smaller ones after
        // it.
        m_range_entries += (int)length;
        return true;
    }

    private void ParseDirectiveFlexbodyCameraMode() =>
        ParseCameraMode(m_current_module.flexbodies.LastOrDefault(), "This line must come after a flexbody!");

    private void ParseCameraMode(PlacedMesh? mesh, string whenMissing)
    {
        if (!CheckNumArguments(2))
            return;

        // The mesh is null when the module has none yet; the caller supplies the message because
        // flexbodies and props share this method.
        if (mesh is null)
            LogError(whenMissing);
        else
            mesh.camera_settings.mode = GetArgInt(1);
    }
}
