/*
 * Translates the options of an animation line into mode bits, source bits, motor sources and names
 * on an Animation. Apply takes one option, splits it at the colon and picks the table or field by
 * the word in front; AddEach then feeds values joined by a bar to TryAddMode or TryAddSource.
 * Results accumulate on the animation over repeated calls, except the event and link names, where
 * the last call wins. Unknown words come back as a message for the caller to report, while the
 * valid parts stay applied.
 */
using Varnok.Game.Def.Model;
using static Varnok.Game.Def.Model.Animation;

namespace Varnok.Game.Def.Parsing;

/// <summary>The vocabulary of an <c>add_animation</c> line. Read-only; any thread.</summary>
internal static class AnimationOptions
{
    /// <summary>
    /// Kept apart from Axes although both end up in the same mode field: a switch counts only as a
    /// word on its own, an axis only after "mode:". The lookup is case-sensitive, as in the other
    /// tables.
    /// </summary>
    private static readonly Dictionary<string, uint> Switches = new()
    {
        ["autoanimate"] = MODE_AUTO_ANIMATE,
        ["noflip"] = MODE_NO_FLIP,
        ["bounce"] = MODE_BOUNCE,
        ["eventlock"] = MODE_EVENT_LOCK,
    };

    private static readonly Dictionary<string, uint> Axes = new()
    {
        ["x-rotation"] = MODE_ROTATION_X,
        ["y-rotation"] = MODE_ROTATION_Y,
        ["z-rotation"] = MODE_ROTATION_Z,
        ["x-offset"] = MODE_OFFSET_X,
        ["y-offset"] = MODE_OFFSET_Y,
        ["z-offset"] = MODE_OFFSET_Z,
    };

    /// <summary>
    /// Names matched as a whole. Each gives bits that are ORed into one field, so a line can
    /// combine several sources.
    /// </summary>
    private static readonly Dictionary<string, ulong> Sources = new()
    {
        ["airspeed"] = SOURCE_AIRSPEED,
        ["vvi"] = SOURCE_VERTICAL_VELOCITY,
        ["altimeter100k"] = SOURCE_ALTIMETER_100K,
        ["altimeter10k"] = SOURCE_ALTIMETER_10K,
        ["altimeter1k"] = SOURCE_ALTIMETER_1K,
        ["aoa"] = SOURCE_ANGLE_OF_ATTACK,
        ["flap"] = SOURCE_FLAP,
        ["airbrake"] = SOURCE_AIR_BRAKE,
        ["roll"] = SOURCE_ROLL,
        ["pitch"] = SOURCE_PITCH,
        ["brakes"] = SOURCE_BRAKES,
        ["accel"] = SOURCE_ACCEL,
        ["clutch"] = SOURCE_CLUTCH,
        ["speedo"] = SOURCE_SPEEDO,
        ["tacho"] = SOURCE_TACHO,
        ["turbo"] = SOURCE_TURBO,
        ["parking"] = SOURCE_PARKING,
        ["shifterman1"] = SOURCE_SHIFT_LEFT_RIGHT,
        ["shifterman2"] = SOURCE_SHIFT_BACK_FORTH,
        ["sequential"] = SOURCE_SEQUENTIAL_SHIFT,
        ["shifterlin"] = SOURCE_SHIFTERLIN,
        ["torque"] = SOURCE_TORQUE,
        ["heading"] = SOURCE_HEADING,
        ["difflock"] = SOURCE_DIFFLOCK,
        ["rudderboat"] = SOURCE_BOAT_RUDDER,
        ["throttleboat"] = SOURCE_BOAT_THROTTLE,
        ["steeringwheel"] = SOURCE_STEERING_WHEEL,
        ["aileron"] = SOURCE_AILERON,
        ["elevator"] = SOURCE_ELEVATOR,
        ["rudderair"] = SOURCE_AIR_RUDDER,
        ["permanent"] = SOURCE_PERMANENT,
        ["event"] = SOURCE_EVENT,
        ["dashboard"] = SOURCE_DASHBOARD,
        ["signalstalk"] = SOURCE_SIGNALSTALK,
        ["autoshifterlin"] = SOURCE_AUTOSHIFTERLIN,
        ["gearneutral"] = SOURCE_GEAR_NEUTRAL,
        ["gearreverse"] = SOURCE_GEAR_REVERSE,
        ["ignition"] = SOURCE_IGNITION,
        ["headlights"] = SOURCE_HEADLIGHTS,
    };

