/*
 * Sets up the engine, the brakes with their driving aids, and the differentials that carry torque
 * between wheels and axles. The engine must exist before its options and torque curve, and
 * FinalizeEngine checks the curve they left. Each axle becomes a wheel differential, and its
 * position in that table is the axle id that the transfer case and the interaxles refer to.
 * AddDefaultDifferentials then fills in what the document left out, so it has to follow the axle,
 * transfer case and interaxle sections.
 */
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Records;
using QorrDef = Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Spawning;

// The engine, the brakes with their aids, and the differentials between the engine and the wheels.
public sealed partial class ActorSpawner
{
    /// <summary>
    /// An axle joins two wheels, so there can be at most half as many axles as wheels. The same
    /// limit is used for the differentials between axles.
    /// </summary>
    private const int MaxAxles = SimConstants.MAX_WHEELS / 2;
    private const float HandbrakeFactor = 2;
    private const float MinRegulatingForce = 1;
    private const float MaxRegulatingForce = 20;
    private const float MaxPulsesPerSecond = 2000;
    /// <summary>
    /// The lowest speed limit that ProcessAntiLockBrakes stores, however small the value in the
    /// document.
    /// </summary>
    private const float LeastAntiLockMetresPerSecond = 0.5f;
    private const float KmhPerMetrePerSecond = 3.6f;

    /// <summary>An aid without a usable pulse rate acts in every step.</summary>
    private static float PulseSeconds(QorrDef.DrivingAid def) =>
        def.pulse_per_sec is > 1 and < MaxPulsesPerSecond ? 1 / def.pulse_per_sec : SimConstants.PHYSICS_DT;

    /// <summary>
    /// Any value without an arm of its own becomes an open differential.
    /// </summary>
    private static DiffType DiffTypeOf(QorrDef.DifferentialType written) =>
        written switch
        {
            QorrDef.DifferentialType.l_LOCKED => DiffType.LOCKED_DIFF,
            QorrDef.DifferentialType.s_SPLIT => DiffType.SPLIT_DIFF,
            QorrDef.DifferentialType.v_VISCOUS => DiffType.VISCOUS_DIFF,
            _ => DiffType.OPEN_DIFF,
        };

    /// <summary>
    /// The indices are wheels for a wheel differential and axles for an axle differential; the
    /// table it is added to decides which. The modes are added in the order given, and a caller may
    /// pass one mode or a list.
    /// </summary>
    private static Differential NewDifferential(int first, int second, params IEnumerable<DiffType> modes)
    {
        var differential = new Differential { di_idx_1 = first, di_idx_2 = second };
        foreach (var mode in modes)
            differential.AddDifferentialType(mode);
        return differential;
    }

    private void ProcessEngine(QorrDef.Engine def)
    {
        m_actor.ar_driveable = ActorType.TRUCK;
        // A second engine element replaces the first, and the options and curve then apply to the
        // last one built.
        m_actor.ar_engine = new Engine(
            def.shift_down_rpm,
            def.shift_up_rpm,
            def.torque,
            def.reverse_gear_ratio,
            def.neutral_gear_ratio,
            def.gear_ratios,
            def.global_gear_ratio,
            m_actor
        );
    }

    private void ProcessEngoption(QorrDef.Engoption def)
    {
        // A missing engine is a warning and not a failure, since the rest of the vehicle can be
        // built without it.
        if (m_actor.ar_engine is not { } engine)
        {
            AddWarning("Section 'engoption' found but no engine defined. Skipping ...");
            return;
        }

        // Just a warning: both values are handed to the engine as written. An idle speed of zero
        // or less is not compared.
        if (def.idle_rpm > 0 && def.stall_rpm > def.idle_rpm)
            AddWarning("Stall RPM is set higher than Idle RPM.");

        engine.SetEngineOptions(
            (char)def.type,
            def.inertia,
            def.clutch_force,
            def.clutch_time,
            def.shift_time,
            def.post_shift_time,
            def.idle_rpm,
            def.stall_rpm,
            def.max_idle_mixture,
            def.min_idle_mixture,
            def.braking_torque
        );
    }

