/*
 * Fuzzes vehicle archives from the zip container down to the lines of a vehicle file. Reshape
 * unpacks the input with Entries, changes the list and zips it again, so the damage reaches the
 * content behind a well-formed container; the mutator's byte changes hit the container itself.
 * Read then puts the archive in the streaming folder, lists it with a cache system of its own, and
 * passes up to three of its vehicles to SpawnAndDrive. SizeOf relies on Entries too, so the memory
 * allowance follows the unpacked size.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Varnok.Game.Content;
using Varnok.Game.Content.Cache;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell;
using Varnok.Host.Platform;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Fuzz;

/// <summary>
/// Whole archives as players bring them: entries repeated, dropped, renamed and multiplied, and the vehicle files in
/// them damaged line by line. Each archive is listed as the game lists the asset folder, and each of a few of its
/// vehicles is spawned through the game's own request, driven for some frames and deleted. Main thread.
/// </summary>
internal sealed class PackTarget : IFuzzTarget
{
    private const string ArchiveName = "fuzzpack.zip";
    private const int MostSpawns = 3;
    private const int FramesEach = 3;
    private const int MostCopies = 400;
    private const int MostRepeats = 6000;

    /// <summary>
    /// Decides which entries get damaged lines, and which extensions a renamed entry can take.
    /// </summary>
    private static readonly string[] VehicleExtensions = [".qorr", ".car", ".trailer", ".load", ".boat", ".fixed"];
    private static readonly string[] OddNames = ["../", "/", "a/../", "deep/er/", "", "UPPER/", " "];
    private static readonly string[] OddNumbers = ["0", "-1", "999999", "2147483647", "nan", "1e38", "", "x"];

    private static readonly Vector3 Place = new(220, 0, 1000);

    /// <summary>
    /// The same files are packed twice. In the uncompressed archive a changed byte can land
    /// directly in a file's content, where in the other it would hit the compressed stream.
    /// </summary>
    public IEnumerable<byte[]> Seeds() =>
        [SampleBundle.Zip(SampleBundle.Files), SampleBundle.Zip(SampleBundle.Files, CompressionLevel.NoCompression)];

    /// <summary>What the archive unpacks to, within the cap on each entry, or its own size when it is no archive.</summary>
    public long SizeOf(byte[] input) =>
        Entries(input) is { } entries ? entries.Sum(entry => (long)entry.Bytes.Length) : input.Length;

    public byte[]? Reshape(byte[] input, Random random)
    {
        // Null, for no archive or no readable entry, sends the mutator on to its other changes.
        if (Entries(input) is not { Count: > 0 } entries)
            return null;

        int at = random.Next(entries.Count);
        var (name, bytes) = entries[at];
        // Cases 5 and 6 both fall to the default, so vehicle lines are damaged two times in seven.
        // Entries that could not be read are already missing from the list and do not come back in
        // the new archive.
        switch (random.Next(7))
        {
            case 0:
                entries.Insert(random.Next(entries.Count + 1), (OddNames[random.Next(OddNames.Length)] + name, bytes));
                break;
            case 1:
                entries.RemoveAt(at);
                break;
            case 2:
                entries[at] = (Renamed(name, random), bytes);
                break;
            case 3:
                // Gives 2 to 399 copies, which share one byte array until they are zipped.
                int copies = random.Next(2, MostCopies);
                entries.AddRange(Enumerable.Range(0, copies).Select(n => ($"copy{n}-{name}", bytes)));
                break;
            case 4:
                entries[at] = (name, bytes[..random.Next(bytes.Length + 1)]);
                break;
            default:
                // Takes the first vehicle in the archive. Without one the index is -1 and the
                // entries are zipped again as they were.
                int vehicle = entries.FindIndex(entry => IsVehicle(entry.Name));
                if (vehicle >= 0)
                    entries[vehicle] = (entries[vehicle].Name, DamagedLines(entries[vehicle].Bytes, random));
                break;
        }
        // Zip takes a sequence of pairs and not a dictionary, so two entries may carry the same
        // name.
        return SampleBundle.Zip(entries.Select(entry => KeyValuePair.Create(entry.Name, entry.Bytes)));
    }

    public void Read(byte[] input, HeadlessGame game)
    {
        // An archive stays open once it is listed, and this one is about to be replaced.
        ContentFiles.ResetStatics();
        File.WriteAllBytes(Path.Combine(Folders.Streaming, ArchiveName), input);
        var usual = App.g_cache_system;
        // The new cache system is in place for this archive only. The finally block puts the usual
        // one back even when listing or spawning throws, so the next input starts from it again.
        var cache = App.g_cache_system = new CacheSystem();
        try
        {
            cache.LoadModCache();
            // Keeps the entries that came from this archive, and caps them, since one holding
            // hundreds of copies would otherwise use up the time limit.
            var vehicles = cache
                .GetEntries()
                .Where(entry => entry.resource_bundle_path.EndsWith(ArchiveName, StringComparison.Ordinal))
                .Take(MostSpawns);
            // The list is complete before the first spawn, so changes to the cache's entries while
            // spawning cannot disturb the loop.
            foreach (var entry in vehicles.ToList())
                SpawnAndDrive(entry, game);
            cache.ReleaseResourceGroups(new HashSet<string>());
        }
        finally
        {
            App.g_cache_system = usual;
        }
    }

    private static void SpawnAndDrive(CacheEntry entry, HeadlessGame game)
    {
        var request = new ActorSpawnRequest
        {
            asr_cache_entry = entry,
            asr_position = Place,
            asr_origin = ActorSpawnRequest.Origin.CONFIG_FILE,
        };
        // No actor counts as the game turning the vehicle down, not as a fault.
        if (game.Context.SpawnActor(request) is not { } actor)
            return;

        var actors = game.Context.GetActorManager()!;
        game.Context.ChangePlayerActor(actor);
        (actors.testAccelerate, actors.testSteer) = (1, 0.5f);
        game.Run(FramesEach);
        (actors.testAccelerate, actors.testSteer) = (0, 0);
        // The test controls are back at zero before the vehicle goes, so the next one does not
        // start with them. The run after the deletion lets a fault that it leaves behind show up
        // under the input that caused it.
        game.Context.DeleteActor(actor);
        game.Run();
    }

    /// <summary>The archive's entries that can be read, in order, or null when it is no archive.</summary>
    private static List<(string Name, byte[] Bytes)>? Entries(byte[] input)
    {
        try
        {
            // Listing the entries is inside the try as well, because a damaged directory can fail
            // there and not only on opening.
            using var archive = new ZipArchive(new MemoryStream(input), ZipArchiveMode.Read);
            var entries = new List<(string Name, byte[] Bytes)>();
            foreach (var entry in archive.Entries)
            {
                if (Readable(entry) is { } bytes)
                    entries.Add((entry.FullName, bytes));
            }
            return entries;
        }
        catch (Exception failure) when (IsDamage(failure))
        {
            return null;
        }
    }

    /// <summary>
    /// A damaged entry costs only itself: of ten entries with one unreadable, Entries returns nine.
    /// </summary>
    private static byte[]? Readable(ZipArchiveEntry entry)
    {
        try
        {
            return ContentFiles.Read(entry);
        }
        catch (Exception failure) when (IsDamage(failure))
        {
            return null;
        }
    }

    /// <summary>
    /// InvalidDataException is not an IOException, so both are named; EndOfStreamException is
    /// covered by the latter. Other exceptions pass through to the caller.
    /// </summary>
    private static bool IsDamage(Exception failure) =>
        failure is InvalidDataException or IOException or NotSupportedException;

    private static bool IsVehicle(string name) =>
        VehicleExtensions.Any(extension => name.EndsWith(extension, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// "sampler.qorr" may become "SAMPLER.QORR", "sampler.boat" or "../sampler.qorr". The last arm
    /// drops the entry's own folder first.
    /// </summary>
    private static string Renamed(string name, Random random) =>
        random.Next(3) switch
        {
            0 => name.ToUpperInvariant(),
            1 => Path.ChangeExtension(name, VehicleExtensions[random.Next(VehicleExtensions.Length)]),
            _ => OddNames[random.Next(OddNames.Length)] + Path.GetFileName(name),
        };

    /// <summary>A line repeated many times, dropped, or with one of its numbers replaced by an odd one.</summary>
    private static byte[] DamagedLines(byte[] file, Random random)
    {
        var lines = Encoding.UTF8.GetString(file).Split('\n').ToList();
        int at = random.Next(lines.Count);
        switch (random.Next(3))
        {
            case 0:
                // Adds 2 to 5999 copies beside the line itself.
                lines.InsertRange(at, Enumerable.Repeat(lines[at], random.Next(2, MostRepeats)));
                break;
            case 1:
                lines.RemoveAt(at);
                break;
            default:
                // "1, 0.5, 2" may become "1,nan, 2". A line without commas is a single column and
                // is replaced whole.
                string[] columns = lines[at].Split(',');
                columns[random.Next(columns.Length)] = OddNumbers[random.Next(OddNumbers.Length)];
                lines[at] = string.Join(',', columns);
                break;
        }
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }
}
