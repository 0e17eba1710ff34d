/*
 * Lights up a vehicle through flare billboards and lights, glowing mesh materials, and beacons on
 * props. UpdateFlares picks one of two routes by a setting; both get the lamp point and normal
 * from the copied nodes through FlareFrame, but only the fixed route judges a shared material once
 * for all its flares and honours a stored facing. Material states are remembered in applied_state,
 * so that updates switch a material only on a change. Beacons run apart: UpdateBeacons watches the
 * light mask, then turns or flashes each one from its prop's placement, which must be set first.
 */
using System.Numerics;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Materials;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Gfx.Props;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Game.Gfx;

// The lamps made visible: each flare's camera-facing glow and its optional light on the deforming node frame, the glow
// of mesh materials bound to flares, and the turning warning lights that props carry.
public sealed partial class GfxActor
{
    /// <summary>How far toward the camera a flare with a metric offset is drawn, in place of its offset.</summary>
    private const float VQ_FLARE_PULL = 0.6f;
    private const float MaterialGlowIntensity = 0.3f;
    private const float FarthestFlareMetres = 500;
    private const float FarthestBeaconMetres = 100;
    private const float NearestFlareMetres = 1e-4f;
    private const float DimmestGlow = 0.01f;
    private const string GlowScheme = "glow";

    /// <summary>
    /// Sideways places of a light bar's lamps along the prop's own x axis; there must be one for
    /// each of Prop.BeaconSlots.
    /// </summary>
    private static readonly float[] LightbarOffsets = [-0.64f, -0.32f, 0.32f, 0.64f];

    public readonly List<FlareMaterial> m_flare_materials = [];
    /// <summary>
    /// Starts true, so that a first update with the mask off counts as a change and switches the
    /// beacons off.
    /// </summary>
    private bool m_beaconlight_active = true;

    private static GfxFlaresMode FlaresMode => App.gfx_flares_mode.getEnum<GfxFlaresMode>();

    /// <summary>Which flare lights may shine at the chosen flare quality.</summary>
    public static bool ShouldEnableLightSource(FlareType type, bool is_player) =>
        FlaresMode switch
        {
            GfxFlaresMode.CURR_VEHICLE_HEAD_ONLY => is_player && type == FlareType.HEADLIGHT,
            GfxFlaresMode.ALL_VEHICLES_HEAD_ONLY => type == FlareType.HEADLIGHT,
            GfxFlaresMode.ALL_VEHICLES_ALL_LIGHTS => true,
            _ => false,
        };

    public void UpdateFlares(bool is_player)
    {
        if (EngineFixes.flare_fix)
            UpdateFlaresFixed(is_player);
        else
            UpdateFlaresOlder(is_player);
    }

    /// <summary>Material flares, then every flare's light and billboard, sized by how squarely it faces the camera.</summary>
    public void UpdateFlaresFixed(bool is_player)
    {
        // Stands outside the loop, because a material may be bound to a flare that the loop skips
        // for having neither billboard nor light.
        UpdateMaterialFlares();
        NodeSB[] nodes = GetSimNodeBuffer();
        Vector3 eye = GetCameraPosition();
        int count = m_actor.ar_flares.Count;
        for (int i = 0; i < count; i++)
        {
            flare_t flare = m_actor.ar_flares[i];
            if (flare.bbs is null && flare.light is null)
                continue;
            if (flare.intensity <= 0)
            {
                flare.light?.setVisible(false);
                flare.bbs?.setNodeVisible(false);
                continue;
            }

            // Set anew each time, so a light that PlaceFlare hid for distance can return. It also
            // has to precede the isVisible test below, which spares the placing of a flare with
            // nothing to show.
            flare.light?.setVisible(ShouldEnableLightSource(flare.fl_type, is_player));
            if (flare.bbs is null && flare.light?.isVisible() != true)
                continue;
            FadeWithInertia(flare);
            PlaceFlare(flare, nodes, eye);
        }
    }

