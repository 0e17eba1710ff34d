/*
 * Builds a VisualProp from each prop definition it is given and appends it to the visual
 * component's list. ProcessProp drives the rest: it resolves the nodes, adds a steering wheel for
 * a dashboard, then the prop's own mesh, then what its special kind asks for, and last the
 * animations, which read the turn and offset stored at the start. The prop's index is its place in
 * Gfx.m_props and also goes into scene names and the driver's seat index. The visual component and
 * its parent nodes have to exist before the first call. Bad animation settings are reported, but
 * the prop is kept.
 */
using System.Numerics;
using Varnok.Game.Content;
using Varnok.Game.Content.Entities;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Def.Model;
using Varnok.Game.Gfx;
using Varnok.Game.Gfx.Props;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using static Varnok.Game.Gfx.Props.GfxData;
using VisualProp = Varnok.Game.Gfx.Props.Prop;

namespace Varnok.Game.Def.Spawning;

// The rigid meshes that ride on three nodes: gauges, the dashboard and its steering wheel, seats, propellers, beacons.
public sealed partial class ActorSpawner
{
    private const float TwoPi = 6.28f;
    /// <summary>
    /// Comes to 12.06. AddLightbar and AddBeacon add a random part to it, so that lights do not
    /// turn in step: with 0.5 drawn the rate is 12.56.
    /// </summary>
    private const float BeaconTurnRate = 12.56f - 0.5f;
    private const float BeaconRangeMetres = 50;
    private const float BeaconLinearAttenuation = 0.3f;
    private const float BeaconInnerDegrees = 35;
    private const float BeaconOuterDegrees = 45;
    private const float RotationLimitDegrees = 180;
    private const float OffsetLimitMetres = 10;

    /// <summary>
    /// Used when a dashboard gives no offset of its own. The two places differ in the sign of x
    /// alone.
    /// </summary>
    private static readonly Vector3 LeftWheelPlace = new(-0.67f, -0.61f, 0.24f);
    private static readonly Vector3 RightWheelPlace = new(0.67f, -0.61f, 0.24f);
    private static readonly Color PropColour = new(1, 1, 0);
    private static readonly Color SteeringWheelColour = new(0, 0.5f, 0.5f);
    private static readonly Color LightbarBlue = new(0, 0.5f, 1);
    private static readonly Color BeaconRed = new(1, 0, 0);

