/*
 * Moves broken glass after a cut. AttachRim ties the teeth left in the frame to three vehicle
 * nodes, and StepRim rebuilds their pose from those nodes and lets cells drop with time or on a
 * jolt. Loose launches free pieces, and StepLoose carries them through flight, landing, rest and
 * fading. Fall links the two, turning a rim cell into a loose piece, or into shards when Take
 * yields none. Shards pass through the shared buffers s_pts and s_vel, which are filled just
 * before each EmitGlassShards call. A released piece must not be touched again in that step.
 */
using System.Numerics;
using Varnok.Game.Gfx;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Damage.Glass;

// How pieces move: rims follow three nodes of the frame and lose teeth, loose slabs fly, land, slide, settle and fade.
public sealed partial class GlassDebris
{
    public static readonly Vector3 GRAVITY = new(0, -9.81f, 0);
    private const float BURST_SPEED = 2.2f;
    private const float BURST_CHANCE = 0.75f;
    private const float BOUNCE = 0.25f;
    private const float GROUND_FRICTION = 0.55f;
    private const float GROUND_SLIDE = 4;
    private const float AIR_DRAG = 0.3f;
    private const float REST_LIFE = 14;
    private const float FLIGHT_LIFE = 12;
    private const float FADE_TIME = 0.6f;
    private const float RIM_DROP_MIN = 3;
    private const float RIM_DROP_MAX = 10;
    /// <summary>
    /// A limit on velocity change per second: with a step of 0.02 the frame must change speed by
    /// more than 1.2 to count as jolted.
    /// </summary>
    private const float RIM_JOLT = 60;
    private const float RIM_GRACE = 0.4f;
    private const float RIM_JOLT_PAUSE = 0.5f;
    private const float ImpactSpeed = 0.3f;
    private const float SoundSpeed = 1;
    /// <summary>
    /// Compared with a squared speed, so a piece comes to rest below 0.2.
    /// </summary>
    private const float RestSpeedSq = 0.04f;
    /// <summary>
    /// A squared horizontal distance: the ground is looked up again once a piece is more than 0.5
    /// from the last lookup.
    /// </summary>
    private const float GroundRequery = 0.25f;
    private const float SpinFloor = 0.001f;
    private const float FaceSettleRate = 10;
    private const float LandedSpinKept = 0.4f;

    /// <summary>Launches a loose piece from a cell, moved on by the time the cut took.</summary>
    private bool Loose(Cell cell, Job job, float late)
    {
        // The empty cell is tested first, so it never takes a piece from the pool.
        if (cell.tris.Length == 0 || Take(rim: false) is not { } piece)
            return false;
        Break b = job.b;
        Setup(piece, b.owner, b.kind, b.tint, job.mat, b.normal);
        piece.go.SetPose(cell.center, Quaternion.Identity);
        Upload(piece, cell, cell.center);
        piece.area = cell.area;

        bool laminated = b.kind == Kind.Laminated;
        // Most pieces leave along the break normal; one in ten of laminated glass, and one in five
        // of other kinds, goes the opposite way.
        float sign = Dice.Value < (laminated ? 0.9f : 0.8f) ? 1 : -1;
        float speed = laminated ? Dice.Range(1, 2.5f) : Dice.Range(0.4f, 2.2f);
        Vector3 ball = Dice.InsideUnitSphere;
        float lift = laminated ? Dice.Range(0.5f, 1.5f) : Dice.Range(0, 0.8f);
        piece.vel = b.velocity + b.normal * sign * speed + ball * 0.6f + Vector3.UnitY * lift;
        Vector3 sphere = Dice.OnUnitSphere;
        piece.spin = sphere * (laminated ? Dice.Range(0.5f, 2.5f) : Dice.Range(2, 9));
        // Catches up in a straight line, without gravity or drag: a speed of 2 and a delay of 0.05
        // move the piece by 0.1.
        piece.go.Position += piece.vel * late;
        s_stat_pieces++;
        return true;
    }

