/*
 * Builds the actor's lamps from their definitions and ties materials to the lamps that light them.
 * AddBaseFlare does the shared work: it resolves nodes, size and blink time, settles the lamp's
 * type, then creates the billboard and light, and appends the lamp to the actor's list. A lamp's
 * place in that list also forms its object names, so order matters. CreateMaterialFlares works on
 * the material copies already made for the vehicle and so must run after them.
 */
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Materials;
using Varnok.Game.Def.Model;
using Varnok.Game.Gfx;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Controls;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using static Varnok.Game.Sim.Records.FlareType;

namespace Varnok.Game.Def.Spawning;

// Lamps: each a glowing billboard, perhaps a light, and perhaps a material that lights up with it.
public sealed partial class ActorSpawner
{
    private const float StandardFlareSize = 0.5f;
    private const float HeadlightFlareSize = 1;
    /// <summary>
    /// A lamp of this size or smaller casts no light, though it can still have a billboard.
    /// </summary>
    private const float LeastLitFlareSize = 0.001f;
    private const float StandardBlinkSeconds = 0.5f;
    /// <summary>
    /// A user lamp with this number becomes a dashboard lamp linked to the parking brake and takes
    /// no control number.
    /// </summary>
    private const int ParkingBrakeControlNumber = 12;
    private const float SpotInnerDegrees = 35;
    private const float SpotOuterDegrees = 45;

    private static readonly Color Amber = new(1, 1, 0);

    private bool HasFlares => m_actor.m_flares_mode != GfxFlaresMode.NONE;

    /// <summary>
    /// Reads the type as written, not the one AddBaseFlare settles on. A headlight sized by type
    /// gets 1 even when its own material turns it into a tail light; one marked Standard gets 0.5.
    /// </summary>
    private static float FlareSize(FlareBase def) =>
        def.size switch
        {
            FlareBase.ByType when def.type == HEADLIGHT => HeadlightFlareSize,
            FlareBase.ByType or FlareBase.Standard => StandardFlareSize,
            _ => def.size,
        };

    /// <summary>
    /// Zero means no blinking by type: only the two blinkers get 0.5 s then. A written 250 becomes
    /// 0.25 s, and the float divisor keeps the fraction.
    /// </summary>
    private static float BlinkSeconds(FlareBase def) =>
        def.blink_delay_milis switch
        {
            FlareBase.ByType => def.type is BLINKER_LEFT or BLINKER_RIGHT ? StandardBlinkSeconds : 0,
            FlareBase.Standard => StandardBlinkSeconds,
            _ => def.blink_delay_milis / 1000f,
        };

    private static string BuiltInFlareMaterial(FlareType type) =>
        type switch
        {
            BRAKE_LIGHT => "tracks/brakeflare",
            DASHBOARD => "tracks/greenflare",
            BLINKER_LEFT or BLINKER_RIGHT => "tracks/blinkflare",
            TAIL_LIGHT => "tracks/redflare",
            _ => "tracks/flare",
        };

    /// <summary>The light that a lamp casts in a flares mode, or none.</summary>
    private static LightSettings? LightOf(FlareType type, GfxFlaresMode mode) =>
        type switch
        {
            _ when mode <= GfxFlaresMode.NO_LIGHTSOURCES => null,
            HEADLIGHT => new(Color.White, EngineFixes.flare_fix ? 60 : 200, Constant: 0.9f),
            FOG_LIGHT or HIGH_BEAM => new(Color.White, EngineFixes.flare_fix ? 90 : 400, Constant: 0.9f),
            _ when mode < GfxFlaresMode.ALL_VEHICLES_ALL_LIGHTS => null,
            REVERSE_LIGHT => new(Color.White, 20),
            BRAKE_LIGHT or TAIL_LIGHT => new(Color.Red, 10),
            BLINKER_LEFT or BLINKER_RIGHT => new(Amber, 10, Linear: 1),
            SIDELIGHT => new(Color.White, 5, Linear: 1, Quadratic: 0.2f),
            USER => new(Color.White, 1, Linear: 1, Quadratic: 0.2f),
            _ => null,
        };

    private void ProcessFlare2(Flare2 def)
    {
        if (HasFlares)
            AddBaseFlare(def);
    }

