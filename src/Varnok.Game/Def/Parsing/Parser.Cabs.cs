/*
 * Reads submeshes with their texture coordinates and cab triangles, and the module's collision
 * boxes, contacters and submesh ground models. ParseDirectiveSubmesh opens m_current_submesh;
 * texcoords, cab and backmesh lines then write to it, and are refused with an error while none is
 * open. The remaining methods write straight to the current module and need no submesh.
 */
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    /// <summary>Stays open across other blocks, until the next submesh, an end line, a module change or the file's end.</summary>
    private Submesh? m_current_submesh;

    private static int? CabOption(char letter) =>
        letter switch
        {
            'c' => Cab.OPTION_c_CONTACT,
            'b' => Cab.OPTION_b_BUOYANT,
            'p' => Cab.OPTION_p_10xTOUGHER,
            'u' => Cab.OPTION_u_INVULNERABLE,
            's' => Cab.OPTION_s_BUOYANT_NO_DRAG,
            'r' => Cab.OPTION_r_BUOYANT_ONLY_DRAG,
            'D' => Cab.OPTION_D_CONTACT_BUOYANT,
            'F' => Cab.OPTION_F_10xTOUGHER_BUOYANT,
            'S' => Cab.OPTION_S_INVULNERABLE_BUOYANT,
            'n' => 0,
            _ => null,
        };

    /// <summary>
    /// Null means that the error is already logged, so callers just drop the line.
    /// </summary>
    private Submesh? RequireSubmesh()
    {
        if (m_current_submesh is null)
            LogError("must come after 'submesh'");
        return m_current_submesh;
    }

    private void ParseDirectiveSubmesh()
    {
        BeginBlock(Keyword.INVALID);
        m_current_submesh = new Submesh();
    }

    private void ParseDirectiveBackmesh() => RequireSubmesh()?.backmesh = true;

    private void ParseDirectiveSubmeshGroundModel()
    {
        if (CheckNumArguments(2))
            m_current_module.submesh_groundmodel.Add(GetArgStr(1));
    }

    private void ParseTexcoords()
    {
        // The submesh is tested first, so a line outside one logs that error alone, without a
        // count warning.
        if (RequireSubmesh() is { } submesh && CheckNumArguments(3))
            submesh.texcoords.Add(new Texcoord(GetArgNodeRef(0), GetArgFloat(1), GetArgFloat(2)));
    }

    private void ParseCab()
    {
        if (RequireSubmesh() is not { } submesh || !CheckNumArguments(3))
            return;

        submesh.cab_triangles.Add(
            new Cab { nodes = GetArgNodeRefs(0, 3), options = GetArgOptions(3, CabOption, "flag") }
        );
    }

    private void ParseCollisionBox()
    {
        var box = new CollisionBox();
        // Takes the whole line instead of m_args and cuts at commas only, so LINE_MAX_ARGS does
        // not limit a box. Empty pieces vanish: "1,2,,3" gives three nodes.
        box.nodes.AddRange(OgreSplit(m_current_line, ",").Select(NodeRefOf));
        m_current_module.collisionboxes.Add(box);
    }

    private void ParseContacter()
    {
        if (CheckNumArguments(1))
            m_current_module.contacters.Add(GetArgNodeRef(0));
    }
}