    /// <summary>Decides each bound material's glow once a frame, and switches it only when that changes.</summary>
    public void UpdateMaterialFlares()
    {
        for (int k = 0; k < m_flare_materials.Count; k++)
        {
            OgreMaterial? material = m_flare_materials[k].mat_instance;
            if (IsMaterialOfEarlierBinding(k, material))
                continue;

            bool on = false;
            // Several flares may drive one material, and any one of them lights it. If bindings 0
            // and 2 share a material and only the flare of 2 is bright, the pass for 0 turns the
            // material on and the pass for 2 is skipped. Judged one by one, the dark and the
            // bright flare would undo each other.
            for (int j = k; j < m_flare_materials.Count && !on; j++)
                on = m_flare_materials[j].mat_instance == material && IsGlowing(m_flare_materials[j].flare_index);
            int state = on ? 1 : 0;
            if (state == m_flare_materials[k].applied_state)
                continue;

            // All bindings of the material take the new state, not just the first, because
            // SetMaterialFlareOn reads the state of each on its own.
            for (int j = k; j < m_flare_materials.Count; j++)
            {
                if (m_flare_materials[j].mat_instance == material)
                    m_flare_materials[j].applied_state = state;
            }
            ApplyMaterialFlare(m_flare_materials[k], on);
        }
    }

    /// <summary>Switches the glow of a binding's material: its techniques and its compiled render material.</summary>
    public static void ApplyMaterialFlare(FlareMaterial binding, bool on)
    {
        if (binding.mat_instance is not { } material)
            return;

        SwitchTechniques(material, binding.emissive_color, on, alwaysLightUp: true);
        // If there is no render material to peek at, or it has no emission colour, the techniques
        // above are all that changes.
        if (material.PeekRenderMaterial() is not { } render || !render.HasProperty(ShaderProps.EmissionColor))
            return;
        if (!on)
        {
            render.SetColor(ShaderProps.EmissionColor, Color.Black);
            render.SetKeyword("_EMISSION", false);
            return;
        }

        Color glow = binding.emissive_color;
        // An almost black glow colour would hardly show, so white takes its place: (0.005, 0, 0)
        // becomes white, while (0.5, 0.1, 0) stays.
        bool bright = MathF.Max(glow.R, MathF.Max(glow.G, glow.B)) > DimmestGlow;
        render.SetColor(ShaderProps.EmissionColor, bright ? glow : Color.White);
        bool hasEmissionMap = render.HasProperty(ShaderProps.EmissionMap);
        // An empty emission map is filled with the base texture, so that the glow carries the
        // picture of the surface instead of one flat colour.
        if (
            hasEmissionMap
            && render.GetTexture(ShaderProps.EmissionMap) is null
            && render.HasProperty(ShaderProps.BaseMap)
        )
            render.SetTexture(ShaderProps.EmissionMap, render.GetTexture(ShaderProps.BaseMap));
        render.SetKeyword("_EMISSION", true);
    }

    /// <summary>The older switch of the bindings of one flare; the render material is not touched.</summary>
    public void SetMaterialFlareOn(int flare_index, bool on)
    {
        int state = on ? 1 : 0;
        foreach (FlareMaterial binding in m_flare_materials)
        {
            if (binding.flare_index != flare_index || binding.applied_state == state)
                continue;
            binding.applied_state = state;
            if (binding.mat_instance is { } material)
                SwitchTechniques(material, binding.emissive_color, on, alwaysLightUp: false);
        }
    }

    /// <summary>Shows or hides every beacon light and billboard.</summary>
    public void SetBeaconsEnabled(bool on)
    {
        // Billboards follow the switch in any mode; the lights also need a mode other than
        // NO_LIGHTSOURCES.
        bool lights = on && FlaresMode != GfxFlaresMode.NO_LIGHTSOURCES;
        foreach (Prop prop in m_props)
        {
            int slots = prop.pp_beacon_type == 'b' ? 1 : Prop.BeaconSlots;
            for (int k = 0; k < slots; k++)
            {
                prop.pp_beacon_light[k]?.setVisible(lights);
                if (prop.pp_beacon_bbs[k] is not { } billboard)
                    continue;
                billboard.setNodeVisible(on);
                if (on && !billboard.isAttached())
                {
                    billboard.setVisible(true);
                    billboard.setAttached(true);
                }
                else if (!on)
                {
                    billboard.setAttached(false);
                    billboard.setVisible(false);
                }
            }
        }
    }

