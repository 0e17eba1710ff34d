/*
 * Turns breakages and leaks into particles with limits on distance and number. A glass or debris
 * throw is dropped if far from the viewer, scaled by quality, given a system by PickSystem and
 * then emitted piece by piece. Shard systems are made in the hub's Init, debris systems at the
 * first throw or prewarm, and drips only by PrewarmLeak. Glass draws on the shared Dice, while
 * debris has its own seeded sequence. SetSystemSpeeds passes changes of simulation speed to
 * whichever systems exist.
 */
using System.Numerics;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Fx;

// Glass shards, body debris and drips: pieces that tumble, fall and come to rest on a floor plane set at the ground
// below each throw. A system has one floor, so throws are grouped into systems by floor height.
public sealed partial class CrashFx
{
    public const int SHARD_SYSTEMS = 4;
    public const int MAX_SHARDS = 260;
    public const int DEBRIS_SYSTEMS = 2;
    public const int MAX_DEBRIS = 220;
    public const int MAX_DRIPS = 96;

    private const float SameFloor = 0.1f;
    private const int MinShards = 3;
    private const int DebrisBudgetCeiling = 440;
    private const uint DebrisSeed = 0x9E3779B9;

    /// <summary>
    /// Indexed by m_quality_level, which UpdateQuality clamps to 0 to 3, so this table and the drip
    /// limits need four entries each.
    /// </summary>
    private static readonly float[] DebrisShareByLevel = [0.375f, 0.625f, 1, 1.375f];
    private static readonly int[] DripLimitByLevel = [0, 32, 64, 96];
    private static readonly ProfileMarker s_pm_debris = new("Qor.Debris");

    /// <summary>
    /// Must not become zero, since the shifts and xors in DebrisRand would then yield zero for
    /// ever. ResetStatics puts the seed back.
    /// </summary>
    private static uint s_debris_rng = DebrisSeed;

    private readonly ParticleEmitter?[] m_shards = new ParticleEmitter?[SHARD_SYSTEMS];
    private readonly SceneObject?[] m_shard_floors = new SceneObject?[SHARD_SYSTEMS];
    /// <summary>
    /// The Clock.Time of each system's last throw; zero means not used yet, and PickSystem relies
    /// on that.
    /// </summary>
    private readonly float[] m_shard_used = new float[SHARD_SYSTEMS];
    private readonly ParticleEmitter?[] m_debris = new ParticleEmitter?[DEBRIS_SYSTEMS];
    private readonly SceneObject?[] m_debris_floors = new SceneObject?[DEBRIS_SYSTEMS];
    private readonly float[] m_debris_used = new float[DEBRIS_SYSTEMS];
    private ParticleEmitter? m_drips;

    /// <summary>Throws glass from the points of a broken pane: crumbs from tempered glass, splinters from the rest.</summary>
    public void EmitGlassShards(
        Vector3[] points,
        Vector3[] velocities,
        int count,
        bool cubes,
        Vector3 normal,
        float floor,
        float amount,
        Color tint
    )
    {
        // The count is tested first, so an empty throw never reads points[0]. That one point
        // decides the distance for the whole pane.
        if (count == 0 || !IsNearCamera(points[0]))
            return;

        // At least three pieces fly however low the quality: 0.45 times an amount of 4 is 1.8,
        // rounded to 2 and raised to 3.
        int n = Math.Max((int)MathF.Round(m_quality * amount, MidpointRounding.ToEven), MinShards);
        var system = PickSystem(m_shards!, m_shard_floors!, m_shard_used, MAX_SHARDS, points[0], floor, n);
        for (int i = 0; i < n; i++)
        {
            // One index picks both position and velocity, so the two arrays must run in parallel
            // for at least count entries.
            int g = RandInt(0, count);
            // About 65% of the pieces leave along the normal and the rest against it, so glass
            // falls on both sides of the pane.
            float sign = Dice.Value < 0.65f ? 1 : -1;
            Vector3 velocity =
                velocities[g] * U(0.5f, 0.9f)
                + normal * (sign * U(0.3f, 2.4f))
                + Dice.InsideUnitSphere
                + Vector3.UnitY * U(0, 1);
            // One factor for all three channels varies the brightness but keeps the tint's hue.
            float k = U(0.85f, 1.1f);
            var colour = new Color(tint.R * k, tint.G * k, tint.B * k, tint.A * U(0.8f, 1));
            // The mesh index is a position in the ShardMeshes list: crumbs count from 0 and
            // splinters from 2, so the order of that list matters.
            var shard = new Particle(points[g] + Dice.InsideUnitSphere * 0.02f, velocity, U(7, 11), 0, (Color32)colour)
            {
                Size = ShardSize() * new Vector3(U(0.75f, 1.25f), U(0.75f, 1.25f), U(0.75f, 1.25f)),
                Rotation = new Vector3(U(0, 360), U(0, 360), U(0, 360)),
                MeshIndex = cubes ? RandInt(0, 2) : RandInt(2, 4),
            };
            system.Emit(shard);
        }
    }

