using System.Diagnostics;
using System.Numerics;
using Varnok.Game.Fx;
using Varnok.Game.Gfx;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Loop.Probes;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Damage.Glass;

/// <summary>
/// Turns shattered panes into pieces: rim teeth that stay in the frame, slabs that fall and settle, and crumbs. One per
/// scene, on its own object. Main thread; only the cutting runs on the background pool.
/// </summary>
public sealed partial class GlassDebris : Component
{
    public const string ObjectName = "Qor GlassDebris";
    private const float MAX_FX_DISTANCE = 90;
    private const float MAX_PANE_REACH = 50;
    private const float CRUMBS_PER_M2 = 900;
    private const float LaminatedCrumbsPerM2 = 45;
    private const float LensCrumbShare = 0.35f;
    private const float MinCrumbs = 6;
    private const float MaxCrumbs = 160;
    private const int ShardSlots = 32;
    private const float MaxFrameSeconds = 0.1f;
    private const float FloorBelowHit = 1.5f;
    private const float AreaVolume = 0.25f;
    private const float BaseVolume = 0.75f;
    private const int DefaultQuality = 2;
    private const float CrazeRange = 0.03125f;
    private const float CrazeTexel = 0.00390625f;
    private const float CrazeSmoothness = 0.85f;
    private const float CullBackFaces = 2;

    /// <summary>The kind of glass.</summary>
    public enum Kind
    {
        Tempered,
        Laminated,
        Lens,
    }

    /// <summary>What a cut seed becomes.</summary>
    public enum Role
    {
        Rim,
        Loose,
        Crumbs,
    }

    private static GlassDebris? s_instance;
    private static readonly Vector3[] s_pts = new Vector3[ShardSlots];
    private static readonly Vector3[] s_vel = new Vector3[ShardSlots];

    public static int s_stat_pieces;
    public static int s_stat_rims;
    public static int s_stat_bursts;
    public static int s_stat_cuts;
    public static double s_stat_cut_ms;
    public static double s_stat_finish_ms;

    private readonly List<Job> m_jobs = [];
    private readonly List<Piece> m_pieces = [];
    private readonly Dictionary<Material, Material> m_craze = [];
    private readonly Dictionary<Material, Material> m_webbed = [];

    /// <summary>For panes without a material of their own: made once per kind, not once per pane.</summary>
    private Material? m_bare_craze;
    private Material? m_bare_webbed;
    private bool m_prune_pending;
    private int m_quality = DefaultQuality;

    /// <summary>Where reach is judged from; the main camera unless someone sets another.</summary>
    public SceneObject? m_cam;

    /// <summary>The height of the ground under a point, or minus infinity.</summary>
    internal Func<Vector3, float> m_ground = CrashFx.Ground;

    /// <summary>The hub, made on first use.</summary>
    public static GlassDebris Get() =>
        s_instance is { IsDestroyed: false } hub ? hub : new SceneObject(ObjectName).Add(new GlassDebris());

    public IReadOnlyList<Job> Jobs => m_jobs;
    public IReadOnlyList<Piece> Pieces => m_pieces;

    public static void ResetStatics()
    {
        s_instance = null;
        s_warm_mesh = null;
        (s_stat_pieces, s_stat_rims, s_stat_bursts, s_stat_cuts) = (0, 0, 0, 0);
        (s_stat_cut_ms, s_stat_finish_ms) = (0, 0);
    }

    /// <summary>Takes a shattered pane: plays its sound and starts cutting it, when it is near enough to be seen.</summary>
    public void Shatter(Break b)
    {
        if (b.kind == Kind.Lens)
            CrashFx.Get().PlayLensSound(b.hit, true);
        else
            CrashFx.Get().PlayGlassSound(b.hit, true, Math.Clamp(b.area, 0, 1) * AreaVolume + BaseVolume);
        if (b.pos.Length < 3 || !NearCamera(b.hit) || !WithinReach(b))
            return;

        bool web = b.kind == Kind.Laminated && b.material?.Shader.Name != GlassDamage.CrackedGlassShader;
        var job = new Job(b, PieceMaterial(b, web));
        bool canRim = b.gfx != null && b.nodes is { Length: > 2 };
        int seed = Dice.Range(1, int.MaxValue);
        var cutter = new Cutter(b, web, canRim, seed);
        job.task = BackgroundWork.Run(cutter.Run);
        m_jobs.Add(job);
    }

