/*
 * Keeps the switched lights as bits of m_lightmask and derives the state of each lamp from them.
 * The setters change the mask at once, while updateFlareStates reads it once a frame, together
 * with each lamp's blink timer and damage, to set the intensities. Blinkers go through
 * setBlinkType, which keeps their bits exclusive and switches the sound; autoBlinkReset uses it to
 * cancel them after a turn. The parking brake lamp follows ar_parking_brake rather than a bit.
 */
using Varnok.Game.Audio;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Actors;

// Which lights are switched on, and the lamps that follow them. Main thread.
public sealed partial class Actor
{
    public const string DD_PARKINGBRAKE_NAME = "parkingbrake";

    /// <summary>
    /// Used to index CUSTOM_LIGHT_MASKS, so MAX_CLIGHTS must not exceed the ten masks there.
    /// </summary>
    private const int LastCustomLight = SimConstants.MAX_CLIGHTS - 1;

    /// <summary>Bits of <see cref="LightMask"/>.</summary>
    public uint m_lightmask;

    /// <summary>The bits that an imported light state leaves alone.</summary>
    public uint m_flaregroups_no_import;
    public readonly List<flare_t> ar_flares = [];
    public GfxFlaresMode m_flares_mode;

    // The blinker lamps are lit in this frame.
    public bool m_blinker_left_lit;
    public bool m_blinker_right_lit;

    /// <summary>The steering has turned the blinker's way, so that its return cancels the blinker.</summary>
    private bool m_blinker_autoreset;

    /// <summary>
    /// Custom light n has bit n, so light 3 has mask 8.
    /// </summary>
    public static ReadOnlySpan<uint> CUSTOM_LIGHT_MASKS => [1, 2, 4, 8, 16, 32, 64, 128, 256, 512];

    public uint getLightStateMask() => m_lightmask;

    public bool getHeadlightsVisible() => IsLightOn(LightMask.Headlights);

    public bool getHighBeamsVisible() => IsLightOn(LightMask.HighBeams);

    public bool getFogLightsVisible() => IsLightOn(LightMask.FogLights);

    public bool getSideLightsVisible() => IsLightOn(LightMask.SideLights);

    public bool getBrakeLightVisible() => IsLightOn(LightMask.Brake);

    public bool getReverseLightVisible() => IsLightOn(LightMask.Reverse);

    public bool getBeaconMode() => IsLightOn(LightMask.Beacons);

    public void setHeadlightsVisible(bool val) => SwitchLight(LightMask.Headlights, val);

    public void setHighBeamsVisible(bool val) => SwitchLight(LightMask.HighBeams, val);

    public void setFogLightsVisible(bool val) => SwitchLight(LightMask.FogLights, val);

    public void setSideLightsVisible(bool val) => SwitchLight(LightMask.SideLights, val);

    public void setBeaconMode(bool val) => SwitchLight(LightMask.Beacons, val);

    public void toggleHeadlights() => m_lightmask ^= LightMask.Headlights;

    public void beaconsToggle()
    {
        if (!IsDisposed && m_flares_mode != GfxFlaresMode.NONE)
            m_lightmask ^= LightMask.Beacons;
    }

    /// <summary>Sets or clears bits of <see cref="LightMask"/>.</summary>
    public void SwitchLight(uint bits, bool on) => m_lightmask = on ? m_lightmask | bits : m_lightmask & ~bits;

    /// <summary>
    /// True if at least one of the bits is set, which lets a lamp answer to several switches.
    /// </summary>
    private bool IsLightOn(uint anyOf) => (m_lightmask & anyOf) != 0;

    public void setLightStateMask(uint lightmask)
    {
        // Must come before the assignment: setBlinkType compares with the old mask to see whether
        // the blinker changes, and switches the sound. The assignment then stores the bits exactly
        // as given.
        setBlinkType(BlinkTypeOf(lightmask));
        m_lightmask = lightmask;
    }