    // Source bits of the file and the animation flags they become, in the order they are taken.
    private static readonly (ulong Source, ulong Flag, float? Option)[] SourceFlags =
    [
        (Animation.SOURCE_AIRSPEED, PROP_ANIM_FLAG_AIRSPEED, null),
        (Animation.SOURCE_VERTICAL_VELOCITY, PROP_ANIM_FLAG_VVI, null),
        (Animation.SOURCE_ALTIMETER_100K, PROP_ANIM_FLAG_ALTIMETER, 1),
        (Animation.SOURCE_ALTIMETER_10K, PROP_ANIM_FLAG_ALTIMETER, 2),
        (Animation.SOURCE_ALTIMETER_1K, PROP_ANIM_FLAG_ALTIMETER, 3),
        (Animation.SOURCE_ANGLE_OF_ATTACK, PROP_ANIM_FLAG_AOA, null),
        (Animation.SOURCE_FLAP, PROP_ANIM_FLAG_FLAP, null),
        (Animation.SOURCE_AIR_BRAKE, PROP_ANIM_FLAG_AIRBRAKE, null),
        (Animation.SOURCE_ROLL, PROP_ANIM_FLAG_ROLL, null),
        (Animation.SOURCE_PITCH, PROP_ANIM_FLAG_PITCH, null),
        (Animation.SOURCE_BRAKES, PROP_ANIM_FLAG_BRAKE, null),
        (Animation.SOURCE_ACCEL, PROP_ANIM_FLAG_ACCEL, null),
        (Animation.SOURCE_CLUTCH, PROP_ANIM_FLAG_CLUTCH, null),
        (Animation.SOURCE_SPEEDO, PROP_ANIM_FLAG_SPEEDO, null),
        (Animation.SOURCE_TACHO, PROP_ANIM_FLAG_TACHO, null),
        (Animation.SOURCE_TURBO, PROP_ANIM_FLAG_TURBO, null),
        (Animation.SOURCE_PARKING, PROP_ANIM_FLAG_PBRAKE, null),
        (Animation.SOURCE_SHIFT_LEFT_RIGHT, PROP_ANIM_FLAG_SHIFTER, 1),
        (Animation.SOURCE_SHIFT_BACK_FORTH, PROP_ANIM_FLAG_SHIFTER, 2),
        (Animation.SOURCE_SEQUENTIAL_SHIFT, PROP_ANIM_FLAG_SHIFTER, 3),
        (Animation.SOURCE_SHIFTERLIN, PROP_ANIM_FLAG_SHIFTER, 4),
        (Animation.SOURCE_AUTOSHIFTERLIN, PROP_ANIM_FLAG_SHIFTER, 5),
        (Animation.SOURCE_TORQUE, PROP_ANIM_FLAG_TORQUE, null),
        (Animation.SOURCE_HEADING, PROP_ANIM_FLAG_HEADING, null),
        (Animation.SOURCE_DIFFLOCK, PROP_ANIM_FLAG_DIFFLOCK, null),
        (Animation.SOURCE_STEERING_WHEEL, PROP_ANIM_FLAG_STEERING, null),
        (Animation.SOURCE_AILERON, PROP_ANIM_FLAG_AILERONS, null),
        (Animation.SOURCE_ELEVATOR, PROP_ANIM_FLAG_ELEVATORS, null),
        (Animation.SOURCE_AIR_RUDDER, PROP_ANIM_FLAG_ARUDDER, null),
        (Animation.SOURCE_BOAT_RUDDER, PROP_ANIM_FLAG_BRUDDER, null),
        (Animation.SOURCE_BOAT_THROTTLE, PROP_ANIM_FLAG_BTHROTTLE, null),
        (Animation.SOURCE_PERMANENT, PROP_ANIM_FLAG_PERMANENT, null),
        (Animation.SOURCE_SIGNALSTALK, PROP_ANIM_FLAG_SIGNALSTALK, null),
        (Animation.SOURCE_GEAR_REVERSE, PROP_ANIM_FLAG_GEAR, -1),
        (Animation.SOURCE_GEAR_NEUTRAL, PROP_ANIM_FLAG_GEAR, 0),
        (Animation.SOURCE_IGNITION, PROP_ANIM_FLAG_IGNITION, null),
        (Animation.SOURCE_HEADLIGHTS, PROP_ANIM_FLAG_HEADLIGHTS, null),
    ];

    /// <summary>
    /// On a match the motor's number goes into animOpt3. For SOURCE_GEAR_FORWARD that number stands
    /// in the same option where SourceFlags puts -1 for reverse and 0 for neutral.
    /// </summary>
    private static readonly (uint Motor, ulong Flag)[] MotorFlags =
    [
        (Animation.MotorSource.SOURCE_AERO_THROTTLE, PROP_ANIM_FLAG_THROTTLE),
        (Animation.MotorSource.SOURCE_AERO_RPM, PROP_ANIM_FLAG_RPM),
        (Animation.MotorSource.SOURCE_AERO_TORQUE, PROP_ANIM_FLAG_AETORQUE),
        (Animation.MotorSource.SOURCE_AERO_PITCH, PROP_ANIM_FLAG_AEPITCH),
        (Animation.MotorSource.SOURCE_AERO_STATUS, PROP_ANIM_FLAG_AESTATUS),
        (Animation.MotorSource.SOURCE_GEAR_FORWARD, PROP_ANIM_FLAG_GEAR),
    ];

    /// <summary>
    /// True when all bits of the mask are set, not just one of them: 6 passes against mask 2 but
    /// not against mask 3, as 6 &amp; 3 is 2. A mask of 0 passes for any value.
    /// </summary>
    public static bool BitMaskIsSet(uint value, uint mask) => (value & mask) == mask;

    public static bool BitMask64IsSet(ulong value, ulong mask) => (value & mask) == mask;