    /// <summary>Forgets one car's debris: its rim pieces after a restore, everything when its glass is destroyed.</summary>
    public static void Drop(object owner, bool all)
    {
        if (s_instance is not { IsDestroyed: false } hub)
            return;
        foreach (Piece piece in hub.m_pieces)
        {
            if (piece.live && piece.owner == owner && (all || piece.rim != null))
                hub.Release(piece);
        }
        if (all)
        {
            hub.m_jobs.RemoveAll(job => job.b.owner == owner);
            hub.PruneMaterials(hub.m_craze);
            hub.PruneMaterials(hub.m_webbed);
            hub.m_prune_pending = true;
            return;
        }
        foreach (Job job in hub.m_jobs)
        {
            if (job.b.owner == owner)
                job.no_rim = true;
        }
    }

    protected override void OnCreated() => s_instance = this;

    protected override void OnLateUpdate()
    {
        HitchProbe.Switch(HitchProbe.GLASS);
        if (m_prune_pending)
        {
            m_prune_pending = false;
            PruneMaterials(m_craze);
            PruneMaterials(m_webbed);
        }
        m_quality = Math.Clamp(GameSettings.GetInt(SettingKey.Quality), 0, MAX_PIECES.Length - 1);
        if (m_cam is not { IsDestroyed: false } && Camera.Main is { } main)
            m_cam = main.Owner;

        float speed = TimeScale();
        Step(speed, speed * MathF.Min(Clock.DeltaTime, MaxFrameSeconds));
    }

    protected override void OnDestroyed()
    {
        if (s_instance == this)
            s_instance = null;
        foreach (Material material in m_craze.Values.Concat(m_webbed.Values))
            material.Destroy();
        m_bare_craze?.Destroy();
        m_bare_webbed?.Destroy();
        foreach (Piece piece in m_pieces)
            piece.mesh.Destroy();
    }

    /// <summary>The pace of simulated time this frame; nothing moves while the game is paused.</summary>
    public static float TimeScale()
    {
        if (App.SimPaused)
            return 0;
        if (App.g_game_context?.GetActorManager() is not { } actors)
            return 1;
        return EngineFixes.sim_time_consumers ? actors.GetFrameTimeScale() : actors.simulationSpeed;
    }

    /// <summary>Finishes the cuts that completed, then moves every live piece.</summary>
    internal void Step(float speed, float dt)
    {
        for (int i = 0; i < m_jobs.Count; i++)
        {
            Job job = m_jobs[i];
            if (!job.task!.IsCompleted)
                continue;
            m_jobs.RemoveAt(i--);
            if (job.task.IsCompletedSuccessfully)
                Finish(job, job.task.Result, speed);
            else
                Log.Warning(
                    "[Qor] GlassDebris: cut failed: "
                        + (job.task.Exception?.GetBaseException().ToString() ?? "cancelled")
                );
        }
        for (int i = 0; i < m_pieces.Count; i++)
        {
            Piece piece = m_pieces[i];
            if (!piece.live)
                continue;
            if (piece.rim != null)
                StepRim(piece, dt);
            else
                StepLoose(piece, dt);
        }
    }

    private bool NearCamera(Vector3 point) =>
        m_cam is not { IsDestroyed: false } camera
        || Vector3.DistanceSquared(camera.Position, point) < MAX_FX_DISTANCE * MAX_FX_DISTANCE;

    private static bool WithinReach(Break b)
    {
        foreach (Vector3 p in b.pos)
        {
            if (Vector3.DistanceSquared(p, b.hit) >= MAX_PANE_REACH * MAX_PANE_REACH)
                return false;
        }
        return true;
    }

    /// <summary>The material of a pane's pieces: a lens keeps its own, other glass a crazed or webbed copy.</summary>
    private Material? PieceMaterial(Break b, bool web)
    {
        if (b.kind == Kind.Lens)
            return b.source ?? b.material;
        if (b.kind == Kind.Laminated && !web)
            return b.material ?? b.source;

        Material? orig = b.source ?? b.material;
        Dictionary<Material, Material> cache = web ? m_webbed : m_craze;
        Material? cached =
            orig != null ? cache.GetValueOrDefault(orig)
            : web ? m_bare_webbed
            : m_bare_craze;
        if (cached is { IsDestroyed: false })
        {
            GlassDamage.ApplyNet(cached);
            return cached;
        }

        if (GlassDamage.CreateCrackMaterial(orig) is not { } made)
            return orig;
        made.SetFloat("_Cull", CullBackFaces);
        if (!web)
            Craze(made, orig);
        if (orig != null)
            cache[orig] = made;
        else if (web)
            m_bare_webbed = made;
        else
            m_bare_craze = made;
        return made;
    }