    /// <summary>
    /// Matched by prefix, with a number after it, and the first match wins. No prefix here begins
    /// another one; if you add one that does, put the longer first.
    /// </summary>
    private static readonly (string Prefix, uint Source)[] NumberedSources =
    [
        ("throttle", MotorSource.SOURCE_AERO_THROTTLE),
        ("rpm", MotorSource.SOURCE_AERO_RPM),
        ("aerotorq", MotorSource.SOURCE_AERO_TORQUE),
        ("aeropit", MotorSource.SOURCE_AERO_PITCH),
        ("aerostatus", MotorSource.SOURCE_AERO_STATUS),
        ("gear", MotorSource.SOURCE_GEAR_FORWARD),
    ];

    /// <summary>Applies what is valid of one option. Returns what is wrong with it, or none.</summary>
    public static string? Apply(Animation animation, string option)
    {
        // Blanks around the colon do not matter: "source : speedo" becomes "source" and "speedo".
        // The default entry guarantees at least one part, so an empty option is reported as an
        // invalid keyword and parts[0] below always exists.
        string[] parts = [.. Parser.OgreSplit(option, ":").Select(part => part.Trim()).DefaultIfEmpty("")];
        switch (parts)
        {
            // Takes any option of a single part, so "mode" without a value is also looked up as a
            // switch and reported as an invalid keyword.
            case [var word]:
                return TryAddMode(animation, Switches, word) ? null : $"Invalid keyword: {word}";
            case ["mode", var value]:
                // The message quotes the whole value, but valid axes in it have already been set:
                // "x-rotation|foo" turns on the x rotation and still returns the message.
                return AddEach(value, token => TryAddMode(animation, Axes, token))
                    ? null
                    : $"Invalid 'mode': {value}, ignoring...";
            case ["source", var value]:
                return AddEach(value, token => TryAddSource(animation, token))
                    ? null
                    : $"Invalid 'source': {value}, ignoring...";
            case ["event", var value]:
                // Stored in upper case whatever the culture, so code that compares event names
                // must use upper case too. The link name below keeps its case.
                animation.event_name = value.ToUpperInvariant();
                return null;
            case ["link", var value]:
                animation.dash_link_name = value;
                return null;
            // Reached by an unknown or differently cased key, and by a known key with more than
            // two parts, since the patterns above also fix the length.
            default:
                return $"Invalid item: {parts[0]}, ignoring...";
        }
    }

    /// <summary>Offers every token, also those after a bad one. True when all were taken.</summary>
    private static bool AddEach(string value, Func<string, bool> tryAdd)
    {
        bool allTaken = true;
        // The &= operator evaluates its right side even when allTaken is already false; with &&
        // the tokens after a bad one would be skipped.
        foreach (string token in Parser.OgreSplit(value, "|"))
            allTaken &= tryAdd(token.Trim());
        return allTaken;
    }

    private static bool TryAddMode(Animation animation, Dictionary<string, uint> modes, string token)
    {
        bool known = modes.TryGetValue(token, out uint mode);
        // A failed lookup leaves mode at 0, so this changes nothing for an unknown token and needs
        // no branch.
        animation.mode |= mode;
        return known;
    }

    private static bool TryAddSource(Animation animation, string token)
    {
        // Whole names must be tried before prefixes: "gearneutral" and "throttleboat" begin with
        // "gear" and "throttle" and would otherwise be taken for numbered sources.
        if (Sources.TryGetValue(token, out ulong source))
        {
            animation.source |= source;
            return true;
        }

        foreach (var (prefix, numbered) in NumberedSources)
        {
            if (!token.StartsWith(prefix, StringComparison.Ordinal))
                continue;

            // For "rpm2" this adds SOURCE_AERO_RPM with the number parsed from "2". Entries are
            // appended rather than merged as bits, because each carries its own number; naming a
            // token twice adds two entries.
            animation.motor_sources.Add(new MotorSource(numbered, Parser.ParseArgUint(token.AsSpan(prefix.Length))));
            return true;
        }

        return false;
    }
}