    /// <summary>Binds all rim cells of a cut, as one piece, to three well spread nodes of the pane.</summary>
    private bool AttachRim(Job job, List<Cell> cells)
    {
        Break b = job.b;
        // Both arrays are needed and are read by the same index: node_pos[k] is the position of
        // nodes[k].
        if (b.nodes is not { Length: >= 3 } nodes || b.node_pos is not { Length: >= 3 } at)
            return false;
        var weighted = Vector3.Zero;
        float area = 0;
        foreach (Cell cell in cells)
        {
            weighted += cell.center * cell.area;
            area += cell.area;
        }
        if (area <= 0)
            return false;
        // Area-weighted centre of the cells, used as the piece's origin. The zero-area exit above
        // protects this division.
        Vector3 o = weighted / area;

        var (f, h, g) = FrameNodes(at, o);
        // Frame comes before Take, so nodes that lie in one line fail without taking a piece from
        // the pool.
        if (!Frame(at[f], at[h], at[g], out Quaternion q) || Take(rim: true) is not { } piece)
            return false;
        // The offset and rotation are stored relative to the node frame. Applying q again at bind
        // time gives back position o and identity rotation, so the rim does not jump when
        // attached.
        Quaternion inverse = Quaternion.Inverse(q);
        var rim = new Rim
        {
            gfx = b.gfx,
            na = nodes[f],
            nb = nodes[h],
            nc = nodes[g],
            local_pos = Vector3.Transform(o - at[f], inverse),
            local_rot = inverse,
            drop_in = Dice.Range(RIM_DROP_MIN, RIM_DROP_MAX),
        };
        foreach (Cell cell in cells)
        {
            // Changes the cell in place, so from here on its coordinates are relative to the rim
            // piece, as Fall expects.
            Shift(cell, o);
            rim.cells.Add(cell);
        }
        Setup(piece, b.owner, b.kind, b.tint, job.mat, b.normal);
        piece.rim = rim;
        piece.go.SetPose(o, Quaternion.Identity);
        UploadRim(piece);
        s_stat_rims++;
        return true;
    }

    /// <summary>The node nearest the rim, the one farthest from it, and the one farthest from the line through both.</summary>
    private static (int f, int h, int g) FrameNodes(Vector3[] at, Vector3 o)
    {
        int f = 0;
        for (int k = 1; k < at.Length; k++)
        {
            if (Vector3.DistanceSquared(at[k], o) < Vector3.DistanceSquared(at[f], o))
                f = k;
        }
        // This distance is measured from node f, not from the rim centre, to make the frame's
        // first axis long and so less sensitive to small node movements.
        int h = 0;
        for (int k = 1; k < at.Length; k++)
        {
            if (Vector3.DistanceSquared(at[k], at[f]) > Vector3.DistanceSquared(at[h], at[f]))
                h = k;
        }
        int g = 0;
        // The cross product's length is twice the triangle's area, and with the base fixed it
        // grows with distance from the line. If all nodes are in line, g stays 0 and Frame then
        // refuses the triple.
        float most = Vector3.Cross(at[h] - at[f], at[0] - at[f]).LengthSquared();
        for (int k = 1; k < at.Length; k++)
        {
            float off = Vector3.Cross(at[h] - at[f], at[k] - at[f]).LengthSquared();
            if (off > most)
                (g, most) = (k, off);
        }
        return (f, h, g);
    }

    /// <summary>
    /// Vertices, hull and centre must move together, because Upload and Fall combine them.
    /// </summary>
    private static void Shift(Cell cell, Vector3 o)
    {
        for (int k = 0; k < cell.pos.Length; k++)
            cell.pos[k] -= o;
        for (int k = 0; k < cell.hull.Length; k++)
            cell.hull[k] -= o;
        cell.center -= o;
    }