    private void ProcessTorqueCurve(QorrDef.TorqueCurveDef def)
    {
        if (m_actor.ar_engine?.m_torque_curve is not { } curve)
        {
            AddWarning("Section 'torquecurve' found but no 'engine' defined, skipping...");
            return;
        }

        // A named model takes precedence, and any samples in the same element are then ignored.
        if (def.predefined_func_name.Length > 0)
        {
            curve.setTorqueModel(def.predefined_func_name);
            return;
        }

        // The custom curve has to be created before samples can be added to it under the same
        // name.
        curve.CreateNewCurve(TorqueCurve.customModel);
        foreach (var sample in def.samples)
            curve.AddCurveSample(sample.power, sample.torque_percent, TorqueCurve.customModel);
    }

    private void FinalizeEngine()
    {
        if (m_actor.ar_engine is not { } engine)
            return;

        var curve = engine.m_torque_curve;
        // The curve is respaced once all its samples are in. Any result other than SpacedEvenly
        // puts the default model in its place, but BadSpacing alone is logged as an error, because
        // there the points were in the wrong order.
        int spacing = curve.spaceCurveEvenly(curve.usedSpline);
        if (spacing != TorqueCurve.SpacedEvenly)
            curve.setTorqueModel("default");
        if (spacing == TorqueCurve.BadSpacing)
            AddError("TorqueCurve: Points (rpm) must be in an ascending order. Using default curve");
        engine.m_auto_mode = SimGearboxMode.AUTO;
    }

    private void ProcessBrakes(QorrDef.Brakes def)
    {
        // Without a force of its own, the handbrake gets twice the normal braking force: 30000
        // gives 60000.
        bool ownHandbrake = def.parking_brake_force != QorrDef.Brakes.NotGiven;
        m_actor.ar_brake_force = def.default_braking_force;
        m_actor.m_handbrake_force = ownHandbrake
            ? def.parking_brake_force
            : HandbrakeFactor * def.default_braking_force;
    }

    private void ProcessAntiLockBrakes(QorrDef.AntiLockBrakes def)
    {
        m_actor.alb_ratio = RegulatingForce(def);
        // The document gives km/h and the actor stores m/s. 7.2 km/h becomes 2 m/s, while 1 km/h
        // would be about 0.28 and is raised to 0.5.
        m_actor.alb_minspeed = MathF.Max(LeastAntiLockMetresPerSecond, def.min_speed / KmhPerMetrePerSecond);
        // A rate of 100 pulses per second gives 0.01 s. Rates of 1 or less and of 2000 or more
        // fall back to the physics step.
        m_actor.alb_pulse_time = PulseSeconds(def);
        m_actor.alb_mode = def.attr_is_on;
        m_actor.alb_nodash = def.attr_no_dashboard;
        m_actor.alb_notoggle = def.attr_no_toggle;
    }

    private void ProcessTractionControl(QorrDef.TractionControl def)
    {
        m_actor.tc_ratio = RegulatingForce(def);
        m_actor.tc_pulse_time = PulseSeconds(def);
        // A slip of zero or less keeps the value the actor already has.
        if (def.wheel_slip > 0)
            m_actor.tc_wheelslip_constant = def.wheel_slip;
        m_actor.tc_mode = def.attr_is_on;
        m_actor.tc_nodash = def.attr_no_dashboard;
        m_actor.tc_notoggle = def.attr_no_toggle;
    }

    private float RegulatingForce(QorrDef.DrivingAid def)
    {
        // A force of 25 becomes 20 and 0 becomes 1, each with a notice that quotes the written
        // value. Both the anti-lock brakes and the traction control go through here.
        float force = Math.Clamp(def.regulation_force, MinRegulatingForce, MaxRegulatingForce);
        if (force != def.regulation_force)
            AddNotice($"Clamping 'regulating_force' value '{def.regulation_force}' to allowed range <1 - 20>");
        return force;
    }

    private void ProcessCruiseControl(QorrDef.CruiseControl def)
    {
        m_actor.cc_target_speed_lower_limit = def.min_speed;
        m_actor.cc_can_brake = def.autobrake != 0;
    }

    private void ProcessSpeedLimiter(QorrDef.SpeedLimiter def)
    {
        m_actor.sl_enabled = def.is_enabled;
        m_actor.sl_speed_limit = def.max_speed;
    }