    /// <summary>
    /// A prop that is not selected is dropped, unless m_build_all is set. Then it is built in full,
    /// left out of the lamp count and hidden at the end.
    /// </summary>
    private void ProcessProp(Model.Prop def)
    {
        bool selected = IsPartSelected(def);
        if (!selected && !m_build_all)
            return;

        // Equals the position the prop gets from the Add at the end, so nothing may append to
        // m_props in between. With three props in the list the new one is number 3.
        int index = Gfx.m_props.Count;
        var (reference, x, y) = ResolvePlacingNodes(def);
        // Offset and camera mode are stored twice; SetAutoAnimationLimits counts from
        // pp_offset_orig, not from pp_offset. pp_rot is made from the degrees in pp_rota, so the
        // two have to be changed together. The wheel's lock angle is a default that
        // AddSteeringWheel overwrites.
        var prop = new VisualProp
        {
            pp_id = index,
            pp_node_ref = reference,
            pp_node_x = x,
            pp_node_y = y,
            pp_offset = def.offset,
            pp_offset_orig = def.offset,
            pp_rota = def.rotation,
            pp_rot = GfxActor.RotationFromDegrees(def.rotation),
            pp_camera_mode_active = def.camera_settings.mode,
            pp_camera_mode_orig = def.camera_settings.mode,
            pp_wheel_rot_degree = Model.Prop.DashboardSpecial.DefaultLockDegrees,
        };

        if (def.special is SpecialProp.DASHBOARD_LEFT or SpecialProp.DASHBOARD_RIGHT)
            AddSteeringWheel(prop, def, index);
        // Has to precede AddSpecialParts, which changes the material, shadows and visibility of
        // the mesh and node made here.
        AddPropMesh(prop, def, index);
        AddSpecialParts(prop, def, index);
        // Comes after the special parts, so it meets a driver's seat with its material already
        // changed.
        SetupNewEntity(prop.pp_mesh_obj?.getEntity(), PropColour);
        if (selected)
            CountPropLamps(prop);
        // An animation without a valid source or mode is reported but still added, so the list
        // keeps the length and order of the definition's.
        foreach (Animation animation in def.animations)
            prop.pp_animations.Add(BuildPropAnim(prop, def, animation));

        prop.pp_part_slot = def.part_slot;
        prop.pp_part_option = def.part_option;
        if (!selected)
        {
            // Stands after all meshes are built, since a mesh added later would not be reached by
            // this call.
            prop.pp_mod_hidden = true;
            prop.setPropMeshesVisible(false);
        }
        Gfx.m_props.Add(prop);
    }

    /// <summary>
    /// The prop and its steering wheel both get a node from here, which makes the two siblings. The
    /// wheel takes no pose from the prop's node; its place is kept in pp_wheel_pos.
    /// </summary>
    private SceneObject PropNode(string name, int index)
    {
        var node = new SceneObject(ComposeName(name, index));
        node.SetParent(m_props_parent_scenenode, keepWorldPose: false);
        return node;
    }

    private void AddSteeringWheel(VisualProp prop, Model.Prop def, int index)
    {
        var dashboard = def.special_prop_dashboard;
        Vector3 place = def.special == SpecialProp.DASHBOARD_LEFT ? LeftWheelPlace : RightWheelPlace;
        // The flag decides, not the value, so an offset of zero that was given counts as well. It
        // replaces the default of either side.
        if (dashboard._offset_is_set)
            place = dashboard.offset;
        prop.pp_wheel_rot_degree = dashboard.rotation_angle;
        prop.pp_wheel_scene_node = PropNode("steering wheel @ prop", index);
        prop.pp_wheel_pos = place;
        // Slot 1 holds a prop's second resource: the wheel's mesh here, the flare material in
        // AddBeacon. A prop has one special kind, so the two do not collide. Slot 0 is the prop's
        // own mesh.
        prop.pp_media[1] = dashboard.mesh_name;
        prop.pp_wheel_mesh_obj = new MeshObject(
            dashboard.mesh_name,
            m_custom_resource_group,
            ComposeName("steering wheel entity @ prop", index),
            prop.pp_wheel_scene_node
        );
        SetupNewEntity(prop.pp_wheel_mesh_obj.getEntity(), SteeringWheelColour);
    }

