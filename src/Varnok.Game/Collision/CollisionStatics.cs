using Varnok.Game.Collision.Cabs;
using Varnok.Game.Collision.Kernels;
using Varnok.Game.Collision.Points;
using Varnok.Game.Sim.Actors;

namespace Varnok.Game.Collision;

/// <summary>Puts the contact code's switches and counters back for a fresh start. Main thread, while no task runs.</summary>
public static class CollisionStatics
{
    public static void ResetStatics()
    {
        Collisions.s_incremental_native = true;
        PointColDetector.s_diag_reference = false;
        Actor.s_diag_beam_contact_reference = false;
        CollisionPhaseTimer.thin_region_full = 0;
        CollisionPhaseTimer.thin_step_full = 0;
        DynamicCollisionKernels.SetCabHotSteps(0);
        DynamicCollisionKernels.SetCabDegenerateSkip(false);
    }
}
