/*
 * Reads light definitions, flare groups and bindings of materials to flares into the current
 * module. The flare blocks share TryParseFlare, which fills the common base of Flare2 and Flare3;
 * the callers add the result to their own list only if it returns true. GetArgFlareType checks
 * type letters for flares and flare groups alike.
 */
using Varnok.Game.Def.Model;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    private void ParseFlaresUnified()
    {
        // FLARES and FLARES2 both end up in flares2; only the latter has a column for the Z
        // offset.
        var flare = new Flare2();
        if (TryParseFlare(flare, hasOffsetZ: m_current_block == Keyword.FLARES2))
            m_current_module.flares2.Add(flare);
    }

    private void ParseFlares3()
    {
        // The flare takes the inertia defaults in force when its line is read.
        var flare = new Flare3 { inertia_defaults = m_user_default_inertia };
        if (TryParseFlare(flare, hasOffsetZ: true))
            m_current_module.flares3.Add(flare);
    }

    private bool TryParseFlare(FlareBase flare, bool hasOffsetZ)
    {
        // The Z column pushes all later columns one to the right. With it the type is argument 6,
        // blink delay 8, size 9 and material 10; without it they are 5, 7, 8 and 9.
        int typeIndex = hasOffsetZ ? 6 : 5;
        if (!CheckNumArguments(typeIndex))
            return false;

        flare.reference_node = GetArgNodeRef(0);
        flare.node_axis_x = GetArgNodeRef(1);
        flare.node_axis_y = GetArgNodeRef(2);
        flare.offset.X = GetArgFloat(3);
        flare.offset.Y = GetArgFloat(4);
        if (hasOffsetZ)
            flare.offset.Z = GetArgFloat(5);

        if (HasArg(typeIndex))
            flare.type = GetArgFlareType(typeIndex);
        // The column after the type depends on the type: a link name for DASHBOARD, a number for
        // USER. For other types it is not read, but it still takes up its place.
        if (flare.type == FlareType.DASHBOARD)
            flare.dashboard_link = GetArgStr(typeIndex + 1, "");
        else if (flare.type == FlareType.USER)
            flare.control_number = GetArgInt(typeIndex + 1, flare.control_number);

        flare.blink_delay_milis = GetArgInt(typeIndex + 2, flare.blink_delay_milis);
        flare.size = GetArgFloat(typeIndex + 3, flare.size);
        flare.material_name = GetArgStr(typeIndex + 4, "");
        return true;
    }

    private void ParseFlaregroupsNoImport()
    {
        if (!CheckNumArguments(1))
            return;

        var group = new FlaregroupNoImport { type = GetArgFlareType(0) };
        if (HasArg(1))
        {
            int written = GetArgInt(1);
            group.control_number = Math.Clamp(written, 1, SimConstants.MAX_CLIGHTS);
            // Comparing with the written number limits the warning to values that were really
            // changed: 0 becomes 1 with a warning, 1 passes quietly.
            if (group.control_number != written)
            {
                LogWarning(
                    $"flaregroup_no_import: parameter <control_number> must be 1-10; got {written}, clamping to {group.control_number}"
                );
            }
        }

        Log.Info($"[Qor|QorrDef::Parser] parsed FlaregroupNoImport ({(char)group.type} {group.control_number})");
        m_current_module.flaregroups_no_import.Add(group);
    }

    private void ParseMaterialFlareBindings()
    {
        if (!CheckNumArguments(2))
            return;

        m_current_module.materialflarebindings.Add(
            new MaterialFlareBinding { flare_number = GetArgInt(0), material_name = GetArgStr(1) }
        );
    }

    private FlareType GetArgFlareType(int index)
    {
        var type = (FlareType)GetArgChar(index);
        // NONE is refused even though the enum defines it, so a written type cannot come out as
        // NONE.
        if (type != FlareType.NONE && Enum.IsDefined(type))
            return type;

        LogWarning($"Invalid flare type '{(char)type}', falling back to type 'f' (front light)...");
        return FlareType.HEADLIGHT;
    }
}