    private void AddPropMesh(VisualProp prop, Model.Prop def, int index)
    {
        prop.pp_scene_node = PropNode("prop", index);
        prop.pp_media[0] = def.mesh_name;
        prop.pp_mesh_obj = new MeshObject(
            def.mesh_name,
            m_custom_resource_group,
            ComposeName("prop entity", index),
            prop.pp_scene_node
        );
        // AddSpecialParts takes this back for AERO_PROP_SPIN, which is one reason why it runs
        // later.
        prop.pp_mesh_obj.setCastShadows(true);
    }

    private void AddSpecialParts(VisualProp prop, Model.Prop def, int index)
    {
        // The three light cases also need HasFlares. Without it they do not match and the prop
        // stays a plain mesh with pp_beacon_type untouched; a lightbar then does not set
        // ar_is_police either.
        switch (def.special)
        {
            case SpecialProp.DRIVER_SEAT or SpecialProp.DRIVER_SEAT_2:
                TakeDriverSeat(prop, def.special == SpecialProp.DRIVER_SEAT, index);
                break;
            case SpecialProp.AERO_PROP_SPIN:
                prop.pp_aero_propeller_spin = true;
                prop.pp_mesh_obj?.setCastShadows(false);
                // Starts inactive, whereas the blade case below sets a mark and leaves its mesh as
                // it is.
                prop.pp_scene_node?.SetActive(false);
                break;
            case SpecialProp.AERO_PROP_BLADE:
                prop.pp_aero_propeller_blade = true;
                break;
            case SpecialProp.LIGHTBAR when HasFlares:
                AddLightbar(prop, index);
                break;
            case SpecialProp.REDBEACON when HasFlares:
                AddRedBeacon(prop, index);
                break;
            case SpecialProp.BEACON when HasFlares:
                AddBeacon(prop, def.special_prop_beacon, index);
                break;
        }
    }

    /// <summary>
    /// The first seat to be processed wins. paintIt is true for DRIVER_SEAT alone; DRIVER_SEAT_2
    /// keeps the material of its mesh.
    /// </summary>
    private void TakeDriverSeat(VisualProp prop, bool paintIt, int index)
    {
        // -1 means that no seat has been taken yet. A later seat is still built, as a common prop.
        if (Gfx.m_driverseat_prop_index != -1)
        {
            AddMessage(
                MessageType.NOTICE,
                "Found more than one 'seat[2]' special props. Only the first one will be the driver's seat."
            );
            return;
        }

        Gfx.m_driverseat_prop_index = index;
        if (paintIt)
            prop.pp_mesh_obj?.setMaterialName("driversseat");
    }

    private void AddLightbar(VisualProp prop, int index)
    {
        m_actor.ar_is_police = true;
        prop.pp_beacon_type = 'p';
        // Each slot draws its own angle and rate, so the lights of one bar are out of step with
        // each other. With 0.25 drawn for the angle, a light starts at 1.57.
        for (int k = 0; k < VisualProp.BeaconSlots; k++)
        {
            prop.pp_beacon_rot_angle[k] = ApproxMath.frand() * TwoPi;
            prop.pp_beacon_rot_rate[k] = ApproxMath.frand() + BeaconTurnRate;
            // Slots 0 and 1 are blue and the others red. Light and billboard both follow this one
            // choice, so their colours agree.
            bool blue = k < 2;
            prop.pp_beacon_light[k] = BeaconLight(
                $"lightbar light {k}/4 @ prop",
                index,
                blue ? LightbarBlue : BeaconRed,
                spot: true
            );
            string material = blue ? "tracks/brightblueflare" : "tracks/brightredflare";
            prop.pp_beacon_bbs[k] = BeaconBillboard($"lightbar {k}/4 @ prop", index, material);
        }
    }

    /// <summary>
    /// Uses slot 0 with a fixed start and rate, so red beacons begin alike, and a point light,
    /// which has no direction to turn.
    /// </summary>
    private void AddRedBeacon(VisualProp prop, int index)
    {
        prop.pp_beacon_rot_angle[0] = 0;
        prop.pp_beacon_rot_rate[0] = 1;
        prop.pp_beacon_type = 'r';
        prop.pp_beacon_light[0] = BeaconLight("redbeacon light @ prop", index, BeaconRed, spot: false);
        var billboard = BeaconBillboard("redbeacon @ prop", index, "tracks/redbeaconflare");
        billboard.setDefaultDimensions(1, 1);
        prop.pp_beacon_bbs[0] = billboard;
    }