    /// <summary>Turns, places, sizes and flashes one beacon from its prop's last placement.</summary>
    public void UpdateBeaconFlare(Prop prop, float dt, bool is_player)
    {
        // In this one mode the beacons of other vehicles still turn, but with their lights dark; a
        // type 'r' beacon loses its billboard too.
        bool shine = !(FlaresMode == GfxFlaresMode.CURR_VEHICLE_HEAD_ONLY && !is_player);
        Vector3 eye = GetCameraPosition();
        switch (prop.pp_beacon_type)
        {
            case 'b':
                TurnBeacon(prop, 0, new Vector3(0, 0, 0.12f), dt, shine, eye, keepAngleWhenFar: true, 0.1f);
                break;
            case 'p':
                for (int i = 0; i < Prop.BeaconSlots; i++)
                    TurnBeacon(prop, i, new Vector3(LightbarOffsets[i], 0, 0.14f), dt, shine, eye, false, 0.2f);
                break;
            case 'r':
                FlashBeacon(prop, dt, shine, eye);
                break;
        }
    }

    private static void SwitchTechniques(OgreMaterial material, Color glow, bool on, bool alwaysLightUp)
    {
        foreach (OgreTechnique technique in material.getTechniques())
        {
            if (technique.getPass(0) is not { } pass)
                continue;
            if (technique.schemeName == GlowScheme)
            {
                pass.setSelfIllumination(on ? glow : Color.Black);
                pass.setAmbient(on ? Color.White : Color.Black);
                pass.setDiffuse(on ? Color.White : Color.Black);
                continue;
            }

            // A comparison with null is false, so a pass without a texture unit counts as not
            // animated. For the others, frame 0 is the unlit picture and frame 1 the lit one.
            bool animated = pass.getTextureUnitState(0)?.getNumFrames() > 1;
            if (animated)
                pass.getTextureUnitState(0)!.setCurrentFrame(on ? 1 : 0);
            // With alwaysLightUp false, a technique outside the glow scheme lights up only if its
            // texture has a second frame.
            if (animated || alwaysLightUp)
                pass.setSelfIllumination(on ? glow : Color.Black);
        }
    }