    /// <summary>Makes the debris systems ahead of the first crash.</summary>
    public void PrewarmDebris()
    {
        // Both systems are made in one go, so the first entry answers for the pair here and in the
        // warm-up.
        if (m_debris[0] is not null)
            return;
        for (int i = 0; i < DEBRIS_SYSTEMS; i++)
            (m_debris[i], m_debris_floors[i]) = CreateDebrisSystem(i);
    }

    /// <summary>Throws bits of a broken body: paint flakes in its colour, dark plastic and bare metal.</summary>
    public void EmitDebris(int count, Vector3 position, Vector3 baseVelocity, Vector3 normal, float floor, Color paint)
    {
        if (count < 1 || !IsNearCamera(position))
            return;
        using var _ = s_pm_debris.Sample();
        PrewarmDebris();

        // The cap covers both systems together. With a cap of 160 and 90 + 50 alive, 20 places
        // remain, and a request for 30 is cut to 20.
        int room = DebrisCap() - m_debris[0]!.Count - m_debris[1]!.Count;
        if (room <= 0)
            return;
        int asked = Math.Max((int)MathF.Round(m_quality * count, MidpointRounding.ToEven), 1);
        asked = Math.Min(asked, room);
        var system = PickSystem(m_debris!, m_debris_floors!, m_debris_used, MAX_DEBRIS, position, floor, asked);
        // The system picked may still hold live pieces. This limit only bites when the cap exceeds
        // MAX_DEBRIS; below that, room already keeps the request within one system.
        int free = MAX_DEBRIS - system.Count;
        if (free < 1)
            return;

        int n = Math.Max(1, Math.Min(asked, free));
        for (int i = 0; i < n; i++)
            system.Emit(DebrisPiece(position, baseVelocity, normal, paint));
    }

    /// <summary>Makes the drip system and the puddles ahead of a leak, and readies the puddles' shader there.</summary>
    public void PrewarmLeak(Vector3 point)
    {
        // Calling again keeps the existing system and puddles and only warms the puddles at the
        // new point.
        m_drips ??= CreateDripSystem();
        m_puddles ??= new FluidPuddles(Owner);
        m_puddles.Warm(point);
    }

    public void EmitDrip(Vector3 position, Vector3 velocity, float lifetime, float size, Color colour)
    {
        // Drips are dropped until PrewarmLeak has run. At quality level 0 the limit is 0, so even
        // an empty system refuses them.
        if (m_drips is null || m_drips.Count >= DripLimitByLevel[m_quality_level])
            return;
        m_drips.Emit(position, velocity + new Vector3(0, -0.2f, 0), MathF.Max(lifetime, 0.05f), size, (Color32)colour);
    }

    /// <summary>The next number of the debris pieces' own sequence, in [0, 1); the same in every run.</summary>
    internal static float DebrisRand()
    {
        // A 32-bit xorshift step; all three shifts feed the stored state, so each call moves the
        // sequence on by one.
        uint state = s_debris_rng;
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        s_debris_rng = state;
        // The top 24 bits fit a float exactly, so the largest result is 16777215 / 16777216 and
        // never rounds up to 1.
        return (state >> 8) / 16777216f;
    }

    internal static float DebrisRange(float low, float high) => low + (high - low) * DebrisRand();

