using Varnok.Game.Collision.Points;
using Varnok.Game.Sim.Actors;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Game.Sim.Loop;

/// <summary>
/// A step's pass of contact between actors. It runs on one thread, actor after actor, since contacts write to both
/// sides; but most of it is the search for partners' nodes near each cab, which only reads positions. So the search for
/// each actor runs on the pool before it, refitting each tree it queries the first time one is needed, and the pass
/// then takes what it finds in the order it always did.
/// </summary>
public sealed class PartnerPass
{
    private readonly List<Action> m_search_jobs = [];

    /// <param name="pool">Where the search runs; without one, the pass searches as it goes.</param>
    public void Run(List<Actor> actors, InterBroadphase? broadphase, long stepSerial, ThreadPool? pool)
    {
        if (pool is not null)
            SearchAhead(actors, broadphase, stepSerial, pool);
        foreach (Actor actor in actors)
            actor.CollideWithPartners(broadphase, stepSerial);
    }

    private void SearchAhead(List<Actor> actors, InterBroadphase? broadphase, long stepSerial, ThreadPool pool)
    {
        m_search_jobs.Clear();
        foreach (Actor actor in actors)
        {
            if (!actor.PlanPartnerSearch(broadphase, stepSerial))
                continue;

            m_search_jobs.Add(actor.SearchPartners);
            foreach (Actor partner in actor.PlannedPartners)
                partner.AskRefit(stepSerial);
        }
        pool.Parallelize(m_search_jobs);
    }
}
