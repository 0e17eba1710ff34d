/*
 * Turns each line of a wheel section into a wheel record of the current module, and reads the
 * wheel detacher lines too. Each wheel method checks the argument count, lets NewWheel read the
 * nine arguments that the formats share, and then fills in the radii before them and the arguments
 * behind them. The readers at the end turn raw arguments into node references and enum values. A
 * line that is too short adds nothing, while a bad braking, propulsion or side value is reported
 * and replaced, so its wheel is still added.
 */
using Varnok.Game.Def.Model;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    /// <summary>
    /// Compared as text before the argument is read as a node; a match gives NodeRef.Invalid.
    /// </summary>
    private const string NoRigidityNode = "9999";

    /// <summary>Reads the nine arguments, from the width to the mass, that follow the radii in every wheel line.</summary>
    private T NewWheel<T>(int widthIndex)
        where T : BaseWheel, new() =>
        new()
        {
            // The offsets follow the order in the line. With widthIndex 2, the width is argument
            // 2, the two nodes are 4 and 5 and the mass is 10, so the caller's own arguments go on
            // at widthIndex + 9.
            width = GetArgFloat(widthIndex),
            num_rays = GetArgInt(widthIndex + 1),
            nodes = GetArgNodeRefs(widthIndex + 2, 2),
            rigidity_node = GetArgRigidityNode(widthIndex + 4),
            braking = GetArgBraking(widthIndex + 5),
            propulsion = GetArgPropulsion(widthIndex + 6),
            reference_arm_node = GetArgNodeRef(widthIndex + 7),
            mass = GetArgFloat(widthIndex + 8),
            node_defaults = m_user_node_defaults,
            beam_defaults = m_user_beam_defaults,
        };

    private void ParseWheel()
    {
        if (!CheckNumArguments(14))
            return;

        var wheel = NewWheel<Wheel>(widthIndex: 1);
        wheel.radius = GetArgFloat(0);
        wheel.springiness = GetArgFloat(10);
        wheel.damping = GetArgFloat(11);
        wheel.face_material_name = GetArgStr(12);
        wheel.band_material_name = GetArgStr(13);
        m_current_module.wheels.Add(wheel);
    }

    private void ParseWheel2()
    {
        if (!CheckNumArguments(17))
            return;

        var wheel = NewWheel<Wheel2>(widthIndex: 2);
        // The rim radius comes before the tyre radius here; mesh and flexbody wheels have them the
        // other way round.
        wheel.rim_radius = GetArgFloat(0);
        wheel.tyre_radius = GetArgFloat(1);
        wheel.rim_springiness = GetArgFloat(11);
        wheel.rim_damping = GetArgFloat(12);
        wheel.tyre_springiness = GetArgFloat(13);
        wheel.tyre_damping = GetArgFloat(14);
        wheel.face_material_name = GetArgStr(15);
        wheel.band_material_name = GetArgStr(16);
        m_current_module.wheels2.Add(wheel);
    }

    private void ParseMeshWheel() => _ParseBaseMeshWheel(m_current_module.meshwheels);

    private void ParseMeshWheel2() => _ParseBaseMeshWheel(m_current_module.meshwheels2);

    /// <summary>
    /// Both kinds of mesh wheel share this layout, and the type of the list decides which record is
    /// made.
    /// </summary>
    private void _ParseBaseMeshWheel<T>(List<T> wheels)
        where T : BaseMeshWheel, new()
    {
        if (!CheckNumArguments(16))
            return;

        var wheel = NewWheel<T>(widthIndex: 2);
        wheel.tyre_radius = GetArgFloat(0);
        wheel.rim_radius = GetArgFloat(1);
        wheel.spring = GetArgFloat(11);
        wheel.damping = GetArgFloat(12);
        wheel.side = GetArgWheelSide(13);
        wheel.mesh_name = GetArgStr(14);
        wheel.material_name = GetArgStr(15);
        wheels.Add(wheel);
    }

    private void ParseFlexBodyWheel()
    {
        // Arguments 0 to 15 are required; the two mesh names behind them fall back to an empty
        // string.
        if (!CheckNumArguments(16))
            return;

        var wheel = NewWheel<FlexBodyWheel>(widthIndex: 2);
        wheel.tyre_radius = GetArgFloat(0);
        wheel.rim_radius = GetArgFloat(1);
        wheel.tyre_springiness = GetArgFloat(11);
        wheel.tyre_damping = GetArgFloat(12);
        wheel.rim_springiness = GetArgFloat(13);
        wheel.rim_damping = GetArgFloat(14);
        wheel.side = GetArgWheelSide(15);
        wheel.rim_mesh_name = GetArgStr(16, "");
        wheel.tyre_mesh_name = GetArgStr(17, "");
        m_current_module.flexbodywheels.Add(wheel);
    }

    private void ParseWheelDetachers()
    {
        if (CheckNumArguments(2))
            m_current_module.wheeldetachers.Add(
                new WheelDetacher { wheel_id = GetArgInt(0), detacher_group = GetArgInt(1) }
            );
    }

    private NodeRef GetArgRigidityNode(int index) =>
        GetArgStr(index) == NoRigidityNode ? NodeRef.Invalid : GetArgNodeRef(index);

    private WheelBraking GetArgBraking(int index)
    {
        // The cast accepts any number, so IsDefined has to sort out those without a member. The
        // message counts from one: argument 6 of a ParseWheel line is reported as ~7.
        var braking = (WheelBraking)GetArgInt(index);
        if (Enum.IsDefined(braking))
            return braking;

        LogError($"Bad value of param ~{index + 1} (braking), using 0 (not braked)");
        return WheelBraking.NONE;
    }

    private WheelPropulsion GetArgPropulsion(int index)
    {
        var propulsion = (WheelPropulsion)GetArgInt(index);
        if (Enum.IsDefined(propulsion))
            return propulsion;

        LogError($"Bad value of param ~{index + 1} (propulsion), using 0 (no propulsion)");
        return WheelPropulsion.NONE;
    }

    private WheelSide GetArgWheelSide(int index)
    {
        char side = GetArgChar(index);
        // The cast takes the character code as the enum value, so the members of WheelSide have to
        // keep the codes of these letters. Any other character, upper case included, becomes LEFT.
        if (side is 'l' or 'r')
            return (WheelSide)side;

        LogWarning($"Bad arg~{index + 1} 'side' (value: {side}), parsing as 'l' for backwards compatibility.");
        return WheelSide.LEFT;
    }
}
