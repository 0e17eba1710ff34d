using System.Numerics;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Gfx;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;
using Varnok.Host.Assets;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Damage.Lamps;

/// <summary>
/// A started host with a box-shaped car, 4 m long along x with its front at +x, two headlamps on its nose, a tail lamp
/// hung on the floor and a side marker, and a lamp-glow table of its own. Tests move the nodes by hand.
/// </summary>
public sealed class LampRig : IDisposable
{
    public const float FrameSeconds = 1f / 60;
    public const int HeadLeft = 0;
    public const int HeadRight = 1;
    public const int Tail = 2;
    public const int Marker = 3;
    public const int Dash = 4;

    /// <summary>A node in front of the left headlamp, held to the nose by the mounting beam.</summary>
    public const int Mount = 11;
    public const int MountBeam = 0;

    private static readonly Vector3[] Places =
    [
        new(-2, 0.3f, -0.9f),
        new(-2, 0.3f, 0.9f),
        new(-2, 1.3f, -0.9f),
        new(-2, 1.3f, 0.9f),
        new(2, 0.3f, -0.9f),
        new(2, 0.3f, 0.9f),
        new(2, 1.3f, -0.9f),
        new(2, 1.3f, 0.9f),
        new(1, 1, 0),
        new(0, 1, 0),
        new(0, 1, 0.5f),
        new(1.8f, 0.7f, -0.5f),
    ];

    private readonly HeadlessHost m_host;
    private readonly string m_packaged_before = Packaged.Folder;
    private readonly DirectoryInfo m_folder = Directory.CreateTempSubdirectory("varnok-lamps");

    public LampRig(string table = "", string design = "vq_lamprig")
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost(FrameSeconds);
        Directory.CreateDirectory(Path.Combine(m_folder.FullName, "LampGlow"));
        if (table.Length > 0)
            File.WriteAllText(
                Path.Combine(m_folder.FullName, "LampGlow", LampGlowData.KeyFor(design) + ".bytes"),
                table
            );
        Packaged.Folder = m_folder.FullName;

        Actor = new Actor(0, null, new QorTerrain(flat_height: 0))
        {
            ar_design_name = design,
            ar_nodes = new node_t[Places.Length],
            ar_num_nodes = Places.Length,
            ar_beams =
            [
                new beam_t
                {
                    p1 = 4,
                    p2 = Mount,
                    L = 0.54f,
                },
            ],
            ar_num_beams = 1,
            ar_main_camera_node_pos = 8,
            ar_main_camera_node_dir = 9,
            ar_main_camera_node_roll = 10,
            ar_qor_node_file_pos = [.. Places],
        };
        Move(place => place);
        Actor.ar_flares.AddRange([
            Flare(FlareType.HEADLIGHT, 4, 5, 6, 0.2f, 0.4f),
            Flare(FlareType.HEADLIGHT, 4, 5, 6, 0.8f, 0.4f),
            Flare(FlareType.TAIL_LIGHT, 0, 1, 4, 0.2f, 0),
            Flare(FlareType.SIDELIGHT, 0, 4, 2, 0.5f, 0.3f),
            Flare(FlareType.DASHBOARD, 8, 9, 10, 0, 0),
        ]);
        Gfx = Actor.m_gfx_actor = GfxActor.Create(Actor, "General");
        Gfx.Enabled = false;
        Gfx.UpdateSimNodeBuffer();
        Gfx.BeginLampGlowSpawn(Vector3.Zero);
        for (int node = 0; node < Places.Length; node++)
            Gfx.GetLampGlowSpawn()?.SetNodeFilePos(node, Places[node]);
    }

    public LogCapture Log => m_host.Log;
    public Actor Actor { get; }
    public GfxActor Gfx { get; }
    public double SimTime => Gfx.SimTime;

    public static Vector3 Place(int node) => Places[node];

    public static flare_t Flare(FlareType type, int r, int x, int y, float ox, float oy) =>
        new()
        {
            fl_type = type,
            noderef = r,
            nodex = x,
            nodey = y,
            offsetx = ox,
            offsety = oy,
        };

    /// <summary>Where a lamp sits on the undamaged car.</summary>
    public Vector3 LampAt(int flare)
    {
        flare_t f = Actor.ar_flares[flare];
        return Places[f.noderef]
            + (Places[f.nodex] - Places[f.noderef]) * f.offsetx
            + (Places[f.nodey] - Places[f.noderef]) * f.offsety;
    }

    /// <summary>Records triangles of a lamp slot around a point, as the marking pass would.</summary>
    public void MarkTriangles(int slot, Vector3 at, int count = 1)
    {
        var spawn = Gfx.GetLampGlowSpawn()!;
        spawn.tris[slot] += count;
        spawn.sum_x[slot] += at.X * count;
        spawn.sum_y[slot] += at.Y * count;
        spawn.sum_z[slot] += at.Z * count;
    }

    public void Move(Func<Vector3, Vector3> place)
    {
        for (int node = 0; node < Places.Length; node++)
            Actor.ar_nodes[node].AbsPosition = place(Places[node]);
    }

    public void MoveNode(int node, Vector3 by) => Actor.ar_nodes[node].AbsPosition = Places[node] + by;

    /// <summary>Advances the host and the buffered clock by whole frames, copying the nodes each time.</summary>
    public void Frames(int count, Action? each = null)
    {
        for (int frame = 0; frame < count; frame++)
        {
            m_host.Run();
            Gfx.GetSimDataBuffer().simbuf_sim_time += FrameSeconds;
            Gfx.UpdateSimNodeBuffer();
            each?.Invoke();
        }
    }

    public void Dispose()
    {
        m_host.Dispose();
        Packaged.Folder = m_packaged_before;
        m_folder.Delete(recursive: true);
        GameBoot.ResetStatics();
    }
}
