using System.Numerics;
using Varnok.Game.Def.Model;
using Varnok.Game.Def.Parsing;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.World;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Def;

/// <summary>A started host with a data folder of its own, in which the spawner builds variations of a small cart.</summary>
public sealed class Workshop : IDisposable
{
    public const string VehicleFile = "cart.qorr";
    public const int FrameNodes = 12;
    public const int FrameBeams = FrameNodes * (FrameNodes - 1) / 2;

    /// <summary>The four pairs of axle nodes: front left, front right, rear left, rear right.</summary>
    public static readonly string[] Axles = ["0, 1", "2, 3", "4, 5", "6, 7"];

    private static readonly string Frame =
        """
            Cart
            globals
            400, 0
            minimass
            20
            set_beam_defaults 2000000, 500
            nodes
            0, -1, 0.45, 0.6
            1, -1, 0.45, 0.9
            2, -1, 0.45, -0.6
            3, -1, 0.45, -0.9
            4, 1, 0.45, 0.6
            5, 1, 0.45, 0.9
            6, 1, 0.45, -0.6
            7, 1, 0.45, -0.9
            8, -1, 1, 0.5
            9, -1, 1, -0.5
            10, 1, 1, 0.5
            11, 1, 1, -0.5
            beams

            """
        + string.Concat(
            from a in Enumerable.Range(0, FrameNodes)
            from b in Enumerable.Range(0, a)
            select $"{b}, {a}\n"
        );

    private readonly DirectoryInfo m_folder = Directory.CreateTempSubdirectory("varnok-workshop");
    private int m_next_id;

    public Workshop()
    {
        GameBoot.ResetStatics();
        HostLoop.Start(m_folder.FullName, fixedStep: 1f / 60);
    }

    public LogCapture Log { get; } = new();

    public static Document Cart(string sections)
    {
        var document = Parser.ParseText(Frame + sections, out var messages);
        Assert.Empty(messages);
        return document;
    }

    /// <summary>A wheel section with a line for each axle, where <c>{0}</c> stands for the axle's nodes.</summary>
    public static string FourWheels(string section, string line) =>
        $"{section}\n{string.Join('\n', Axles.Select(axle => string.Format(line, axle)))}\n";

    public Actor Spawn(string sections, string config = "") => Spawn(Cart(sections), config);

    /// <summary>What the spawner alone makes of a document; masses and placement are the actor manager's.</summary>
    public Actor Spawn(Document document, string config = "")
    {
        var actor = new Actor(m_next_id++, document, new QorTerrain(flat_height: 0));
        var spawner = new ActorSpawner();
        spawner.ConfigureSections(config, document, VehicleFile);
        spawner.ProcessNewActor(actor, document, Vector3.Zero);
        return actor;
    }

    public void Dispose()
    {
        Log.Dispose();
        HostLoop.Stop();
        GameBoot.ResetStatics();
        m_folder.Delete(recursive: true);
    }
}