    /// <summary>
    /// Works like one slot of the lightbar, except that the colour and the flare material come from
    /// the definition.
    /// </summary>
    private void AddBeacon(VisualProp prop, Model.Prop.BeaconSpecial beacon, int index)
    {
        prop.pp_beacon_type = 'b';
        prop.pp_beacon_rot_angle[0] = ApproxMath.frand() * TwoPi;
        prop.pp_beacon_rot_rate[0] = ApproxMath.frand() + BeaconTurnRate;
        var colour = new Color(beacon.color.X, beacon.color.Y, beacon.color.Z, beacon.color.W);
        prop.pp_beacon_light[0] = BeaconLight("beacon light @ prop", index, colour, spot: true);
        prop.pp_media[1] = beacon.flare_material_name;
        prop.pp_beacon_bbs[0] = BeaconBillboard("beacon @ prop", index, beacon.flare_material_name);
    }

    /// <summary>
    /// The light is created invisible, so other code has to switch it on. It is given the shared
    /// flares node as parent, not the prop's node, and so does not follow the prop by itself.
    /// </summary>
    private OgreLight BeaconLight(string name, int index, Color colour, bool spot)
    {
        var light = new OgreLight(ComposeName(name, index), m_flares_parent_scenenode);
        light.setType(spot ? OgreLight.LightTypes.LT_SPOTLIGHT : OgreLight.LightTypes.LT_POINT);
        light.setDiffuseColour(colour);
        light.setSpecularColour(colour);
        // Range, constant, linear and quadratic part, in Ogre's order. Brightness falls as 1 / (1
        // + 0.3 d): a quarter at 10 m and a sixteenth at 50 m, where the range ends.
        light.setAttenuation(BeaconRangeMetres, 1, BeaconLinearAttenuation, 0);
        if (spot)
            light.setSpotlightRange(BeaconInnerDegrees, BeaconOuterDegrees);
        light.setCastShadows(false);
        light.setVisible(false);
        return light;
    }

    private OgreBillboardSet BeaconBillboard(string name, int index, string material)
    {
        var billboard = new OgreBillboardSet(ComposeName(name, index), m_flares_parent_scenenode);
        // The name may come from this class or from the vehicle's definition, so the group is left
        // to be found by name.
        billboard.setMaterialName(material, ResourceGroupManager.AUTODETECT_RESOURCE_GROUP_NAME);
        billboard.setVisible(false);
        return billboard;
    }

    /// <summary>
    /// Turns one animation of the definition into flags, an option and a mode. The order matters:
    /// flags are gathered from the table, the motors and the event before they are tested for 0,
    /// and the mode is assigned before more bits are added to it.
    /// </summary>
    private PropAnim BuildPropAnim(VisualProp prop, Model.Prop def, Animation animation)
    {
        var anim = new PropAnim
        {
            animratio = animation.ratio,
            lower_limit = animation.lower_limit,
            upper_limit = animation.upper_limit,
        };
        if (animation.ratio == 0)
            AddWarning(
                $"Prop (mesh: {def.mesh_name}) has invalid animation ratio (0), using it anyway (compatibility)..."
            );

        // Several sources can be set at once. Their flags add up, but there is one animOpt3, so
        // the last match in the table wins: with ALTIMETER_100K and ALTIMETER_1K both set it ends
        // as 3.
        foreach (var (source, flag, option) in SourceFlags)
        {
            if (!BitMask64IsSet(animation.source, source))
                continue;
            anim.animFlags |= flag;
            if (option is { } value)
                anim.animOpt3 = value;
        }
        // Runs after the table, so a motor source overwrites an option set there. With several
        // motors the number of the last match stays.
        foreach (Animation.MotorSource motor in animation.motor_sources)
        {
            foreach (var (bit, flag) in MotorFlags)
            {
                if (!BitMaskIsSet(motor.source, bit))
                    continue;
                anim.animFlags |= flag;
                anim.animOpt3 = motor.motor;
            }
        }

        // Has to come before the test of animFlags, since an animation driven by an event alone
        // gets its flag here.
        AddEventKey(anim, animation);
        // A dashboard link sets no flag, so an animation without another source also runs into the
        // error that follows.
        if (BitMask64IsSet(animation.source, Animation.SOURCE_DASHBOARD) && animation.dash_link_name != "")
            AddWarning($"Animation dashboard link '{animation.dash_link_name}' ignored: dashboards are not supported");
        if (anim.animFlags == 0)
            AddError($"Prop (mesh: '{def.mesh_name}') will not be animated, no valid `source` was set.");

        // These bits are taken over unchanged, so the rotation and offset bits of the definition
        // must have the same values as the PROP_ANIM_MODE ones. The other modes are translated one
        // by one further down, after the test for 0, because their bits would hide that no
        // rotation or offset was set.
        anim.animMode = animation.mode & (PROP_ANIM_MODE_ROTATION | PROP_ANIM_MODE_OFFSET);
        if (anim.animMode == 0)
            AddError($"Prop (mesh: '{def.mesh_name}') will not be animated, no valid `mode` was set.");
        if (BitMaskIsSet(animation.mode, Animation.MODE_AUTO_ANIMATE))
            SetAutoAnimationLimits(prop, anim, animation);
        if (BitMaskIsSet(animation.mode, Animation.MODE_NO_FLIP))
            anim.animMode |= PROP_ANIM_MODE_NOFLIP;
        if (BitMaskIsSet(animation.mode, Animation.MODE_BOUNCE))
        {
            anim.animMode |= PROP_ANIM_MODE_BOUNCE;
            anim.animOpt5 = 1;
        }
        return anim;
    }

