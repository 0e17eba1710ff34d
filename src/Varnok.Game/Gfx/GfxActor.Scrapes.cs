using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Game.Collision;
using Varnok.Game.Def.Model;
using Varnok.Game.Fx;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Volatile = System.Threading.Volatile;

namespace Varnok.Game.Gfx;

// Tyres that slide on hard ground screech, and other nodes scraping it throw sparks. Contact comes from the copy; the
// live slips and ground models are read, each value whole, while the simulation may run.
public sealed partial class GfxActor
{
    /// <summary>m/s of slip below which a tyre grips in silence.</summary>
    private const float ScreechSlip = 5;

    private static bool ParticlesOn => App.gfx_particles_mode.getInt() == 1;

    private void UpdateScrapes(float dt)
    {
        if (!ParticlesOn || (EngineFixes.mt_hygiene && m_actor.ar_state == ActorState.LOCAL_SLEEPING))
            return;

        int[] options = m_actor.ar_nodes_options;
        NodeSB[] buffered = GetSimNodeBuffer();
        CrashFx? hub = null;
        for (int i = 0; i < m_actor.ar_num_nodes; i++)
        {
            ref node_t node = ref m_actor.ar_nodes[i];
            if (i < options.Length && (options[i] & Node.OPTION_p_NO_PARTICLES) != 0)
                continue;
            // Touching in any contact pass of the frame, not only its last: a scraping node skips along the surface.
            if (!buffered[i].nd_ground_contact)
                continue;
            if (
                ground_model_t.ById(Volatile.Read(ref node.nd_last_collision_gm))
                is not { fx_type: ground_model_t.FX_HARD }
            )
                continue;

            float average = Volatile.Read(ref node.nd_avg_collision_slip);
            Vector3 slip = node.nd_last_collision_slip;
            if (node.nd_tyre_node)
                Screech(MathF.Min(slip.Length(), average));
            else if (dt > 0 && (i >= options.Length || (options[i] & Node.OPTION_f_NO_SPARKS) == 0))
                OfferSpark(ref node, average, slip, ref hub);
        }
    }

    private void Screech(float slip)
    {
        float excess = slip - ScreechSlip;
        if (excess <= 0)
            return;
        SoundScriptManager.SOUND_MODULATE(m_actor, SoundModulation.SS_MOD_SCREETCH, excess / ScreechSlip);
        SoundScriptManager.SOUND_PLAY_ONCE(m_actor, SoundTrigger.SS_TRIG_SCREETCH);
    }

    /// <summary>A node scraping hard ground fast offers a spark; the hub is looked up at the first offer.</summary>
    private static void OfferSpark(ref node_t node, float averageSlip, Vector3 slip, ref CrashFx? hub)
    {
        if (
            averageSlip <= CrashFx.SCRAPE_MIN_AVG_SLIP
            || slip.LengthSquared() <= CrashFx.SCRAPE_MIN_SLIP * CrashFx.SCRAPE_MIN_SLIP
        )
            return;
        hub ??= CrashFx.Get();
        hub.OfferScrapeSpark(node.AbsPosition, node.Velocity, slip.Length());
    }
}
