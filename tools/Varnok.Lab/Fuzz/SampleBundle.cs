/*
 * Builds the sample vehicle's files once, when the class is first used, and offers them in three
 * ways. Boot lays them loose in the streaming folder and starts a headless game, Zip packs them or
 * other files into an archive, and WithExtension picks them by format. Gather joins the embedded
 * resources with meshes and a skeleton made in code. All callers share the same byte arrays, so
 * they must not write into them.
 */
using System.IO.Compression;
using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Host.Platform;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Fuzz;

/// <summary>
/// A small vehicle as a player would bring it, with a file of every format. Its pictures were written by an image
/// editor: red and green above, blue and white below.
/// </summary>
internal static class SampleBundle
{
    public const string Vehicle = "sampler.qorr";

    private const string ResourcePrefix = "Seeds/";

    public static IReadOnlyDictionary<string, byte[]> Files { get; } = Gather();

    /// <summary>
    /// Extensions are given with their dot, and their case must match.
    /// </summary>
    public static IEnumerable<byte[]> WithExtension(params string[] extensions) =>
        Files.Where(file => extensions.Contains(Path.GetExtension(file.Key))).Select(file => file.Value);

    /// <summary>The game on flat ground, with the bundle's files loose in its asset folder.</summary>
    public static HeadlessGame Boot()
    {
        // The files are written before the boot, so they are in place when the game starts.
        var game = new HeadlessGame().WithVehicle(Vehicle, "");
        foreach (var (name, bytes) in Files)
            File.WriteAllBytes(Path.Combine(Folders.Streaming, name), bytes);
        return game.BootOnFlatGround();
    }

    public static byte[] Zip(
        IEnumerable<KeyValuePair<string, byte[]>> files,
        CompressionLevel level = CompressionLevel.Fastest
    )
    {
        using var bytes = new MemoryStream();
        // The archive must be disposed before the bytes are taken, because that writes the zip's
        // directory. ToArray still works on the stream that this closes.
        using (var archive = new ZipArchive(bytes, ZipArchiveMode.Create))
        {
            foreach (var (name, content) in files)
            {
                // Disposed at the end of each turn, as an archive being created allows one open
                // entry at a time.
                using var entry = archive.CreateEntry(name, level).Open();
                entry.Write(content);
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Sorting by name fixes the order of the files, whatever order the assembly lists its
    /// resources in.
    /// </summary>
    private static SortedDictionary<string, byte[]> Gather()
    {
        var files = new SortedDictionary<string, byte[]>();
        var assembly = typeof(SampleBundle).Assembly;
        foreach (string resource in assembly.GetManifestResourceNames().Where(name => name.StartsWith(ResourcePrefix)))
        {
            using var reader = new BinaryReader(assembly.GetManifestResourceStream(resource)!);
            // A resource called "Seeds/x.png" is kept as "x.png".
            files[resource[ResourcePrefix.Length..]] = reader.ReadBytes((int)reader.BaseStream.Length);
        }

        var body = new MeshBuilder().Use("sampler/paint").Box(Vector3.Zero, new(1.6f, 0.4f, 0.9f));
        body.Use("sampler_glass").Quad(Vector3.Zero, Vector3.UnitZ / 2, Vector3.One / 2, Vector3.UnitY / 2);
        files["body.mesh"] = MeshFileWriter.Write(body);
        files["rim.mesh"] = MeshFileWriter.Write(
            new MeshBuilder().Use("sampler/lamp").Cylinder(-Vector3.UnitX / 10, Vector3.UnitX / 10, 0.25f, 5)
        );

        // The spawner knows the special props by their file names.
        files["dashboard.mesh"] = files["beacon.mesh"] = files["seat.mesh"] = files["rim.mesh"];

        var arm = new MeshBuilder
        {
            Material = "sampler/paint",
            Bone = 1,
            Color = new(255, 0, 0),
        };
        // The mesh names its skeleton by file, so this name and the key below must change
        // together.
        files["arm.mesh"] = MeshFileWriter.Write(
            arm.Polygon([Vector3.UnitX, 2 * Vector3.UnitX, Vector3.One]),
            "arm.skeleton"
        );
        // A quarter turn about z, which takes +x to +y.
        var raised = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // Parents are given by index: Elbow hangs from 0, the Shoulder, and Hand from 1, the
        // Elbow.
        files["arm.skeleton"] = SkeletonFileWriter.Write(
            [new("Shoulder", null, Vector3.Zero), new("Elbow", 0, Vector3.UnitX), new("Hand", 1, Vector3.UnitX)],
            [new("Raise", 2, [new(1, 0, Quaternion.Identity), new(1, 1, raised)])]
        );
        return files;
    }
}