    /// <summary>
    /// Registers the key state on the actor and marks the animation. An empty event name is passed
    /// over in silence and an unknown one, resolved to -1, is reported; in both cases
    /// PROP_ANIM_FLAG_EVENT stays off.
    /// </summary>
    private void AddEventKey(PropAnim anim, Animation animation)
    {
        if (!BitMask64IsSet(animation.source, Animation.SOURCE_EVENT) || animation.event_name == "")
            return;

        int id = InputEngine.resolveEventName(animation.event_name);
        if (id == -1)
        {
            AddError("Unknown animation event: " + animation.event_name);
            return;
        }
        m_actor.m_prop_anim_key_states.Add(
            new PropAnimKeyState
            {
                event_id = (events)id,
                eventlock_present = BitMaskIsSet(animation.mode, Animation.MODE_EVENT_LOCK),
            }
        );
        anim.animFlags |= PROP_ANIM_FLAG_EVENT;
    }

    /// <summary>Limits relative to the prop's own turn and place; a limit of 0 means a full turn or 10 m.</summary>
    private static void SetAutoAnimationLimits(VisualProp prop, PropAnim anim, Animation animation)
    {
        anim.animMode |= PROP_ANIM_MODE_AUTOANIMATE;
        float lo = animation.lower_limit;
        float hi = animation.upper_limit;
        for (int axis = 0; axis < 3; axis++)
        {
            // The shift goes from X to Y to Z, so the three bits must be neighbours in that order.
            // There is one pair of limits, so with several axes set the last one decides. On an
            // axis turned by 10, lo -30 and hi 0 give -20 and 180: the fallback is not shifted.
            if (BitMaskIsSet(animation.mode, Animation.MODE_ROTATION_X << axis))
            {
                anim.lower_limit = lo != 0 ? lo + prop.pp_rota[axis] : -RotationLimitDegrees;
                anim.upper_limit = hi != 0 ? hi + prop.pp_rota[axis] : RotationLimitDegrees;
            }
        }
        // Runs second, so offset limits replace rotation limits when both kinds are set. With an
        // offset of 2, lo 0 and hi 0.5 give -10 and 2.5. If no axis bit is set in either loop, the
        // limits copied by BuildPropAnim stay.
        for (int axis = 0; axis < 3; axis++)
        {
            if (BitMaskIsSet(animation.mode, Animation.MODE_OFFSET_X << axis))
            {
                anim.lower_limit = lo != 0 ? lo + prop.pp_offset_orig[axis] : -OffsetLimitMetres;
                anim.upper_limit = hi != 0 ? hi + prop.pp_offset_orig[axis] : OffsetLimitMetres;
            }
        }
    }
}