    private static void Craze(Material made, Material? orig)
    {
        made.Name = (orig?.Name ?? "glass") + " (crazed)";
        made.SetTexture("_CrackTex", CrashFx.Get().CrazeTexture());
        made.SetFloat("_CrackRange", CrazeRange);
        made.SetFloat("_CrackTexel", CrazeTexel);
        made.SetFloat("_Tiled", 1);
        made.SetFloat("_Smoothness", MathF.Max(made.GetFloat("_Smoothness"), CrazeSmoothness));
    }

    /// <summary>Places the pieces of a finished cut and crumbles the rest.</summary>
    private void Finish(Job job, Cutter cut, float speed)
    {
        long started = Stopwatch.GetTimestamp();
        Break b = job.b;
        float late = MathF.Max(0, (Clock.Time - b.time) * speed);
        var crumbs = new List<Vector3>(cut.crumb_at);
        float crumbArea = cut.crumb_area;
        foreach (Cell cell in cut.loose)
        {
            if (Loose(cell, job, late))
                continue;
            crumbArea += cell.area;
            crumbs.Add(cell.center);
        }
        if (cut.rim.Count > 0 && !job.no_rim && !AttachRim(job, cut.rim))
        {
            foreach (Cell cell in cut.rim)
            {
                crumbArea += cell.area;
                crumbs.Add(cell.center);
            }
        }

        float amount = crumbArea * CRUMBS_PER_M2;
        if (b.kind == Kind.Laminated)
            amount += b.area * LaminatedCrumbsPerM2;
        else if (b.kind == Kind.Lens)
            amount *= LensCrumbShare;
        if (amount >= 1 && crumbs.Count > 0)
            Crumbs(b, crumbs, Math.Clamp(amount, MinCrumbs, MaxCrumbs));

        s_stat_cuts++;
        s_stat_cut_ms = Math.Max(s_stat_cut_ms, cut.ms);
        s_stat_finish_ms = Math.Max(s_stat_finish_ms, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>Hands the crumbled glass to the shard particles, from at most 32 of its points.</summary>
    private void Crumbs(Break b, List<Vector3> points, float amount)
    {
        int n = Math.Min(ShardSlots, points.Count);
        for (int j = 0; j < n; j++)
        {
            s_pts[j] = n == points.Count ? points[j] : points[Dice.Range(0, points.Count)];
            s_vel[j] = b.velocity;
        }
        float ground = m_ground(b.hit);
        float floor = float.IsNegativeInfinity(ground) ? b.hit.Y - FloorBelowHit : ground;
        EmitGlassShards(n, b.kind == Kind.Tempered, b.normal, floor, amount, b.tint);
    }

    private static void EmitGlassShards(int count, bool cubes, Vector3 normal, float floor, float amount, Color tint)
    {
        CrashFx.Get().EmitGlassShards(s_pts, s_vel, count, cubes, normal, floor, amount, tint);
    }

    private static void PlayGlassDebris(Vector3 point, float volume)
    {
        CrashFx.Get().PlayGlassDebris(point, volume);
    }

    /// <summary>Drops every cached material whose source is gone, with the pieces that draw it.</summary>
    private void PruneMaterials(Dictionary<Material, Material> cache)
    {
        foreach (Material source in cache.Keys.Where(source => source.IsDestroyed).ToList())
        {
            Material made = cache[source];
            cache.Remove(source);
            foreach (Piece piece in m_pieces)
            {
                if (piece.live && piece.mr.Material == made)
                    Release(piece);
            }
            made.Destroy();
        }
    }

    /// <summary>The copy of one shattered pane, in render space. Nobody changes it once the hub has it.</summary>
    public sealed class Break
    {
        public object? owner;
        public GfxActor? gfx;
        public Kind kind;
        public Material? material;
        public Material? source;
        public Color tint;
        public Vector3 normal;
        public Vector3 hit;
        public Vector3 velocity;
        public float area;
        public float time;
        public Vector3[] pos = [];
        public Vector3[] nrm = [];
        public Vector2[] uv0 = [];
        public Vector4[] uv3 = [];
        public Vector4[] uv4 = [];
        public int[]? nodes;
        public Vector3[]? node_pos;
    }

    /// <summary>One cut under way.</summary>
    public sealed class Job(Break b, Material? mat)
    {
        public readonly Break b = b;
        public readonly Material? mat = mat;
        public System.Threading.Tasks.Task<Cutter>? task;

        /// <summary>The owner's panes were restored while the cut ran, so its rim must not be attached.</summary>
        public bool no_rim;
    }
}
