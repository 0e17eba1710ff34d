/*
 * Shows a garage build on a spawned car without rebuilding it. ApplyPartsLive collects the options
 * each slot offers, from flexbodies and props alike, then hides what WantPart does not pick and
 * sets the wheels' rim options. Rim colour takes another path: ApplyModRim records the materials'
 * own look before its first write and restores from that record. ApplyModBuildLive stores the
 * build and applies paint and rim colour, but leaves the parts to ApplyPartsLive. Both paths log
 * exceptions as warnings, so a failure can leave a build partly applied.
 */
using Varnok.Game.Content.Materials;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Paint;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Gfx.Props;
using Varnok.Game.Gfx.Wheels;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using static Varnok.Game.Gfx.Props.GfxData;

namespace Varnok.Game.Gfx;

// On a car spawned with every part option built, the garage's build is shown by hiding the meshes it does not fit,
// without respawning.
public sealed partial class GfxActor
{
    private const string StockPart = "stock";

    /// <summary>Filled once, the first time a rim colour is applied.</summary>
    private readonly List<RimOrig> m_rim_orig = [];

    /// <summary>The name without the vehicle and instance that the loader adds in " (...])", lower case.</summary>
    public static string ModBaseName(string name)
    {
        // Only a trailing "])" marks the bracket as decoration: "Rim (Car [3])" gives "rim", while
        // "Door (left)" only becomes "door (left)". A name that begins with " (" is kept whole, so
        // the result is not cut to nothing.
        int decoration = name.IndexOf(" (", StringComparison.Ordinal);
        bool decorated = decoration > 0 && name.EndsWith("])", StringComparison.Ordinal);
        return (decorated ? name[..decoration] : name).ToLowerInvariant();
    }

    public static void AddPartOpt(Dictionary<string, HashSet<string>> options, string slot, string? option)
    {
        if (!options.TryGetValue(slot, out var offered))
            options[slot] = offered = new HashSet<string>(StringComparer.Ordinal);
        offered.Add(option ?? "");
    }

    /// <summary>The build's option for a slot when the car offers it, else the stock option.</summary>
    public static string WantPart(ModBuild? build, string slot, Dictionary<string, HashSet<string>> options)
    {
        // Stock is returned without asking whether the slot offers it. With "stock" and "wide" on
        // offer, a wish for "sport" gives "stock"; a slot offering only "wide" shows nothing until
        // the build asks for "wide".
        string wanted = build?.EffectivePart(slot) ?? StockPart;
        return options.TryGetValue(slot, out var offered) && offered.Contains(wanted) ? wanted : StockPart;
    }

    /// <summary>Shows the wanted part options and rim options.</summary>
    /// <returns>Whether anything changed.</returns>
    public bool ApplyPartsLive(ModBuild? build)
    {
        if (!m_actor.m_mod_edit_all)
            return false;

        bool changed = false;
        try
        {
            // The options must be complete before any part is shown, because meshes and props can
            // share a slot: if "sport" exists only as a prop, the slot's stock mesh must still
            // learn of it to be hidden.
            var options = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
            foreach (FlexBody body in m_flexbodies.Where(body => body.fb_part_slot != ""))
                AddPartOpt(options, body.fb_part_slot, body.fb_part_option);
            foreach (Prop prop in m_props.Where(prop => prop.pp_part_slot != ""))
                AddPartOpt(options, prop.pp_part_slot, prop.pp_part_option);

            // The |= operator does not short-circuit, so the remaining parts are still switched
            // after the first change.
            foreach (FlexBody body in m_flexbodies.Where(body => body.fb_part_slot != ""))
                changed |= ShowFlexbodyPart(body, WantPart(build, body.fb_part_slot, options));
            foreach (Prop prop in m_props.Where(prop => prop.pp_part_slot != ""))
                changed |= ShowPropPart(prop, WantPart(build, prop.pp_part_slot, options));
            foreach (WheelGfx wheel in m_wheels)
                changed |= ShowRimOption(wheel, build);
        }
        catch (Exception failure)
        {
            Log.Warning("[Qor|Mods] live parts: " + failure.Message);
        }

        // Outside the live list a vehicle is drawn only on request, so a newly shown mesh would
        // otherwise keep an outdated shape. This also runs after a caught failure, for the parts
        // already switched.
        if (changed)
            m_visuals_pending = true;
        return changed;
    }

    /// <summary>The garage's live preview: the build becomes the car's, on its paint and its rims.</summary>
    public void ApplyModBuildLive(ModBuild? build)
    {
        m_actor.m_mod_build = build;
        m_paint?.ApplyBuild(build);
        ApplyModRim(build);
    }