    /// <summary>
    /// Protected bits come from the present mask and the others from the import: present 0101,
    /// protected 0100 and imported 0010 give 0110.
    /// </summary>
    public void importLightStateMask(uint lightmask) =>
        setLightStateMask((m_lightmask & m_flaregroups_no_import) | (lightmask & ~m_flaregroups_no_import));

    public bool getCustomLightVisible(int number)
    {
        if (number is >= 0 and <= LastCustomLight)
            return IsLightOn(CUSTOM_LIGHT_MASKS[number]);
        Log.Warning($"[Qor] invalid custom-light ID {number}, allowed range is 0-{LastCustomLight}");
        return false;
    }

    public void setCustomLightVisible(int number, bool visible)
    {
        if (CheckCustomLight(number))
            SwitchLight(CUSTOM_LIGHT_MASKS[number], visible);
    }

    /// <summary>How many lamps a custom light has; -1 for a number that is none.</summary>
    public int countCustomLights(int number) =>
        CheckCustomLight(number) ? CountFlares(number, static (flare, n) => flare.controlnumber == n) : -1;

    public int countFlaresByType(FlareType type) => CountFlares(type, static (flare, t) => flare.fl_type == t);

    /// <summary>
    /// The wanted value is passed along so that the callers' lambdas can be static and capture
    /// nothing.
    /// </summary>
    private int CountFlares<T>(T wanted, Func<flare_t, T, bool> matches)
    {
        int count = 0;
        foreach (flare_t flare in ar_flares)
            count += matches(flare, wanted) ? 1 : 0;
        return count;
    }

    private static bool CheckCustomLight(int number)
    {
        if (number is >= 0 and <= LastCustomLight)
            return true;
        Log.Warning($"[Qor] invalid Light ID ({number}), allowed range is (0 - {LastCustomLight})");
        return false;
    }

    public BlinkType getBlinkType() => BlinkTypeOf(m_lightmask);

    /// <summary>
    /// Choosing the active blinker again switches it off; choosing another replaces it.
    /// </summary>
    public void toggleBlinkType(BlinkType blink) =>
        setBlinkType(blink == getBlinkType() ? BlinkType.BLINK_NONE : blink);

    public void setBlinkType(BlinkType blink)
    {
        if (IsDisposed)
            return;
        // A new blinker must wait for its own turn; setting the same one again keeps the progress
        // of the turn.
        if (blink != getBlinkType())
            m_blinker_autoreset = false;

        uint? bit = blink switch
        {
            BlinkType.BLINK_NONE => 0,
            BlinkType.BLINK_LEFT => LightMask.BlinkLeft,
            BlinkType.BLINK_RIGHT => LightMask.BlinkRight,
            BlinkType.BLINK_WARN => LightMask.BlinkWarn,
            _ => null,
        };
        // An unknown blink type leaves the mask and the sound alone.
        if (bit is null)
            return;

        // The old blinker bits are cleared first, so at most one type is set afterwards.
        m_lightmask = (m_lightmask & ~LightMask.Blinkers) | bit.Value;
        SwitchSound(SoundTrigger.SS_TRIG_TURN_SIGNAL, blink != BlinkType.BLINK_NONE);
    }

    /// <summary>
    /// A mask can carry several blinker bits; left goes before right, and right before the warning
    /// lights.
    /// </summary>
    private static BlinkType BlinkTypeOf(uint lightmask)
    {
        if ((lightmask & LightMask.BlinkLeft) != 0)
            return BlinkType.BLINK_LEFT;
        if ((lightmask & LightMask.BlinkRight) != 0)
            return BlinkType.BLINK_RIGHT;
        return (lightmask & LightMask.BlinkWarn) != 0 ? BlinkType.BLINK_WARN : BlinkType.BLINK_NONE;
    }