    /// <summary>The rotation of a node triangle: x along a to b, z along its normal.</summary>
    public static bool Frame(Vector3 a, Vector3 b, Vector3 c, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        Vector3 ab = b - a;
        // Points closer than 0.0001 give no usable direction, and the next test rejects
        // near-straight triples. The rotation is then identity and must not be used as a frame.
        if (ab.LengthSquared() < 1e-8f)
            return false;
        Vector3 n = Vector3.Cross(ab, c - a);
        if (n.LengthSquared() < 1e-10f)
            return false;
        Vector3 z = Vector3.Normalize(n);
        Vector3 x = Vector3.Normalize(ab);
        Vector3 y = Vector3.Cross(z, x);
        // The axes go in as rows because System.Numerics transforms row vectors; as columns they
        // would give the inverse rotation.
        var axes = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(axes));
        return true;
    }

    /// <summary>
    /// The pose is updated even when dt is zero, so the rim stays on its frame; only timers and
    /// drops need time to pass.
    /// </summary>
    private void StepRim(Piece piece, float dt)
    {
        Rim rim = piece.rim!;
        // With the vehicle or its node buffer gone there is nothing to follow, so the piece is
        // given up.
        if (rim.gfx is not { IsDestroyed: false } gfx || gfx.GetSimDataBuffer().simbuf_nodes is not { } nodes)
        {
            Release(piece);
            return;
        }
        if (rim.na >= nodes.Length || rim.nb >= nodes.Length || rim.nc >= nodes.Length)
        {
            Release(piece);
            return;
        }

        Vector3 a = QorSpace.ToRender(nodes[rim.na].AbsPosition);
        Vector3 b = QorSpace.ToRender(nodes[rim.nb].AbsPosition);
        Vector3 c = QorSpace.ToRender(nodes[rim.nc].AbsPosition);
        // If the three nodes collapse into a line or point, the last good pose is kept.
        if (Frame(a, b, c, out Quaternion q))
            piece.go.SetPose(a + Vector3.Transform(rim.local_pos, q), q * rim.local_rot);
        if (dt <= 0)
            return;

        Vector3 v = QorSpace.ToRender(nodes[rim.na].Velocity + nodes[rim.nb].Velocity + nodes[rim.nc].Velocity) / 3;
        // The first step has no earlier velocity to compare with, and the grace time ignores
        // shaking right after the break. The pause keeps one crash from counting as a jolt on
        // every step.
        bool jolt =
            rim.has_vel
            && rim.age > RIM_GRACE
            && rim.jolt_pause <= 0
            && Vector3.Distance(v, rim.last_vel) > RIM_JOLT * dt;
        (rim.last_vel, rim.has_vel) = (v, true);
        rim.age += dt;
        rim.drop_in -= dt;
        rim.jolt_pause -= dt;

        // No cell has index -1, so nothing falls when the timed draw below fails, which happens
        // about half the time.
        int target = -1;
        if (jolt)
        {
            rim.jolt_pause = RIM_JOLT_PAUSE;
        }
        else
        {
            if (rim.drop_in > 0)
                return;
            rim.drop_in = Dice.Range(RIM_DROP_MIN, RIM_DROP_MAX);
            if (Dice.Value < 0.5f)
                target = Dice.Range(0, rim.cells.Count);
        }

        bool dropped = false;
        // Runs backwards because RemoveAt shifts later cells down. A jolt gives each cell an even
        // chance to fall, while the timer removes only the target.
        for (int k = rim.cells.Count - 1; k >= 0; k--)
        {
            if (jolt ? Dice.Value >= 0.5f : k != target)
                continue;
            Cell cell = rim.cells[k];
            rim.cells.RemoveAt(k);
            Fall(piece, cell, v);
            dropped = true;
        }
        if (!dropped)
            return;
        // The mesh is rebuilt once after all drops; a rim with no cells left goes back to the
        // pool.
        if (rim.cells.Count > 0)
            UploadRim(piece);
        else
            Release(piece);
    }

    /// <summary>One cell falls out of a rim: as a loose piece, or as shards when the pool is full.</summary>
    private void Fall(Piece r, Cell cell, Vector3 v)
    {
        Quaternion rotation = r.go.Rotation;
        if (Take(rim: false) is { } p)
        {
            Setup(p, r.owner, r.kind, r.tint, r.mr.Material, r.face);
            // The cell's centre is in rim coordinates, so it is turned into a world position here,
            // while Upload takes the same centre as the new piece's origin.
            p.go.SetPose(r.go.TransformPoint(cell.center), rotation);
            Upload(p, cell, cell.center);
            p.area = cell.area;
            p.vel = v + Dice.InsideUnitSphere * 0.5f;
            p.spin = Dice.OnUnitSphere * Dice.Range(1, 5);
            s_stat_pieces++;
            return;
        }

        // At least one point is emitted, even without a hull. Longer hulls are sampled evenly: 10
        // points in 4 slots use 0, 2, 5 and 7.
        int n = cell.hull.Length == 0 ? 1 : Math.Min(cell.hull.Length, ShardSlots);
        for (int j = 0; j < n; j++)
        {
            Vector3 local = cell.hull.Length == 0 ? cell.center : cell.hull[cell.hull.Length * j / n];
            s_pts[j] = r.go.TransformPoint(local);
            s_vel[j] = v;
        }
        float ground = m_ground(s_pts[0]);
        // Negative infinity means no ground was found, so a floor a fixed distance below the first
        // point stands in.
        float floor = float.IsNegativeInfinity(ground) ? s_pts[0].Y - FloorBelowHit : ground;
        float amount = Math.Clamp(cell.area * CRUMBS_PER_M2, 4, 30);
        EmitGlassShards(n, r.kind == Kind.Tempered, Vector3.Transform(r.face, rotation), floor, amount, r.tint);
    }

    private void StepLoose(Piece piece, float dt)
    {
        // A negative fade means not fading. Fading runs on Clock.DeltaTime and before the dt
        // check, so it continues when dt is zero. Halfway through FADE_TIME the scale is 0.5.
        if (piece.fade >= 0)
        {
            piece.fade += Clock.DeltaTime;
            float s = 1 - piece.fade / FADE_TIME;
            if (s <= 0)
            {
                Release(piece);
                return;
            }
            piece.go.LocalScale = new Vector3(s);
        }
        if (dt <= 0)
            return;

        Vector3 position = piece.go.Position;
        Quaternion rotation = piece.go.Rotation;
        if (!piece.resting)
        {
            float damp = MathF.Max(0, 1 - AIR_DRAG * dt);
            // Velocity is updated before position, and the drag factor stops at zero so a long
            // step cannot reverse the motion.
            piece.vel = (piece.vel + GRAVITY * dt) * damp;
            float turn = piece.spin.Length();
            // Guards the division by the spin's length, which may be zero.
            if (turn > SpinFloor)
                rotation = Quaternion.Normalize(
                    Quaternion.CreateFromAxisAngle(piece.spin / turn, turn * dt) * rotation
                );
            piece.flight += dt;
            position += piece.vel * dt;
        }

        // Height of the lowest hull point relative to the origin. Starting at 0 means an empty
        // hull rests on its origin.
        float lowest = 0;
        for (int k = 0; k < piece.hull_n; k++)
            lowest = MathF.Min(lowest, Vector3.Transform(piece.hull[k], rotation).Y);
        float dx = position.X - piece.ground_at.X;
        float dz = position.Z - piece.ground_at.Z;
        if (float.IsNegativeInfinity(piece.ground) || dx * dx + dz * dz > GroundRequery)
        {
            piece.ground = m_ground(position);
            piece.ground_at = new Vector3(position.X, 0, position.Z);
        }

        // Depth of the lowest point below the ground. For a resting piece it may be negative,
        // which lowers the piece again as it flattens.
        float o = piece.ground - (position.Y + lowest);
        if (o > 0 || piece.resting)
        {
            position.Y += o;
            if (piece.vel.Y < -ImpactSpeed)
            {
                // A burst has already released the piece, so the step must end before a pose is
                // written.
                if (TryBurst(piece, position))
                    return;
                Land(piece, position);
            }
            else
            {
                // Slow contact ends the bouncing. Gravity adds only about 0.2 in a step of 0.02,
                // below ImpactSpeed, so a piece lying still does not keep landing.
                piece.vel.Y = MathF.Max(piece.vel.Y, 0);
            }
            float k = MathF.Max(0, 1 - GROUND_SLIDE * dt);
            (piece.vel.X, piece.vel.Z, piece.spin) = (piece.vel.X * k, piece.vel.Z * k, piece.spin * k);
            rotation = SettleFace(piece, rotation, dt);
            if (!piece.resting && piece.vel.LengthSquared() < RestSpeedSq)
                (piece.vel, piece.spin, piece.resting) = (Vector3.Zero, Vector3.Zero, true);
        }
        piece.go.SetPose(position, rotation);
        Age(piece, dt);
    }

    private bool TryBurst(Piece piece, Vector3 position)
    {
        // The random draw comes last, so it is made only for a fast, unfaded tempered piece. Each
        // such landing draws again.
        bool burst =
            piece.vel.Y < -BURST_SPEED && piece.kind == Kind.Tempered && piece.fade < 0 && Dice.Value < BURST_CHANCE;
        if (!burst)
            return false;
        // Burst reads its points from the object's transform, so the corrected position has to be
        // stored first.
        piece.go.Position = position;
        Burst(piece);
        return true;
    }

    private static void Land(Piece piece, Vector3 position)
    {
        // Volume comes from the falling speed, so it is played before the bounce changes it. A
        // speed of 4 gives 0.32, and 1.5 is raised to 0.15.
        if (piece.vel.Y < -SoundSpeed)
            PlayGlassDebris(position, Math.Clamp(-0.08f * piece.vel.Y, 0.15f, 0.45f));
        // A fall at 2 rebounds at 0.5, while sideways speed keeps a little over half.
        piece.vel = new Vector3(piece.vel.X * GROUND_FRICTION, piece.vel.Y * -BOUNCE, piece.vel.Z * GROUND_FRICTION);
        piece.spin *= LandedSpinKept;
    }

    /// <summary>Turns a piece on the ground part of the way to lie flat, on whichever face is nearer to down.</summary>
    private static Quaternion SettleFace(Piece piece, Quaternion rotation, float dt)
    {
        Vector3 f = Vector3.Transform(piece.face, rotation);
        Vector3 target = f.Y >= 0 ? Vector3.UnitY : -Vector3.UnitY;
        Quaternion correction = Quaternion.Slerp(
            Quaternion.Identity,
            Geometry.FromTo(f, target),
            MathF.Min(1, FaceSettleRate * dt)
        );
        return Quaternion.Normalize(correction * rotation);
    }

    /// <summary>
    /// Setting fade to 0 only starts the fade; StepLoose shrinks and releases the piece in later
    /// steps. Flight time keeps adding up across bounces until the piece rests.
    /// </summary>
    private static void Age(Piece piece, float dt)
    {
        if (piece.fade >= 0)
            return;
        if (piece.resting)
        {
            piece.rest += dt;
            if (piece.rest > REST_LIFE)
                piece.fade = 0;
        }
        else if (piece.flight > FLIGHT_LIFE)
        {
            piece.fade = 0;
        }
    }

    /// <summary>A tempered piece that lands hard bursts into shards.</summary>
    private void Burst(Piece piece)
    {
        // Slot 0 holds the piece's origin, so hull point j - 1 goes to slot j and the total is
        // capped by the buffer size.
        int n = Math.Min(ShardSlots, piece.hull_n + 1);
        s_pts[0] = piece.go.Position;
        for (int j = 1; j < n; j++)
            s_pts[j] = piece.go.TransformPoint(piece.hull[j - 1]);
        for (int j = 0; j < n; j++)
            s_vel[j] = piece.vel * 0.3f;
        EmitGlassShards(
            n,
            true,
            Vector3.UnitY,
            piece.ground,
            Math.Clamp(piece.area * CRUMBS_PER_M2 * 1.4f, 10, 50),
            piece.tint
        );
        PlayGlassDebris(piece.go.Position, 0.4f);
        s_stat_bursts++;
        // Released last, since the shards and the sound still read the piece's position, area and
        // tint.
        Release(piece);
    }

    /// <summary>Binds a rim piece to three nodes of its vehicle. Main thread.</summary>
    public sealed class Rim
    {
        public GfxActor? gfx;
        public int na;
        public int nb;
        public int nc;
        /// <summary>
        /// Pose of the piece in the frame of the three nodes, with node na as origin. Fixed at
        /// binding.
        /// </summary>
        public Vector3 local_pos;
        public Quaternion local_rot = Quaternion.Identity;
        /// <summary>
        /// Cells still held in the frame, in the piece's own coordinates. Fall takes over each one
        /// removed.
        /// </summary>
        public readonly List<Cell> cells = [];
        public float age;
        /// <summary>
        /// Seconds to the next timed drop. It also runs down during jolts, but is only acted on in
        /// a step without one.
        /// </summary>
        public float drop_in;
        public float jolt_pause;
        public Vector3 last_vel;
        public bool has_vel;
    }
}