    /// <summary>A custom rim colour on every rim material, or their own look back.</summary>
    public void ApplyModRim(ModBuild? build)
    {
        try
        {
            // This must come before the first WriteRim, or the custom colour would be recorded as
            // the rim's own look.
            if (m_rim_orig.Count == 0)
                RecordRims();
            bool custom = build?.rim is { custom: true };
            foreach (var rim in m_rim_orig)
            {
                if (custom)
                {
                    ModRim picked = build!.rim;
                    // The hook keeps the picked rim for later calls with a material, while the
                    // direct write changes the present one at once.
                    rim.om.m_build_apply = material => ModPaintGpu.WriteRim(material, picked);
                    ModPaintGpu.WriteRim(rim.om.PeekRenderMaterial(), picked);
                }
                else
                {
                    // The hook goes first, so that a later call cannot write the custom rim over
                    // the restored look.
                    rim.om.m_build_apply = null;
                    rim.Restore();
                }
            }
        }
        catch (Exception failure)
        {
            Log.Warning("[Qor|Mods] rim colour: " + failure.Message);
        }
    }

    private void RecordRims()
    {
        foreach (var om in m_owned_materials)
        {
            if (om.PeekRenderMaterial() is not { } render)
                continue;
            // The base name is lower case and the comparison ordinal, so the prefix constant has
            // to be lower case to match.
            if (!ModBaseName(render.Name).StartsWith(ModPaintGpu.RIM_MATERIAL, StringComparison.Ordinal))
                continue;
            // White, 0 and 0.5 fill the record where the shader lacks a property. Restore checks
            // metallic and smoothness again, so those two fallbacks are not written to a material
            // without them.
            m_rim_orig.Add(
                new RimOrig(
                    om,
                    render.HasProperty(ShaderProps.BaseColor) ? render.GetColor(ShaderProps.BaseColor) : Color.White,
                    render.HasProperty(ShaderProps.Metallic) ? render.GetFloat(ShaderProps.Metallic) : 0,
                    render.HasProperty(ShaderProps.Smoothness) ? render.GetFloat(ShaderProps.Smoothness) : 0.5f
                )
            );
        }
    }

    /// <summary>A rim material's look before any custom rim was written.</summary>
    private sealed record RimOrig(OgreMaterial om, Color col, float metal, float smooth)
    {
        public void Restore()
        {
            if (om.PeekRenderMaterial() is not { } render)
                return;
            render.SetColor(ShaderProps.BaseColor, col);
            if (render.HasProperty(ShaderProps.Metallic))
                render.SetFloat(ShaderProps.Metallic, metal);
            if (render.HasProperty(ShaderProps.Smoothness))
                render.SetFloat(ShaderProps.Smoothness, smooth);
        }
    }

    private bool ShowFlexbodyPart(FlexBody body, string wanted)
    {
        bool hidden = body.fb_part_option != wanted;
        // The comparison is with the stored flag, not the actual visibility, so a body hidden only
        // by the camera does not count as changed.
        if (hidden == body.fb_mod_hidden)
            return false;

        body.fb_mod_hidden = hidden;
        body.rest_skip = false;
        // This applies the same rule as ApplyVisibilityRule, which reads the flag again on each
        // drawn frame; setting it here makes the change show at once.
        body.setVisible(!hidden && ShownForCamera(body.fb_camera_mode_active));
        return true;
    }

    private bool ShowPropPart(Prop prop, string wanted)
    {
        bool hidden = prop.pp_part_option != wanted;
        if (hidden == prop.pp_mod_hidden)
            return false;

        prop.pp_mod_hidden = hidden;
        prop.setPropMeshesVisible(!hidden && ShownForCamera(prop.pp_camera_mode_active));
        return true;
    }

    private static bool ShowRimOption(WheelGfx wheel, ModBuild? build)
    {
        if (wheel.wx_flex_mesh is not FlexMeshWheel { } mesh || !mesh.HasRimOptions())
            return false;

        // A null build, or a wanted option that this wheel's mesh lacks, falls back to stock, so
        // wheels of one car can differ.
        string option =
            build?.WheelsOption(mesh.HasRimOption) is { } wanted && mesh.HasRimOption(wanted)
                ? wanted
                : FlexMeshWheel.StockOption;
        return mesh.SetRimOption(option);
    }

    private bool ShownForCamera(int mode) => mode == CAMERA_MODE_ALWAYS_VISIBLE || mode == m_simbuf.simbuf_cur_cinecam;
}