    private void ProcessAxle(QorrDef.Axle def)
    {
        // Checked first, with the new axle counted in, because AddWheelDifferential writes to the
        // table without a check of its own.
        CheckLimit("Axle", m_actor.m_num_wheel_diffs + 1, MaxAxles);
        // The lower node comes first in each pair, so a wheel is found whichever way round its
        // axis was written. A node that can't be resolved throws and drops the axle.
        var axes = Array.ConvertAll(def.wheels, nodes =>
            Unordered(GetNodeIndexOrThrow(nodes[0]), GetNodeIndexOrThrow(nodes[1]))
        );
        int first = AssignWheelToAxle(axes[0], def.wheels[0]);
        int second = AssignWheelToAxle(axes[1], def.wheels[1]);

        // An unknown wheel falls back to wheel 0, which the step would then reach for in vain.
        if (m_actor.ar_num_wheels == 0)
            throw new InvalidDataException("An axle needs wheels, skipping...");

        // The document's modes replace the fallback entirely; they are not added to it.
        var modes = ModesOf(
            def.options,
            "No differential defined, defaulting to Open & Locked",
            [DiffType.OPEN_DIFF, DiffType.LOCKED_DIFF]
        );
        AddWheelDifferential(NewDifferential(first, second, modes));
    }

    private int AssignWheelToAxle((int, int) axisNodes, QorrDef.NodeRef[] written)
    {
        // Returns the first wheel whose axis nodes match: written as 12 and 7, they are compared
        // as (7, 12).
        for (int i = 0; i < m_actor.ar_num_wheels; i++)
        {
            if (Unordered(m_actor.ar_wheels[i].wh_axis_node_0, m_actor.ar_wheels[i].wh_axis_node_1) == axisNodes)
                return i;
        }

        AddWarning($"Couldn't find wheel with axis nodes '{written[0]}' and '{written[1]}'");
        return 0;
    }

    private List<DiffType> ModesOf(List<QorrDef.DifferentialType> written, string notice, List<DiffType> fallback)
    {
        if (written.Count > 0)
            return written.ConvertAll(DiffTypeOf);

        AddNotice(notice);
        return fallback;
    }

    private void ProcessTransferCase(QorrDef.TransferCase def)
    {
        // A negative a2 means there is no second axle. The check still covers a1 then, because the
        // larger of the two ids is compared with the axle count. With two axles, 0 and 1 pass, 0
        // and -1 pass, and 0 and 2 throw.
        if (def.a1 < 0 || !AreDistinctAxles(def.a1, def.a2))
            throw new InvalidDataException("Invalid 'transfercase' axle ids, skipping...");
        // Without two-wheel drive both axles are driven below, so a missing second axle must be
        // refused here or DriveAxle would index with a negative number.
        if (def.a2 < 0 && !def.has_2wd)
            throw new InvalidDataException("Invalid 'transfercase': Define alternate axle or allow 2WD, skipping...");
        if (def.a2 < 0)
            AddNotice("No alternate axle defined, defaulting to 2WD only");

        // Starts in four-wheel drive exactly when two-wheel drive is not offered, which matches
        // the axles driven below.
        m_actor.m_transfer_case = new TransferCase(def.a1, def.a2, def.has_2wd, def.has_2wd_lo, def.gear_ratios)
        {
            tr_4wd_mode = !def.has_2wd,
        };

        // The transfer case decides which wheels are driven, so the propulsion set by the wheel
        // sections is cleared first. The count ends at 2 with two-wheel drive on offer and at 4
        // without. The list of driven pairs can stay as it is: a valid transfer case needs an
        // axle, and PairDrivenWheels runs only when there is none.
        foreach (var wheel in m_actor.Wheels)
            wheel.wh_propulsed = WheelPropulsion.NONE;
        m_actor.m_num_proped_wheels = 0;
        DriveAxle(def.a1);
        if (!def.has_2wd)
            DriveAxle(def.a2);
    }

