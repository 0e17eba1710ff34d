/*
 * Reads props and the directives that follow them. A prop starts with the same ten columns as a
 * flexbody, and its mesh name then decides whether further columns describe a steering wheel or a
 * beacon. Camera mode and animations are attached to the last prop of the current module, so their
 * lines must come after it.
 */
using System.Numerics;
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    /// <summary>The order matters: "dashboard-rh" holds "dashboard", and "seat2" begins with "seat".</summary>
    internal static SpecialProp IdentifySpecialProp(string meshName)
    {
        // Ordinal comparison makes the match depend on case: "Beacon" is not taken for "beacon".
        bool Begins(string prefix) => meshName.StartsWith(prefix, StringComparison.Ordinal);

        return meshName switch
        {
            _ when meshName.Contains("leftmirror") => SpecialProp.MIRROR_LEFT,
            _ when meshName.Contains("rightmirror") => SpecialProp.MIRROR_RIGHT,
            _ when meshName.Contains("dashboard-rh") => SpecialProp.DASHBOARD_RIGHT,
            _ when meshName.Contains("dashboard") => SpecialProp.DASHBOARD_LEFT,
            _ when Begins("spinprop") => SpecialProp.AERO_PROP_SPIN,
            _ when Begins("pale") => SpecialProp.AERO_PROP_BLADE,
            _ when Begins("seat2") => SpecialProp.DRIVER_SEAT_2,
            _ when Begins("seat") => SpecialProp.DRIVER_SEAT,
            _ when Begins("beacon") => SpecialProp.BEACON,
            _ when Begins("redbeacon") => SpecialProp.REDBEACON,
            _ when Begins("lightb") => SpecialProp.LIGHTBAR,
            _ => SpecialProp.NONE,
        };
    }

    private void ParseProps()
    {
        if (!CheckNumArguments(PlacedMeshArgs))
            return;

        var prop = NewPlacedMesh<Prop>();
        prop.special = IdentifySpecialProp(prop.mesh_name);
        // Only dashboards and BEACON have extra columns. REDBEACON reads none, and a beacon with
        // fewer than fourteen arguments keeps its initial settings.
        if (prop.special is SpecialProp.DASHBOARD_LEFT or SpecialProp.DASHBOARD_RIGHT)
            ParseSteeringWheel(prop.special_prop_dashboard);
        else if (prop.special == SpecialProp.BEACON && HasArg(13))
            ParseBeacon(prop.special_prop_beacon);
        m_current_module.props.Add(prop);
    }

    private void ParseSteeringWheel(Prop.DashboardSpecial wheel)
    {
        wheel.mesh_name = GetArgStr(10, wheel.mesh_name);
        // The offset takes arguments 11 to 13, so the presence of the last one shows that the
        // vector is complete.
        wheel._offset_is_set = HasArg(13);
        if (wheel._offset_is_set)
            wheel.offset = GetArgVector(11);
        wheel.rotation_angle = GetArgFloat(14, wheel.rotation_angle);
    }

    private void ParseBeacon(Prop.BeaconSpecial beacon)
    {
        beacon.flare_material_name = GetArgStr(10).Trim();
        // Three colour values come from the file; the fourth component is fixed at 1.
        beacon.color = new Vector4(GetArgVector(11), 1);
    }

    private void ParseDirectivePropCameraMode() =>
        ParseCameraMode(m_current_module.props.LastOrDefault(), "This line must come after a prop!");

    private void ParseDirectiveAddAnimation()
    {
        // The length includes the blank after the keyword, so the first piece begins with the
        // ratio.
        string[] pieces = SplitAfterKeyword("add_animation ".Length);
        // Three numbers and at least one option are needed.
        if (!CheckNumArguments(4, pieces.Length))
            return;

        if (m_current_module.props is not [.., var prop])
        {
            LogWarning("'add_animation' must come after prop, ignoring...");
            return;
        }

        var animation = new Animation
        {
            ratio = ParseArgFloat(pieces[0]),
            lower_limit = ParseArgFloat(pieces[1]),
            upper_limit = ParseArgFloat(pieces[2]),
        };
        foreach (string option in pieces.AsSpan(3))
        {
            // Apply returns a complaint for a token it cannot use and null otherwise. A bad token
            // costs only itself; the animation is still added with the others.
            if (AnimationOptions.Apply(animation, option) is { } complaint)
                LogWarning($"Ignoring invalid token '{option}' ({complaint})");
        }

        prop.animations.Add(animation);
    }
}
