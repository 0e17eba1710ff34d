/*
 * Reads the lines that describe engine, brakes, driving aids and axles, and adds one record per
 * accepted line to the current module; torque curve lines instead build up a single record. Block
 * lines are read by argument index, while the driving aids and axles split the raw line themselves
 * because their parts hold small languages of their own. A record is added only after its line has
 * been checked, so a rejected axle or engine leaves nothing half filled in the module. Axle
 * numbers are written from 1 and stored from 0.
 */
using System.Text.RegularExpressions;
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    /// <summary>"tractioncontrol" fills these columns, and so does "antilockbrakes" with its separator.</summary>
    private const int DrivingAidKeywordLength = 15;

    // The runs of blanks are atomic: they lie side by side, and backtracking over a long one would take for ever.
    [GeneratedRegex(
        @"^(?>[ \t]*)(w(?<wheel>1|2)\((?<node1>[A-Za-z0-9_-]+)[ \t]+(?<node2>[A-Za-z0-9_-]+)\)(?>[ \t]*))?"
            + @"(d\((?<types>[olsv]*)\)(?>[ \t]*))?((;|//).*)?$",
        RegexOptions.CultureInvariant | RegexOptions.ExplicitCapture
    )]
    private static partial Regex SECTION_AXLES_PROPERTY { get; }

    /// <summary>
    /// Each letter's character code is the enum value, so "d(ls)" gives the types 'l' and 's' in
    /// that order. The pattern admits only o, l, s and v; a new type needs its letter there as
    /// well.
    /// </summary>
    private static IEnumerable<DifferentialType> DifferentialTypesOf(Match property) =>
        property.Groups["types"].Value.Select(letter => (DifferentialType)letter);

    private void ParseEngine()
    {
        // Six fixed values come first, so this is both the least number of arguments and the index
        // of the first forward gear.
        const int FirstGear = 6;
        if (!CheckNumArguments(FirstGear))
            return;

        var engine = new Engine
        {
            shift_down_rpm = GetArgFloat(0),
            shift_up_rpm = GetArgFloat(1),
            torque = GetArgFloat(2),
            global_gear_ratio = GetArgFloat(3),
            reverse_gear_ratio = GetArgFloat(4),
            neutral_gear_ratio = GetArgFloat(5),
        };
        // The list ends at the first negative ratio or at the end of the line. Ratios of 3.5, 2,
        // 1, -1 give three gears, and whatever follows the -1 is not read.
        for (int i = FirstGear; HasArg(i) && GetArgFloat(i) >= 0; i++)
            engine.gear_ratios.Add(GetArgFloat(i));

        // A line with just the six fixed values passes the count check above but has no forward
        // gear, so the engine is dropped with an error.
        if (engine.gear_ratios.Count == 0)
            LogError("no forward gear");
        else
            m_current_module.engine.Add(engine);
    }

    private void ParseEngoption()
    {
        if (!CheckNumArguments(1))
            return;

        // The new object's own initial values serve as the fallbacks below, so the defaults live
        // in Engoption and not here.
        var options = new Engoption { inertia = GetArgFloat(0) };
        options.type = HasArg(1) ? GetArgEngineType(1) : options.type;
        options.clutch_force = GetArgFloat(2, options.clutch_force);
        options.shift_time = GetArgFloat(3, options.shift_time);
        options.clutch_time = GetArgFloat(4, options.clutch_time);
        options.post_shift_time = GetArgFloat(5, options.post_shift_time);
        options.stall_rpm = GetArgFloat(6, options.stall_rpm);
        options.idle_rpm = GetArgFloat(7, options.idle_rpm);
        options.max_idle_mixture = GetArgFloat(8, options.max_idle_mixture);
        options.min_idle_mixture = GetArgFloat(9, options.min_idle_mixture);
        options.braking_torque = GetArgFloat(10, options.braking_torque);
        m_current_module.engoption.Add(options);
    }

    /// <summary>
    /// The letter's code is the enum value for 'c' and 'e'; other letters give t_TRUCK. When the
    /// argument is absent the caller skips this method and keeps the type Engoption starts with.
    /// </summary>
    private EngineType GetArgEngineType(int index) =>
        GetArgChar(index) is ('c' or 'e') and var letter ? (EngineType)letter : EngineType.t_TRUCK;

    private void ParseTorqueCurve()
    {
        // The block's lines all feed one curve, so only the first line creates it and the later
        // ones find it at index 0.
        if (m_current_module.torquecurve.Count == 0)
            m_current_module.torquecurve.Add(new TorqueCurveDef());

        var curve = m_current_module.torquecurve[0];
        // The number of fields decides the meaning: one names a predefined curve, two are a sample
        // such as "1000, 0.8". An empty split matches no case and changes nothing.
        switch (OgreSplit(m_current_line, ","))
        {
            case [var name]:
                curve.predefined_func_name = name.Trim();
                break;
            case [var rpm, var fraction]:
                curve.samples.Add(new TorqueCurveDef.Sample(ParseArgFloat(rpm), ParseArgFloat(fraction)));
                break;
            case { Length: > 2 }:
                LogError("too many arguments, skipping");
                break;
        }
    }

    private void ParseBrakes()
    {
        if (!CheckNumArguments(1))
            return;

        // NotGiven marks a missing parking brake force, so that it can be told from a number
        // written in the file.
        m_current_module.brakes.Add(
            new Brakes { default_braking_force = GetArgFloat(0), parking_brake_force = GetArgFloat(1, Brakes.NotGiven) }
        );
    }

    private void ParseAntiLockBrakes()
    {
        // The values share the line with the keyword, so the keyword's columns are cut off first
        // and the count check runs on the pieces instead of the line's arguments.
        string[] parts = SplitAfterKeyword(DrivingAidKeywordLength);
        if (!CheckNumArguments(2, parts.Length))
            return;

        // The first two pieces are required. The third may be missing, in which case ParseArgFloat
        // receives null. Modes are expected from the fourth piece on.
        var aid = new AntiLockBrakes
        {
            regulation_force = ParseArgFloat(parts[0]),
            min_speed = ParseArgInt(parts[1]),
            pulse_per_sec = ParseArgFloat(parts.ElementAtOrDefault(2)),
        };
        foreach (string part in parts.Skip(3))
            ParseDrivingAidMode(aid, part);
        m_current_module.antilockbrakes.Add(aid);
    }

    private void ParseTractionControl()
    {
        string[] parts = SplitAfterKeyword(DrivingAidKeywordLength);
        if (!CheckNumArguments(2, parts.Length))
            return;

        var aid = new TractionControl
        {
            regulation_force = ParseArgFloat(parts[0]),
            wheel_slip = ParseArgFloat(parts[1]),
            fade_speed = ParseArgFloat(parts.ElementAtOrDefault(2)),
            pulse_per_sec = ParseArgFloat(parts.ElementAtOrDefault(3)),
        };
        // There is one more number here than for the antilock brakes, so the modes start at the
        // fifth piece.
        foreach (string part in parts.Skip(4))
            ParseDrivingAidMode(aid, part);
        m_current_module.tractioncontrol.Add(aid);
    }

    private void ParseDrivingAidMode(DrivingAid aid, string part)
    {
        // The part must be "mode", one colon and the flags, in any letter case. Anything else is
        // an error and puts all three attributes back to on, switchable and shown, which also
        // undoes flags set by an earlier part.
        if (part.ToLowerInvariant().Split(':', StringSplitOptions.TrimEntries) is not ["mode", var flags])
        {
            LogError("missing mode");
            aid.attr_no_toggle = false;
            aid.attr_is_on = true;
            aid.attr_no_dashboard = false;
            return;
        }

        foreach (string flag in flags.Split('&', StringSplitOptions.TrimEntries))
        {
            // Prefixes are enough, so "nodashboard" counts as "nodash". For "mode: ON & NoDash"
            // the aid is on and off the dashboard, and attr_no_toggle keeps its value. Unknown
            // flags are passed over silently.
            if (flag.StartsWith("nodash", StringComparison.Ordinal))
                aid.attr_no_dashboard = true;
            else if (flag.StartsWith("notoggle", StringComparison.Ordinal))
                aid.attr_no_toggle = true;
            else if (flag.StartsWith("on", StringComparison.Ordinal))
                aid.attr_is_on = true;
            else if (flag.StartsWith("off", StringComparison.Ordinal))
                aid.attr_is_on = false;
        }
    }

    private void ParseCruiseControl()
    {
        // The keyword itself is argument 0, so two values need a count of three and are read from
        // index 1.
        if (CheckNumArguments(3))
            m_current_module.cruisecontrol.Add(
                new CruiseControl { min_speed = GetArgFloat(1), autobrake = GetArgInt(2) }
            );
    }

    private void ParseSpeedLimiter()
    {
        if (CheckNumArguments(2))
            m_current_module.speedlimiter.Add(new SpeedLimiter { max_speed = GetArgFloat(1), is_enabled = true });
    }

    private void ParseAxles()
    {
        var axle = new Axle();
        foreach (string part in OgreSplit(m_current_line, ","))
        {
            // One part that does not match discards the whole axle, since the axle joins the
            // module only after the loop.
            if (MatchAxleProperty(part) is not { } property)
                return;

            var groups = property.Groups;
            // The wheel group holds one digit or is empty. The digit minus '1' is the index, so
            // "w2(10 11)" fills wheels[1] with nodes 10 and 11.
            if (groups["wheel"].Value is [var digit])
                axle.wheels[digit - '1'] = [NodeRefOf(groups["node1"].Value), NodeRefOf(groups["node2"].Value)];
            else
                axle.options.AddRange(DifferentialTypesOf(property));
        }

        m_current_module.axles.Add(axle);
    }

    private void ParseInterAxles()
    {
        string[] parts = OgreSplit(m_current_line, ",");
        // The third part is optional: an empty string matches the pattern and yields no types. "1,
        // 2, d(ls)" links axles 0 and 1 with the types l and s.
        if (parts.Length < 2 || MatchAxleProperty(parts.ElementAtOrDefault(2) ?? "") is not { } property)
            return;

        var link = new InterAxle { a1 = ParseArgInt(parts[0]) - 1, a2 = ParseArgInt(parts[1]) - 1 };
        link.options.AddRange(DifferentialTypesOf(property));
        m_current_module.interaxles.Add(link);
    }

    /// <summary>
    /// Every element of the pattern is optional, so an empty part or a bare comment matches as
    /// well; the callers then find empty groups.
    /// </summary>
    private Match? MatchAxleProperty(string part)
    {
        if (SECTION_AXLES_PROPERTY.Match(part) is { Success: true } property)
            return property;

        LogError("Invalid property, ignoring whole line...");
        return null;
    }

    private void ParseTransferCase()
    {
        if (!CheckNumArguments(2))
            return;

        // With only two arguments has_2wd is true and has_2wd_lo is false. The line "1, 2, 1, 0,
        // 2.5" joins axles 0 and 1 and adds the gear ratio 2.5.
        var transferCase = new TransferCase
        {
            a1 = GetArgInt(0) - 1,
            a2 = GetArgInt(1) - 1,
            has_2wd = GetArgInt(2, 1) != 0,
            has_2wd_lo = GetArgInt(3, 0) != 0,
        };
        for (int i = 4; HasArg(i); i++)
            transferCase.gear_ratios.Add(GetArgFloat(i));
        m_current_module.transfercase.Add(transferCase);
    }
}
