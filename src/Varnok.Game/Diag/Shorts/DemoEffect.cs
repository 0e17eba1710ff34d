using System.Numerics;
using Varnok.Game.Fx;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Diag.Shorts;

/// <summary>
/// One of the game's crash effects, played over and over where its object stands while the object is active: the
/// particle demo shows them one at a time. Main thread.
/// </summary>
public sealed class DemoEffect : Component
{
    /// <summary>Seconds between two bursts.</summary>
    private const float Every = 0.7f;

    /// <summary>How many points a pane breaks at in the glass bursts.</summary>
    private const int GlassPoints = 8;

    private static readonly Color k_Paint = new(0.78f, 0.1f, 0.08f);
    private static readonly Color k_Glass = new(0.72f, 0.86f, 0.84f, 0.85f);
    private static readonly Color k_Oil = new(0.09f, 0.07f, 0.04f, 0.9f);

    public Kind kind;

    private float m_wait;

    public enum Kind
    {
        Sparks,
        Debris,
        GlassCrumbs,
        GlassSplinters,
        Drips,
    }

    protected override void OnEnabled() => m_wait = 0;

    protected override void OnUpdate()
    {
        var fx = CrashFx.Get();
        var at = Owner.Position;
        if (kind == Kind.Sparks)
        {
            // Sparks are offered every frame, as a scrape would.
            var along = new Vector3(Dice.Range(-1f, 1f), 0, Dice.Range(-1f, 1f)) * 9;
            fx.OfferScrapeSpark(QorSpace.FromRender(at), QorSpace.FromRender(along), CrashFx.SCRAPE_MIN_SLIP + 8);
            return;
        }

        m_wait -= Clock.DeltaTime;
        if (m_wait > 0)
            return;
        m_wait = Every;
        float floor = CrashFx.Ground(at);
        switch (kind)
        {
            case Kind.Debris:
                fx.EmitDebris(60, at, new Vector3(0, 2, 0), Vector3.UnitY, floor, k_Paint);
                break;
            case Kind.GlassCrumbs:
            case Kind.GlassSplinters:
                Glass(fx, at, floor, cubes: kind == Kind.GlassCrumbs);
                break;
            case Kind.Drips:
                fx.PrewarmLeak(at);
                for (int i = 0; i < 30; i++)
                    fx.EmitDrip(at + Dice.InsideUnitSphere * 0.1f, Vector3.Zero, 1.5f, 0.05f, k_Oil);
                break;
        }
    }

    private static void Glass(CrashFx fx, Vector3 at, float floor, bool cubes)
    {
        var points = new Vector3[GlassPoints];
        var velocities = new Vector3[GlassPoints];
        for (int i = 0; i < GlassPoints; i++)
        {
            points[i] = at + new Vector3(Dice.Range(-0.6f, 0.6f), Dice.Range(-0.3f, 0.3f), 0);
            velocities[i] = new Vector3(Dice.Range(-1f, 1f), Dice.Range(1f, 3f), Dice.Range(2f, 4f));
        }
        fx.EmitGlassShards(points, velocities, GlassPoints, cubes, Vector3.UnitZ, floor, 160, k_Glass);
    }
}
