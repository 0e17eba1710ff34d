/*
 * Draws the crash effects unseen so that their pipelines are ready before a real crash.
 * OnLateUpdate calls it each frame; it leaves early when switched off, not due or without a path
 * key, and otherwise restarts the countdown on a new key and emits at the target point.
 */
using Varnok.Game.Damage.Glass;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Scene;

namespace Varnok.Game.Fx;

// The hub's share of the pipeline warm-up: after the render path or its set of systems changes, each effect is drawn
// once, unseen, for a few frames.
public sealed partial class CrashFx
{
    private void UpdatePipelineWarm()
    {
        if (!EngineFixes.fx_pipeline_warm)
            return;
        if (!m_warm.Due)
            return;
        int path = FxWarm.PathKey();
        if (path == 0)
            return;

        // The shift leaves two low bits for the systems: path 1 with drips and debris gives 4 + 2
        // + 1 = 7.
        int key = unchecked((path << 2) + (m_drips is not null ? 2 : 0) + (m_debris[0] is not null ? 1 : 0));
        if (m_warm.Restart(key))
        {
            FxWarm.Log(
                "crash fx: sparks, crumbs, glass pieces"
                    + (m_debris[0] is not null ? ", debris" : "")
                    + (m_drips is not null ? ", drips, puddles" : "")
            );
        }
        // Without a target point, Take is not reached and nothing is drawn.
        if (m_warm.Pending && FxWarm.Target() is { } point)
        {
            m_warm.Take();
            FxWarm.Emit(m_sparks, point, sized3d: false);
            FxWarm.Emit(m_shards[0], point, sized3d: true);
            FxWarm.Emit(m_debris[0], point, sized3d: true);
            FxWarm.Emit(m_drips, point, sized3d: false);
            m_puddles?.DrawWarm(point);
            var piece = GlassDebris.WarmMesh();
            FxWarm.Draw(piece, 0, FxWarm.CrackMaterial(2), point, Owner.Layer);
            FxWarm.Draw(piece, 0, FxWarm.CrackMaterial(0), point, Owner.Layer);
        }
    }
}