    /// <summary>A point inside the unit ball, or zero after eight misses.</summary>
    internal static Vector3 DebrisInSphere()
    {
        // Points are drawn in the enclosing cube and kept if inside the ball, which about 52% are;
        // eight misses in a row happen roughly 0.3% of the time. Each try uses three draws.
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3(DebrisRange(-1, 1), DebrisRange(-1, 1), DebrisRange(-1, 1));
            if (p.LengthSquared() <= 1)
                return p;
        }
        return Vector3.Zero;
    }

    /// <summary>The live pieces of both debris systems, or 0 before they exist.</summary>
    internal int LiveDebris => (m_debris[0]?.Count ?? 0) + (m_debris[1]?.Count ?? 0);

    internal int LiveShards(int system) => m_shards[system]!.Count;

    internal float ShardFloor(int system) => m_shard_floors[system]!.Position.Y;

    internal int LiveDrips => m_drips?.Count ?? 0;

    /// <summary>
    /// A system for a throw: a used one on the same floor with room, else an empty one, else the one used longest
    /// ago, whose floor then moves to the throw.
    /// </summary>
    private static ParticleEmitter PickSystem(
        ParticleEmitter[] systems,
        SceneObject[] floors,
        float[] used,
        int capacity,
        Vector3 at,
        float floor,
        int n
    )
    {
        int pick = -1;
        for (int i = 0; i < systems.Length && pick < 0; i++)
        {
            // An unused system is passed over because its floor has not been placed yet. The whole
            // throw must fit: 250 alive plus 15 exceeds 260, so that system is refused.
            if (used[i] > 0 && MathF.Abs(floors[i].Position.Y - floor) < SameFloor && systems[i].Count + n <= capacity)
                pick = i;
        }
        for (int i = 0; i < systems.Length && pick < 0; i++)
        {
            // With no live pieces, the floor can move without disturbing anything.
            if (systems[i].Count == 0)
                pick = i;
        }
        if (pick < 0)
        {
            pick = 0;
            for (int i = 1; i < systems.Length; i++)
            {
                // The strict comparison leaves ties with the lower index.
                if (used[i] < used[pick])
                    pick = i;
            }
        }

        // Small differences keep the old plane, so a throw at 2.06 rests on a floor at 2.00. The
        // comparison is with the placed floor, not the last throw, so small steps cannot add up.
        if (MathF.Abs(floors[pick].Position.Y - floor) >= SameFloor || used[pick] <= 0)
            floors[pick].Position = new Vector3(at.X, floor, at.Z);
        used[pick] = Clock.Time;
        return systems[pick];
    }

    private static float ShardSize()
    {
        // The first draw picks a band, 70% small, 25% middle and 5% large; a second draw places
        // the size within it.
        float size = Dice.Value;
        if (size < 0.7f)
            return U(0.005f, 0.012f);
        return size < 0.95f ? U(0.012f, 0.025f) : U(0.025f, 0.045f);
    }

    /// <summary>The debris cap of the quality level: 60, 100, 160 and 220 pieces with the default setting.</summary>
    private int DebrisCap() =>
        Math.Min(
            DebrisBudgetCeiling,
            (int)MathF.Round(DebrisShareByLevel[m_quality_level] * EngineFixes.debris_max, MidpointRounding.ToEven)
        );

    /// <summary>One piece of debris, every draw from the debris sequence in a fixed order.</summary>
    private static Particle DebrisPiece(Vector3 position, Vector3 baseVelocity, Vector3 normal, Color paint)
    {
        // Operands are evaluated left to right, so source order is draw order. Adding, removing or
        // moving a draw changes every later piece.
        Vector3 at = position + DebrisInSphere() * 0.05f;
        Vector3 velocity =
            baseVelocity
            + normal * DebrisRange(0.5f, 3)
            + DebrisInSphere() * 2.5f
            + Vector3.UnitY * DebrisRange(0.5f, 2.5f);

        // Shares are 55% paint, 30% plastic and 15% metal. Mesh numbers index the DebrisMeshes
        // list, and some are shared between kinds.
        float kind = DebrisRand();
        int mesh;
        Color colour;
        if (kind < 0.55f)
        {
            float shade = DebrisRange(0.85f, 1.1f);
            mesh = DebrisRand() < 0.7f ? 0 : 1;
            colour = new Color(paint.R * shade, paint.G * shade, paint.B * shade, 0.35f);
        }
        else if (kind < 0.85f)
        {
            mesh = DebrisRand() < 0.6f ? 1 : 2;
            colour = new Color(0.05f, 0.05f, 0.055f, 0);
        }
        else
        {
            mesh = DebrisRand() < 0.5f ? 3 : 2;
            colour = new Color(0.45f, 0.45f, 0.47f, 1);
        }

        // About 8% are large pieces. Each axis then varies by up to a fifth, so the longest scale
        // is 0.09 * 1.2 = 0.108.
        float s = DebrisRand() < 0.08f ? DebrisRange(0.05f, 0.09f) : DebrisRange(0.012f, 0.045f);
        var size = s * new Vector3(DebrisRange(0.8f, 1.2f), DebrisRange(0.8f, 1.2f), DebrisRange(0.8f, 1.2f));
        var rotation = new Vector3(DebrisRange(0, 360), DebrisRange(0, 360), DebrisRange(0, 360));
        return new Particle(at, velocity, DebrisRange(6, 9), 0, (Color32)colour)
        {
            Size = size,
            Rotation = rotation,
            MeshIndex = mesh,
        };
    }

    /// <summary>
    /// Init must run this before shards are thrown, counted or given a speed, as those paths take
    /// the entries as not null.
    /// </summary>
    private void CreateShardSystems()
    {
        for (int i = 0; i < SHARD_SYSTEMS; i++)
        {
            // The floor is an object of its own, so PickSystem can move it without moving the
            // emitter.
            var floor = new SceneObject("ShardFloor" + i, Owner);
            var system = new SceneObject("GlassShards" + i, Owner).Add(
                new ParticleEmitter
                {
                    Capacity = MAX_SHARDS,
                    Gravity = 1,
                    Drag = 0.5f,
                    Shape = ParticleShape.Mesh,
                    Meshes = ShardMeshes(),
                    ColorOverLife = ColorRamp.Fade((0, 1), (0.85f, 1), (1, 0)),
                    Tumble = 12,
                    SpinOverLife = SpinDown(0.12f),
                    Floor = new ParticleFloor(floor, Bounce: 0.15f, Dampen: 0.7f, RadiusScale: 0.4f),
                    Speed = MathF.Max(m_sim_speed, MinSystemSpeed),
                }
            );
            system.Material = ShardMaterial();
            (m_shards[i], m_shard_floors[i]) = (system, floor);
        }
    }

    /// <summary>
    /// Speed is set here because SetSystemSpeeds runs only when the speed changes, and a system
    /// made later would miss the current value.
    /// </summary>
    private (ParticleEmitter, SceneObject) CreateDebrisSystem(int index)
    {
        var floor = new SceneObject("DebrisFloor" + index, Owner);
        var system = new SceneObject("CrashDebris" + index, Owner).Add(
            new ParticleEmitter
            {
                Capacity = MAX_DEBRIS,
                Gravity = 1,
                Drag = 0.3f,
                Shape = ParticleShape.Mesh,
                Meshes = DebrisMeshes(),
                SizeOverLife = new Curve((0, 1), (0.9f, 1), (1, 0)),
                Tumble = 15,
                SpinOverLife = SpinDown(0.15f),
                Floor = new ParticleFloor(floor, Bounce: 0.25f, Dampen: 0.6f, RadiusScale: 0.5f),
                Speed = MathF.Max(m_sim_speed, MinSystemSpeed),
            }
        );
        system.Material = DebrisMaterial();
        return (system, floor);
    }

    /// <summary>
    /// Drips get no floor, so only their lifetime ends them.
    /// </summary>
    private ParticleEmitter CreateDripSystem()
    {
        var system = new SceneObject("FluidDrips", Owner).Add(
            new ParticleEmitter
            {
                Capacity = MAX_DRIPS,
                Gravity = 1,
                Shape = ParticleShape.Stretched,
                VelocityScale = 0.02f,
                LengthScale = 1.5f,
                MaxScreenSize = 0.05f,
                Speed = MathF.Max(m_sim_speed, MinSystemSpeed),
            }
        );
        system.Material = DripMaterial();
        return system;
    }

    /// <summary>Full spin at birth, easing to none at the knee, a share of the life.</summary>
    private static Curve SpinDown(float knee) => new((0, 1), (knee, 0)) { Eased = true };

    /// <summary>Every particle system of the hub, for following the simulation's speed.</summary>
    private void SetSystemSpeeds(float speed)
    {
        float given = MathF.Max(speed, MinSystemSpeed);
        m_sparks!.Speed = given;
        foreach (var system in m_shards)
            system!.Speed = given;
        // Debris and drips may not exist yet, unlike the sparks and shards that Init makes.
        foreach (var system in m_debris)
        {
            if (system is not null)
                system.Speed = given;
        }
        if (m_drips is not null)
            m_drips.Speed = given;
    }

    /// <summary>Paint damage throws its debris here, onto the ground below each throw.</summary>
    internal static void OnPaintDebris(CarPaintDamage.DebrisThrow thrown)
    {
        // The search starts above the point, so it can find a surface higher than the throw. In
        // that case, or without a map, the floor supplied with the throw is used.
        float ground = Ground(thrown.pos);
        float floor = float.IsNegativeInfinity(ground) || ground > thrown.pos.Y ? thrown.floor : ground;
        Get().EmitDebris(thrown.count, thrown.pos, thrown.vel, thrown.outward, floor, thrown.color);
    }
}