    private void ProcessFlare3(Flare3 def)
    {
        if (!HasFlares)
            return;

        // The flare comes back even when it was disabled or has no billboard; the fade settings
        // are then stored all the same, and only the material copy below is skipped.
        var flare = AddBaseFlare(def);
        var fade = def.inertia_defaults;
        flare.uses_inertia = true;
        flare.inertia.SetSimpleDelay(
            CmdKeyInertiaConfig.GetDefault(),
            fade.start_delay_factor,
            fade.stop_delay_factor,
            CurveName(fade.start_function),
            CurveName(fade.stop_function)
        );

        // Fading changes the material, so each such flare needs one of its own.
        if (flare.bbs?.getMaterial() is { } shared)
            flare.bbs.setMaterial(CloneForVehicle(shared, flare.bbs.getName() + "_mat"));
    }

    private flare_t AddBaseFlare(FlareBase def)
    {
        // In old files a front lamp with a material of its own stands for a tail light.
        bool ownMaterial = def.material_name is not ("" or "default");
        // A node that cannot be resolved throws here, before anything is added to the list.
        // Control number -1 stands for none and stays so unless a user lamp is given one.
        var flare = new flare_t
        {
            fl_type = ownMaterial && def.type == HEADLIGHT ? TAIL_LIGHT : def.type,
            controlnumber = -1,
            dashboard_link = def.dashboard_link,
            noderef = GetNodeIndexOrThrow(def.reference_node),
            nodex = GetNodeIndexOrThrow(def.node_axis_x),
            nodey = GetNodeIndexOrThrow(def.node_axis_y),
            offsetx = def.offset.X,
            offsety = def.offset.Y,
            offsetz = def.offset.Z,
            size = FlareSize(def),
            blinkdelay = BlinkSeconds(def),
            intensity = 1,
        };
        // This must come before the glow and light are made, because it can change the type. User
        // lamp 12 turns into a dashboard lamp, which gets the green built-in material and no
        // light.
        if (def.type == USER)
            AssignControlNumber(flare, def.control_number);

        // A disabled flare keeps its place in the list, because bindings count flares.
        if (def.type == DASHBOARD && def.dashboard_link.Length == 0)
            AddWarning($"Disabling 'd' flare - invalid input link '{def.dashboard_link}'");
        else
            AddGlowAndLight(flare, ownMaterial ? def.material_name : BuiltInFlareMaterial(flare.fl_type));

        // Appending comes last, since AddGlowAndLight takes the list's count as this lamp's own
        // index.
        m_actor.ar_flares.Add(flare);
        return flare;
    }

    private void AssignControlNumber(flare_t flare, int written)
    {
        if (written == ParkingBrakeControlNumber)
        {
            flare.fl_type = DASHBOARD;
            flare.dashboard_link = "parkingbrake";
            return;
        }

        // Written numbers count from 1 and stored ones from 0: 3 is stored as 2, while 0 is raised
        // to 1 with a warning and stored as 0.
        int number = Math.Clamp(written, 1, SimConstants.MAX_CLIGHTS);
        if (number != written)
            AddWarning($"Bad flare control num {written}, must be 1-{SimConstants.MAX_CLIGHTS}, using {number}.");
        flare.controlnumber = number - 1;
    }

    private void AddGlowAndLight(flare_t flare, string materialName)
    {
        int number = m_actor.ar_flares.Count;
        // A lamp table draws the glow itself.
        if (m_lamp_spawn is null)
            flare.bbs = CreateFlareBillboard(number, materialName);
        // The light does not depend on the billboard, so a lamp drawn by a lamp table can still
        // cast one. LightOf decides by type and mode: below ALL_VEHICLES_ALL_LIGHTS a headlight
        // may have a light but a brake light has none.
        if (flare.size > LeastLitFlareSize && LightOf(flare.fl_type, m_actor.m_flares_mode) is { } settings)
            flare.light = CreateLight(ComposeName("Flare", number), settings);
    }

    private OgreBillboardSet CreateFlareBillboard(int number, string materialName)
    {
        var billboard = new OgreBillboardSet(ComposeName("flareX", number), m_flares_parent_scenenode);
        // Lamps that name the same material share the vehicle's one copy of it, which is why
        // fading lamps clone it again.
        var material = FindOrCreateCustomizedMaterial(materialName, m_custom_resource_group);
        billboard.setMaterial(material);
        // Without a material the billboard still exists, so callers can hold it, but it stays
        // detached.
        billboard.setAttached(material is not null);
        return billboard;
    }

