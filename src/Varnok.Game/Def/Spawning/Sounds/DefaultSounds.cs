/*
 * Chooses built-in sound scripts from an actor's engine, equipment and type, and pairs each with a
 * node index. For joins three groups: engine sounds, chassis sounds at node 0, and sounds special
 * to boats and airplanes. The choice reads the actor without changing it; ActorSpawner turns the
 * pairs into sound sources in the order given here, so when slots run out the later ones are
 * dropped.
 */
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Def.Spawning.Sounds;

/// <summary>Which built-in sound scripts suit a vehicle, and at which node each plays. Main thread.</summary>
internal static class DefaultSounds
{
    public const string TurnSignal = "tracks/default_turn_signal";

    private const int BodyNode = 0;
    /// <summary>
    /// Both turbo bounds are inclusive: 3 is already big and 0.5 still small, while 1 falls between
    /// them and is mid.
    /// </summary>
    private const float BigTurboInertia = 3;
    private const float SmallTurboInertia = 0.5f;
    private const float LargeBoatKg = 50000;
    private const int RadioChatterScripts = 13;

    private static readonly string[] CockpitWarnings =
    [
        "tracks/default_gpws_10",
        "tracks/default_gpws_20",
        "tracks/default_gpws_30",
        "tracks/default_gpws_40",
        "tracks/default_gpws_50",
        "tracks/default_gpws_100",
        "tracks/default_gpws_pullup",
        "tracks/default_gpws_minimums",
        "tracks/default_gpws_apdisconnect",
        "tracks/default_aoa_warning",
    ];

    /// <summary>
    /// The collection expression runs the iterators to the end before returning, so the caller
    /// walks a finished list while it changes the actor. An actor without an engine gets no engine
    /// sounds, and so no starter or turn signal from here.
    /// </summary>
    public static IEnumerable<(string Script, int Node)> For(Actor actor) =>
        [
            .. actor.ar_engine is { } engine ? OfEngine(engine, actor.ar_exhaust_pos_node) : [],
            .. OfChassis(actor).Select(script => (script, BodyNode)),
            .. OfCraft(actor),
        ];

    private static IEnumerable<(string, int)> OfEngine(Engine engine, int exhaust)
    {
        // An engine type other than 't' or 'c' gets no running sound of its own, but still reaches
        // the turbo, air, starter and turn signal steps below.
        if (engine.m_engine_type == 't')
        {
            yield return ("tracks/default_diesel", exhaust);
            yield return ("tracks/default_force", exhaust);
            yield return ("tracks/default_brakes", BodyNode);
            yield return ("tracks/default_parkbrakes", BodyNode);
            yield return ("tracks/default_reverse_beep", BodyNode);
        }
        else if (engine.m_engine_type == 'c')
        {
            yield return ("tracks/default_car", exhaust);
        }

        // Independent of the engine type. A 't' engine with turbo and air yields 5 + 3 + 1 + 2 =
        // 11 scripts.
        if (engine.m_engine_has_turbo)
        {
            yield return (TurboScript(engine.m_turbo_inertia_factor), exhaust);
            yield return ("tracks/default_turbo_bov", exhaust);
            yield return ("tracks/default_wastegate_flutter", exhaust);
        }

        if (engine.m_engine_has_air)
            yield return ("tracks/default_air_purge", BodyNode);
        yield return ("tracks/default_starter", BodyNode);
        yield return (TurnSignal, BodyNode);
    }

    private static string TurboScript(float inertia) =>
        inertia switch
        {
            >= BigTurboInertia => "tracks/default_turbo_big",
            <= SmallTurboInertia => "tracks/default_turbo_small",
            _ => "tracks/default_turbo_mid",
        };

    private static IEnumerable<string> OfChassis(Actor actor)
    {
        if (actor.ar_driveable == ActorType.TRUCK)
        {
            yield return actor.ar_is_police ? "tracks/default_police" : "tracks/default_horn";
            yield return "tracks/default_shift";
        }

        if (actor.m_has_command_beams)
            yield return "tracks/default_pump";
        // Left out only when the system is off and cannot be toggled, since it could then never
        // sound. Traction control below follows the same rule.
        if (actor.alb_mode || !actor.alb_notoggle)
            yield return "tracks/default_antilock";
        if (actor.tc_mode || !actor.tc_notoggle)
            yield return "tracks/default_tractioncontrol";
        // The pattern "TRUCK or AIRPLANE" is matched as a whole before the wheel test, so a truck
        // without wheels gets no screech either.
        if (actor.ar_driveable is ActorType.TRUCK or ActorType.AIRPLANE && actor.ar_num_wheels > 0)
            yield return "tracks/default_screetch";
        yield return "tracks/default_break";
        yield return "tracks/default_creak";
    }

    private static IEnumerable<(string, int)> OfCraft(Actor actor)
    {
        if (actor.ar_driveable == ActorType.BOAT)
        {
            // Needs the final total mass; before weighing, a heavy boat could be taken for a small
            // one. Exactly 50000 still counts as small.
            bool large = actor.ar_total_mass > LargeBoatKg;
            yield return (
                large ? "tracks/default_marine_large" : "tracks/default_marine_small",
                actor.ar_exhaust_pos_node
            );
        }

        if (actor.ar_driveable != ActorType.AIRPLANE)
            yield break;

        foreach (string warning in CockpitWarnings)
            yield return (warning, BodyNode);
        // Two digits are always written, giving chat01 to chat13. With the ten warnings above, an
        // airplane takes 23 slots here.
        for (int number = 1; number <= RadioChatterScripts; number++)
            yield return ($"tracks/default_aivionic_chat{number:00}", BodyNode);
    }
}