    private bool IsMaterialOfEarlierBinding(int index, OgreMaterial? material)
    {
        for (int j = 0; j < index; j++)
        {
            if (m_flare_materials[j].mat_instance == material)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The cast turns a negative index into a huge number, -1 into 4294967295, so one comparison
    /// rejects it along with indices past the end.
    /// </summary>
    private bool IsGlowing(int flareIndex) =>
        (uint)flareIndex < (uint)m_actor.ar_flares.Count
        && m_actor.ar_flares[flareIndex].intensity > MaterialGlowIntensity;

    private static void FadeWithInertia(flare_t flare)
    {
        // This can only be true with a billboard there, since a null anywhere in the chain
        // compares as false.
        bool textured = flare.bbs?.getMaterial()?.getTechnique(0)?.getPass(0)?.getNumTextureUnitStates() > 0;
        if (flare.uses_inertia && textured)
            flare.bbs!.SetAlphaFactor(flare.intensity);
    }

    /// <summary>The lamp point, the normal and the x edge of a flare's node frame.</summary>
    private static (Vector3 Point, Vector3 Normal, Vector3 EdgeX) FlareFrame(flare_t flare, NodeSB[] nodes)
    {
        Vector3 r = nodes[flare.noderef].AbsPosition;
        Vector3 dx = nodes[flare.nodex].AbsPosition - r;
        Vector3 dy = nodes[flare.nodey].AbsPosition - r;
        // The x and y offsets are fractions of the node edges: with edges of 2 m and 1 m, offsets
        // of 0.5 and 0.5 lie 1 m along x and 0.5 m along y. The order of the cross product fixes
        // the side: dx (1, 0, 0) and dy (0, 1, 0) give the normal (0, 0, -1).
        return (r + flare.offsetx * dx + flare.offsety * dy, OgreMath.NormalisedCopy(Vector3.Cross(dy, dx)), dx);
    }

    private static void PlaceFlare(flare_t flare, NodeSB[] nodes, Vector3 eye)
    {
        var (point, normal, edgeX) = FlareFrame(flare, nodes);

        // The stored facing is the way the lamp shines; the billboard test looks back along it.
        Vector3 facing = flare.fl_face_set ? -FlareFacing.Outward(flare, edgeX, normal) : normal;
        // The z offset has two meanings. By default it scales how far the billboard is drawn
        // forward; as a metric offset it moves the lamp point itself along the normal, and a fixed
        // pull does the drawing forward.
        float pull = flare.offsetz;
        if (flare.fl_metric_offz)
        {
            point += flare.offsetz * normal;
            pull = VQ_FLARE_PULL;
        }

        float distance = Vector3.Distance(eye, point);
        // The near limit keeps the distance from reaching zero as a divisor below; the far one
        // hides light and billboard alike.
        if (distance is > FarthestFlareMetres or < NearestFlareMetres)
        {
            flare.bbs?.setNodeVisible(false);
            flare.light?.setVisible(false);
            return;
        }

        // Cosine of the angle between the facing and the line of sight: 1 when the camera looks
        // straight into the lamp, 0 from the side, negative from behind. At 60 degrees a flare of
        // size 0.4 is drawn 0.2 wide. A negative size means full size from any angle, so -0.3 is
        // drawn 0.3 wide.
        float amplitude = Vector3.Dot(facing, point - eye) / distance;
        float width = flare.size < 0 ? 1 : amplitude;
        if (flare.light is { } light && light.isVisible())
        {
            light.setPosition(point - facing * (0.2f * width));
            light.setDirection(new Vector3(-facing.X, -0.2f - facing.Y, -facing.Z));
        }
        if (flare.bbs is not { } billboard)
            return;
        // Seen from the side or behind, the billboard goes but the light keeps the visibility it
        // was given.
        if (width <= 0)
        {
            billboard.setNodeVisible(false);
            return;
        }
        billboard.setPosition(point - facing * (0.1f * amplitude * pull));
        billboard.setDefaultDimensions(width * MathF.Abs(flare.size), width * MathF.Abs(flare.size));
        billboard.setNodeVisible(true);
    }

    private void UpdateFlaresOlder(bool is_player)
    {
        NodeSB[] nodes = GetSimNodeBuffer();
        Vector3 eye = GetCameraPosition();
        for (int i = 0; i < m_actor.ar_flares.Count; i++)
        {
            flare_t flare = m_actor.ar_flares[i];
            var (point, normal, _) = FlareFrame(flare, nodes);
            float distance = Vector3.Distance(eye, point);
            bool lit = flare.intensity > 0;
            bool allowed = lit && ShouldEnableLightSource(flare.fl_type, is_player);
            if (flare.bbs is not { } billboard)
            {
                OlderLightOnly(flare, allowed, point, normal, eye, distance);
                continue;
            }

            SetMaterialFlareOn(i, flare.intensity > MaterialGlowIntensity);
            billboard.setNodeVisible(lit);
            FadeWithInertia(flare);
            flare.light?.setVisible(allowed);
            // Distance hides only the billboard here; the light keeps the visibility set just
            // above.
            if (distance > FarthestFlareMetres)
            {
                billboard.setNodeVisible(false);
                continue;
            }

            float amplitude = Vector3.Dot(normal, point - eye) / distance;
            billboard.setPosition(point - normal * (0.1f * amplitude * flare.offsetz));
            float width = flare.size < 0 ? 1 : amplitude;
            flare.light?.setPosition(point - normal * (0.2f * width));
            flare.light?.setDirection(new Vector3(-normal.X, -0.2f - normal.Y, -normal.Z));
            // An unlit billboard was hidden above, and showing it by its width would undo that.
            if (!lit)
                continue;
            billboard.setDefaultDimensions(width * MathF.Abs(flare.size), width * MathF.Abs(flare.size));
            billboard.setNodeVisible(width > 0);
        }
    }

    private static void OlderLightOnly(
        flare_t flare,
        bool allowed,
        Vector3 point,
        Vector3 normal,
        Vector3 eye,
        float distance
    )
    {
        if (flare.light is not { } light)
            return;
        if (flare.intensity <= 0)
        {
            light.setVisible(false);
            return;
        }

        light.setVisible(allowed);
        if (!allowed)
            return;
        // A camera on the lamp point leaves no direction to divide out, so the light then takes
        // its full offset of 0.2 m, as it does for negative sizes.
        float amplitude =
            distance < NearestFlareMetres || flare.size < 0 ? 1 : Vector3.Dot(normal, point - eye) / distance;
        light.setPosition(point - normal * (0.2f * amplitude));
        light.setDirection(new Vector3(-normal.X, -0.2f - normal.Y, -normal.Z));
    }

    /// <summary>The last step of placing props: beacons follow the light mask, and turn while it has them on.</summary>
    private void UpdateBeacons(float dt, bool is_player)
    {
        bool lit = (m_simbuf.simbuf_lightmask & LightMask.Beacons) != 0;
        // The switch comes before the mode test, so that the flag keeps up with the mask even
        // while flares are turned off.
        if (lit != m_beaconlight_active)
        {
            m_beaconlight_active = lit;
            SetBeaconsEnabled(lit);
        }
        if (FlaresMode == GfxFlaresMode.NONE || !m_beaconlight_active)
            return;
        foreach (Prop prop in m_props)
        {
            if (prop.pp_beacon_type != 0)
                UpdateBeaconFlare(prop, dt, is_player);
        }
    }

    private static void TurnBeacon(
        Prop prop,
        int slot,
        Vector3 mount,
        float dt,
        bool shine,
        Vector3 eye,
        bool keepAngleWhenFar,
        float pull
    )
    {
        Quaternion q = prop.pp_scene_node_rot;
        Vector3 place = prop.pp_scene_node_pos + Vector3.Transform(mount, q);
        prop.pp_beacon_light[slot]?.setPosition(place);
        float angle = prop.pp_beacon_rot_angle[slot] + prop.pp_beacon_rot_rate[slot] * dt;
        // Here the angle is stored at once, so the beacon goes on turning beyond the farthest
        // distance. With keepAngleWhenFar it is stored only at the end, after the early return, so
        // a far beacon stands still until the camera is near.
        if (!keepAngleWhenFar)
            prop.pp_beacon_rot_angle[slot] = angle;
        // The beam turns around the prop's own z axis: an angle of 0 points along x, a quarter
        // turn along y.
        Vector3 beam = Vector3.Transform(new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0), q);
        prop.pp_beacon_light[slot]?.setDirection(beam);

        Vector3 toLamp = place - eye;
        float distance = toLamp.Length();
        OgreBillboardSet? billboard = prop.pp_beacon_bbs[slot];
        if (distance > FarthestBeaconMetres)
        {
            billboard?.setNodeVisible(false);
            return;
        }

        Vector3 along = toLamp / distance;
        float amplitude = Vector3.Dot(beam, along);
        if (billboard is not null)
        {
            billboard.setPosition(place - along * pull);
            // The cube makes the glow swell sharply as the beam lines up with the view: 1 gives 1,
            // but 0.5 only 0.125. It keeps the sign, and zero or less is hidden by the next call.
            billboard.setDefaultDimensions(amplitude * amplitude * amplitude, amplitude * amplitude * amplitude);
            billboard.setNodeVisible(amplitude > 0);
        }
        prop.pp_beacon_light[slot]?.setVisible(shine);
        if (keepAngleWhenFar)
            prop.pp_beacon_rot_angle[slot] = angle;
    }

    /// <summary>A red beacon flashes each time its timer passes one second.</summary>
    private static void FlashBeacon(Prop prop, float dt, bool shine, Vector3 eye)
    {
        Vector3 place = prop.pp_scene_node_pos + Vector3.Transform(new Vector3(0, 0, 0.06f), prop.pp_scene_node_rot);
        prop.pp_beacon_light[0]?.setPosition(place);
        // The angle slot serves as a timer here and grows by rate times dt, so flashes come about
        // 1 / rate seconds apart: a rate of 2 gives roughly two a second.
        prop.pp_beacon_rot_angle[0] += prop.pp_beacon_rot_rate[0] * dt;

        Vector3 toLamp = place - eye;
        float distance = toLamp.Length();
        OgreBillboardSet? billboard = prop.pp_beacon_bbs[0];
        // The timer has already advanced and is not reset on this path, so a beacon that was far
        // off for long flashes on its first update within range.
        if (distance > FarthestBeaconMetres)
        {
            billboard?.setNodeVisible(false);
            return;
        }

        billboard?.setPosition(place - toLamp / distance * 0.1f);
        bool flash = prop.pp_beacon_rot_angle[0] > 1;
        // Starting again from zero ends the flash at the next update, unless a single step carries
        // the timer past 1 again.
        if (flash)
            prop.pp_beacon_rot_angle[0] = 0;
        prop.pp_beacon_light[0]?.setVisible(shine && flash);
        billboard?.setNodeVisible(shine && flash);
    }
}

/// <summary>One mesh material that glows while its flare is lit. Main thread.</summary>
public sealed class FlareMaterial
{
    public int flare_index;
    public OgreMaterial? mat_instance;
    public Color emissive_color;

    /// <summary>-1 before the first update, then 0 off or 1 on.</summary>
    public int applied_state = -1;
}