    private OgreLight CreateLight(string name, LightSettings settings)
    {
        var light = new OgreLight(name, m_flares_parent_scenenode);
        light.setType(settings.Spot ? OgreLight.LightTypes.LT_SPOTLIGHT : OgreLight.LightTypes.LT_POINT);
        light.setDiffuseColour(settings.Colour);
        light.setSpecularColour(settings.Colour);
        light.setAttenuation(settings.RangeMetres, settings.Constant, settings.Linear, settings.Quadratic);
        light.setCastShadows(false);
        if (settings.Spot)
            light.setSpotlightRange(SpotInnerDegrees, SpotOuterDegrees);
        return light;
    }

    private void ProcessFlaregroupNoImport(FlaregroupNoImport def)
    {
        Log.Info($"[Qor|ActorSpawner] processing FlaregroupNoImport ({(char)def.type} {def.control_number})");
        // The bits add up over several definitions. User number 3 shifts the first custom bit by
        // 2; a number below 1 falls through to 0, which avoids a negative shift. Headlights and
        // tail lights share one bit.
        m_actor.m_flaregroups_no_import |= def.type switch
        {
            REVERSE_LIGHT => Zedodi.LIGHTMASK_REVERSE,
            BRAKE_LIGHT => Zedodi.LIGHTMASK_BRAKES,
            HEADLIGHT or TAIL_LIGHT => Zedodi.LIGHTMASK_HEADLIGHT,
            FOG_LIGHT => Zedodi.LIGHTMASK_FOGLIGHTS,
            HIGH_BEAM => Zedodi.LIGHTMASK_HIGHBEAMS,
            BLINKER_LEFT => Zedodi.LIGHTMASK_BLINK_LEFT,
            BLINKER_RIGHT => Zedodi.LIGHTMASK_BLINK_RIGHT,
            SIDELIGHT => Zedodi.LIGHTMASK_SIDELIGHTS,
            USER when def.control_number >= 1 => Zedodi.LIGHTMASK_CUSTOM1 << (def.control_number - 1),
            _ => 0,
        };
    }

    /// <summary>
    /// The match is case-sensitive and follows the order of the selected modules. The first result
    /// is the one stored with the material copy, so that order decides which binding comes first.
    /// </summary>
    private IEnumerable<MaterialFlareBinding> FlareBindingsOf(string materialName) =>
        m_selected_modules
            .SelectMany(module => module.materialflarebindings)
            .Where(binding => binding.material_name == materialName);

    private void CreateMaterialFlares()
    {
        // Only materials that something on the vehicle has asked for are listed here; a binding
        // for an unused material has no effect.
        foreach (var (material, binding) in m_material_substitutions.Values)
        {
            if (binding is not null && !CoveredByLampTable(binding))
                CreateMaterialFlare(binding, material);
        }
    }

    /// <summary>A lamp table takes over the binding's material, unless it is asked to keep those it does not list.</summary>
    private bool CoveredByLampTable(MaterialFlareBinding binding) =>
        m_lamp_spawn is { } lamps
        && (
            !EngineFixes.lamp_keep_bindings || lamps.table.FindMat(binding.material_name.ToLowerInvariant()) is not null
        );

    /// <summary>Takes the glow out of a material and hands it to the flares that are to light it.</summary>
    private void CreateMaterialFlare(MaterialFlareBinding first, OgreMaterial material)
    {
        if (material.getTechnique(0)?.getPass(0) is not { } pass)
            return;

        // The glow must be read before it is set to black, or the flares would be handed black to
        // light the material with.
        Color glow = pass.getSelfIllumination();
        pass.setSelfIllumination(Color.Black);
        material.m_flare_bound = true;

        // With flare_fix, bindings to flares 2 and 5 give two entries that share one material and
        // one glow colour; without it only the first binding counts. The number test keeps the
        // first from being listed twice.
        var others = FlareBindingsOf(first.material_name)
            .Where(other => EngineFixes.flare_fix && other.flare_number != first.flare_number);
        foreach (var binding in others.Prepend(first))
        {
            Gfx.m_flare_materials.Add(
                new FlareMaterial
                {
                    flare_index = binding.flare_number,
                    mat_instance = material,
                    emissive_color = glow,
                }
            );
        }
    }

    /// <summary>
    /// The defaults give no falloff within the range. By the usual formula, 1 / (constant + linear
    /// * d + quadratic * d * d), a sidelight at 5 m has 1 / (1 + 5 + 5), about a tenth of its
    /// strength.
    /// </summary>
    private readonly record struct LightSettings(
        Color Colour,
        float RangeMetres,
        float Constant = 1,
        float Linear = 0,
        float Quadratic = 0,
        bool Spot = true
    );
}