    private void DriveAxle(int axle)
    {
        // The axle id is a position in the wheel differential table, which leads to the axle's two
        // wheels. Callers check the id beforehand.
        var differential = m_actor.m_wheel_diffs[axle];
        m_actor.ar_wheels[differential.di_idx_1].wh_propulsed = WheelPropulsion.FORWARD;
        m_actor.ar_wheels[differential.di_idx_2].wh_propulsed = WheelPropulsion.FORWARD;
        m_actor.m_num_proped_wheels += 2;
    }

    private void ProcessInterAxle(QorrDef.InterAxle def)
    {
        // Stricter than the transfer case: both ids must be present, as there is no meaning for a
        // missing axle here.
        if (Math.Min(def.a1, def.a2) < 0 || !AreDistinctAxles(def.a1, def.a2))
            throw new InvalidDataException("Invalid 'interaxle' axle ids, skipping...");
        // The order of the axles doesn't matter. Without a transfer case this is false for any
        // pair.
        if (TransferCaseJoins(def.a1, def.a2))
        {
            throw new InvalidDataException(
                "You cannot have both an inter-axle differential and a transfercase between the same two axles, skipping..."
            );
        }

        CheckLimit("Interaxle", m_actor.m_num_axle_diffs + 1, MaxAxles);
        var modes = ModesOf(def.options, "No differential defined, defaulting to Locked", [DiffType.LOCKED_DIFF]);
        AddAxleDifferential(NewDifferential(def.a1, def.a2, modes));
    }

    /// <summary>
    /// Comparing the larger id covers both upper bounds at once. Negative ids are left to the
    /// callers, because a transfer case accepts one.
    /// </summary>
    private bool AreDistinctAxles(int a1, int a2) => a1 != a2 && Math.Max(a1, a2) < m_actor.m_num_wheel_diffs;

    private bool TransferCaseJoins(int a1, int a2) =>
        m_actor.m_transfer_case is { } link && Unordered(link.tr_ax_1, link.tr_ax_2) == Unordered(a1, a2);

    private void AddWheelDifferential(Differential differential) =>
        m_actor.m_wheel_diffs[m_actor.m_num_wheel_diffs++] = differential;

    private void AddAxleDifferential(Differential differential) =>
        m_actor.m_axle_diffs[m_actor.m_num_axle_diffs++] = differential;

    private void AddDefaultDifferentials()
    {
        // Noted before PairDrivenWheels adds to the same count. It tells whether an axle was
        // actually built, so a section in which all axles failed counts as absent.
        m_actor.m_has_axles_section = m_actor.m_num_wheel_diffs > 0;
        if (!m_actor.m_has_axles_section)
            PairDrivenWheels();
        // One interaxle from the document is enough to stop the automatic chain. The chain is
        // locked between axles from the document and viscous between those paired automatically.
        if (m_actor.m_num_axle_diffs == 0)
            ChainAxles(m_actor.m_has_axles_section ? DiffType.LOCKED_DIFF : DiffType.VISCOUS_DIFF);

        // Not counted: the drivetrain reaches this slot only while four-wheel drive is engaged.
        if (m_actor.m_transfer_case is { tr_ax_2: >= 0 } link)
            m_actor.m_axle_diffs[m_actor.m_num_axle_diffs] = NewDifferential(
                link.tr_ax_1,
                link.tr_ax_2,
                DiffType.LOCKED_DIFF
            );
    }

    private void PairDrivenWheels()
    {
        int[] driven = m_actor.m_proped_wheel_pairs;
        // Takes the driven wheels two at a time: four give (0, 1) and (2, 3) as list positions.
        // With an odd count the last one stays without a partner.
        for (int i = 1; i < m_actor.m_num_proped_wheels; i += 2)
            AddWheelDifferential(NewDifferential(driven[i - 1], driven[i], DiffType.VISCOUS_DIFF));
    }

    private void ChainAxles(DiffType mode)
    {
        // Joins neighbours, so three axles give 0-1 and 1-2. A pair that the transfer case joins
        // is left out, which leaves just 1-2 if it joins 0 and 1. Fewer than two axles give
        // nothing.
        for (int axle = 1; axle < m_actor.m_num_wheel_diffs; axle++)
        {
            if (!TransferCaseJoins(axle - 1, axle))
                AddAxleDifferential(NewDifferential(axle - 1, axle, mode));
        }
    }
}