    /// <summary>Cancels a blinker when the steering comes back from the turn that it announced.</summary>
    public void autoBlinkReset()
    {
        BlinkType blink = getBlinkType();
        // The warning lights do not announce a turn, so the steering does not cancel them.
        if (blink is not (BlinkType.BLINK_LEFT or BlinkType.BLINK_RIGHT))
            return;

        float range = App.io_blink_lock_range.getFloat();
        // The assist's lock scales the range only while the drive assist is on and the lock is
        // positive.
        if (ar_drive_assist > 0 && ar_assist is { lock_: > 0 } assist)
            range *= assist.lock_;
        // Positive towards the announced side. With range 0.1 and the left blinker, a steering
        // state of -0.3 gives 0.3 and arms the reset; back at -0.05 it gives 0.05 and cancels the
        // blinker.
        float turned = blink == BlinkType.BLINK_LEFT ? -ar_hydro_dir_state : ar_hydro_dir_state;
        if (turned > range)
            m_blinker_autoreset = true;
        else if (m_blinker_autoreset && turned < range)
            setBlinkType(BlinkType.BLINK_NONE);
    }

    /// <summary>Once a frame.</summary>
    public void updateFlareStates(float dt)
    {
        if (m_flares_mode == GfxFlaresMode.NONE)
            return;

        // The timer advances before the lamp is judged, and runs for lamps that are switched off
        // too, so a blinker may start in its dark phase.
        foreach (flare_t flare in ar_flares)
        {
            AdvanceBlink(flare, dt);
            bool lit = IsSwitchedOn(flare) && flare.blinkdelay_state && !flare.broken;
            // With several lamps on one side, the last in the list decides. The warning lights
            // count as well, through IsSwitchedOn.
            if (flare.fl_type == FlareType.BLINKER_LEFT)
                m_blinker_left_lit = lit;
            else if (flare.fl_type == FlareType.BLINKER_RIGHT)
                m_blinker_right_lit = lit;

            // A lamp with inertia fades towards its new state instead of jumping.
            if (flare.uses_inertia)
                flare.intensity = flare.inertia.CalcSimpleDelay(lit, dt);
            else
                flare.intensity = lit ? 1 : 0;
        }
    }

    private static void AdvanceBlink(flare_t flare, float dt)
    {
        // No delay means a steady lamp, whose state is held true so that only the switch and
        // damage matter.
        if (flare.blinkdelay == 0)
        {
            flare.blinkdelay_state = true;
            return;
        }

        flare.blinkdelay_curr -= dt;
        if (flare.blinkdelay_curr > 0)
            return;
        // The overshoot is dropped and the state flips at most once a frame: a delay of 0.5 at
        // frames of 0.2 runs 0.3, 0.1, -0.1, so a phase lasts 0.6.
        flare.blinkdelay_curr = flare.blinkdelay;
        flare.blinkdelay_state = !flare.blinkdelay_state;
    }

    /// <summary>
    /// Types without a switch here stay dark, as does a user lamp whose control number is out of
    /// range.
    /// </summary>
    private bool IsSwitchedOn(flare_t flare) =>
        flare.fl_type switch
        {
            FlareType.HEADLIGHT or FlareType.TAIL_LIGHT => IsLightOn(LightMask.Headlights),
            FlareType.HIGH_BEAM => IsLightOn(LightMask.HighBeams),
            FlareType.FOG_LIGHT => IsLightOn(LightMask.FogLights),
            FlareType.SIDELIGHT => IsLightOn(LightMask.SideLights),
            FlareType.BRAKE_LIGHT => IsLightOn(LightMask.Brake),
            FlareType.REVERSE_LIGHT => IsLightOn(LightMask.Reverse),
            FlareType.BLINKER_LEFT => IsLightOn(LightMask.BlinkLeft | LightMask.BlinkWarn),
            FlareType.BLINKER_RIGHT => IsLightOn(LightMask.BlinkRight | LightMask.BlinkWarn),
            FlareType.USER => getCustomLightVisible(flare.controlnumber),
            FlareType.DASHBOARD => ar_parking_brake && flare.dashboard_link == DD_PARKINGBRAKE_NAME,
            _ => false,
        };

    public void forceAllFlaresOff()
    {
        // Hides the billboards alone; the mask and the intensities stay as they are.
        foreach (var flare in ar_flares)
            flare.bbs?.setNodeVisible(false);
    }

    /// <summary>Once a frame.</summary>
    public void updateVisual()
    {
        autoBlinkReset();
        updateSoundSources();
    }
}
