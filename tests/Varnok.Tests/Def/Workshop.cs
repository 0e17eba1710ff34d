/*
 * Builds a temporary content folder around one cart, boots the game's content system on it, and
 * hands tests actors made by the spawner. The constructor points the streaming path at a temp
 * directory, writes the vehicle, material, texture and mesh files there, then loads the cache and
 * keeps the cart's entry. Tests pass extra sections as text; Cart parses them behind the shared
 * frame, and Spawn turns the document into an actor tied to that entry. The host, the game statics
 * and the streaming path are process-wide, so Dispose must run to put them back.
 */
using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Game.Content;
using Varnok.Game.Content.Cache;
using Varnok.Game.Def.Model;
using Varnok.Game.Def.Parsing;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.World;
using Varnok.Host.Assets;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Def;

/// <summary>A started host with the base content and a vehicle folder of its own, in which the spawner builds variations of a small cart.</summary>
public sealed class Workshop : IDisposable
{
    public const string VehicleFile = "cart.qorr";
    public const int FrameNodes = 12;
    /// <summary>
    /// Each pair of nodes is joined once: 12 * 11 / 2 = 66. The node rows in Frame are written by
    /// hand, so a change to FrameNodes needs matching rows there.
    /// </summary>
    public const int FrameBeams = FrameNodes * (FrameNodes - 1) / 2;

    /// <summary>The four pairs of axle nodes: front left, front right, rear left, rear right.</summary>
    public static readonly string[] Axles = ["0, 1", "2, 3", "4, 5", "6, 7"];

    /// <summary>
    /// The query yields pairs with b below a: none for a = 0, then "0, 1", then "0, 2" and "1, 2",
    /// up to "10, 11". The blank line before the closing quotes ends the "beams" line, and the last
    /// beam ends in a newline, so further sections can be appended directly.
    /// </summary>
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

    /// <summary>The meshes in the cart's folder, each a box, and the material that each names.</summary>
    private static readonly (string Mesh, string Material)[] Meshes =
    [
        ("body", "cart/paint"),
        ("hood", "cart/paint"),
        ("hood_vented", "cart/paint"),
        ("fenders_wide", "cart/paint"),
        ("wing", "cart/paint"),
        ("lamp", "cart/lamp"),
        ("skin", "cart/managed"),
        ("steel", "cart/paint"),
        ("alloy", "cart/paint"),
        ("alloy_wide", "cart/paint"),
        ("tyre", "cart/paint"),
        ("seat", "cart/paint"),
        ("seat2", "cart/paint"),
        ("dashboard", "cart/paint"),
        ("lightbar", "cart/paint"),
    ];

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before it is
    /// redirected.
    /// </summary>
    private readonly string m_streaming_before = Folders.Streaming;
    private readonly CacheEntry m_entry;
    private readonly DirectoryInfo m_folder = Directory.CreateTempSubdirectory("varnok-workshop");
    private int m_next_id;

    public Workshop()
    {
        GameBoot.ResetStatics();
        HostLoop.Start(m_folder.FullName, fixedStep: 1f / 60);
        Folders.Streaming = m_folder.CreateSubdirectory("streaming").FullName;
        // The files must exist before LoadModCache runs, since the entry is looked up by file name
        // afterwards.
        WriteVehicleFolder(Directory.CreateDirectory(Path.Combine(Folders.Streaming, "cart")).FullName);

        ContentManager.InitContentManager();
        ContentManager.LoadGameplayResources();
        var cache = new CacheSystem();
        cache.LoadModCache();
        m_entry = cache.FindEntryByFilename(LoaderType.LT_AllBeam, partial: false, VehicleFile)!;
        cache.LoadResource(m_entry);
    }

    public LogCapture Log { get; } = new();

    public static Document Cart(string sections)
    {
        // Any parser message fails the calling test here, so a mistyped section is not carried on
        // into the spawner.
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
        // Ids count up from 0 within one workshop, and its actors all share the one cache entry.
        var actor = new Actor(m_next_id++, document, new QorTerrain(flat_height: 0)) { m_used_cache_entry = m_entry };
        var spawner = new ActorSpawner();
        // The configuration name is applied to the document's sections before the actor is built
        // from them.
        spawner.ConfigureSections(config, document, VehicleFile);
        spawner.ProcessNewActor(actor, document, Vector3.Zero);
        return actor;
    }

    public void Dispose()
    {
        Log.Dispose();
        HostLoop.Stop();
        GameBoot.ResetStatics();
        Folders.Streaming = m_streaming_before;
        // Deleted last, once the host that used it as its data folder has stopped.
        m_folder.Delete(recursive: true);
    }

    private static void WriteVehicleFolder(string folder)
    {
        // Only the bare frame is on disk, for the cache to find; the sections under test reach the
        // spawner through the parsed document.
        File.WriteAllText(Path.Combine(folder, VehicleFile), Frame);
        File.WriteAllText(
            Path.Combine(folder, "cart.material"),
            "material cart/paint\n{\ntechnique\n{\npass\n{\n}\npass\n{\n}\n}\n}\n"
                + "material cart/lamp\n{\ntechnique\n{\npass\n{\nemissive 1 0.5 0\n}\n}\n}\n"
        );
        foreach (string texture in new[] { "clean", "dented", "shine" })
            File.WriteAllBytes(Path.Combine(folder, texture + ".png"), ImageCodec.EncodePng(new Picture(2, 2)));
        foreach (var (mesh, material) in Meshes)
        {
            // Every mesh is the same box, so only file name and material tell them apart.
            var box = new MeshBuilder().Use(material).Box(Vector3.Zero, new Vector3(0.3f));
            File.WriteAllBytes(Path.Combine(folder, mesh + ".mesh"), MeshFileWriter.Write(box));
        }
    }
}
