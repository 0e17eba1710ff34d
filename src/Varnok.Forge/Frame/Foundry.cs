/*
 * Runs a list of recipes in parallel and keeps a stamp file for each, holding the hash of its
 * sources and what it wrote, so that a later run can skip it. Run reads the old stamps, refreshes
 * the recipes and, once the last has finished, removes leftovers and writes the index. Refresh
 * chooses between the old stamp and a new build, which TryBuild times and guards against
 * exceptions. The recipe threads share the source hashes and the two queues behind the report.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Varnok.Host.Assets;

namespace Varnok.Forge.Frame;

/// <summary>What one run of the Forge built, and what went wrong.</summary>
public sealed record ForgeReport(IReadOnlyList<(string Recipe, double Seconds)> Built, IReadOnlyList<string> Failures);

/// <summary>
/// Brings the content folder up to date: runs the recipes whose sources changed, deletes what no recipe writes any
/// more, and joins their packs into the content index. Files that it did not write are left alone.
/// </summary>
public sealed class Foundry(string sourceFolder, string contentFolder)
{
    private const string IndexFile = "packaged/QorContent/QorContentIndex.json";

    /// <summary>
    /// Keeps the hash of a folder once it has been read, so this instance does not notice a source
    /// edited later.
    /// </summary>
    private readonly SourceHashes m_sources = new(sourceFolder);
    private readonly ConcurrentQueue<(string, double)> m_built = [];
    private readonly ConcurrentQueue<string> m_failures = [];

    /// <summary>What a recipe wrote, and from which sources. A recipe that failed has no hash.</summary>
    private sealed record Stamp(string Hash, List<string> Files, List<PackRecord> Packs);

    private string StampFolder => Path.Combine(contentFolder, "stamps");

    /// <summary>
    /// A recipe needs a parameterless constructor, which may be private. The ordinal order keeps
    /// the list the same from run to run.
    /// </summary>
    public static List<IRecipe> FindRecipes() =>
        [
            .. typeof(Foundry)
                .Assembly.GetTypes()
                .Where(type => !type.IsAbstract && type.IsAssignableTo(typeof(IRecipe)))
                .OrderBy(type => type.FullName, StringComparer.Ordinal)
                .Select(type => (IRecipe)Activator.CreateInstance(type, nonPublic: true)!),
        ];

    /// <summary>
    /// Expects the full set of recipes: the files and stamp of a recipe left out of the list are
    /// deleted as if it no longer existed.
    /// </summary>
    public ForgeReport Run(IReadOnlyList<IRecipe> recipes)
    {
        Directory.CreateDirectory(StampFolder);
        Directory.CreateDirectory(Path.Combine(contentFolder, ForgeOutput.StreamingFolder));
        var before = Directory.GetFiles(StampFolder).ToDictionary(file => file, ReadStamp);

        // Each thread fills the slot of its own recipe, so the result follows the list and not the
        // order of finishing.
        var after = new Stamp[recipes.Count];
        Parallel.For(0, recipes.Count, i =>
            after[i] = Refresh(recipes[i], before.GetValueOrDefault(StampFile(recipes[i])))
        );

        // Has to wait for the last recipe: a file that moved from one recipe to another is in an
        // old stamp but still wanted.
        var written = after.SelectMany(stamp => stamp.Files).ToList();
        foreach (string file in before.Values.SelectMany(stamp => stamp?.Files ?? []).Except(written))
            DeleteIfPresent(Path.Combine(contentFolder, file));
        foreach (string stampFile in before.Keys.Except(recipes.Select(StampFile)))
            File.Delete(stampFile);
        foreach (
            var (file, _) in written
                .CountBy(file => file, StringComparer.OrdinalIgnoreCase)
                .Where(count => count.Value > 1)
        )
            m_failures.Enqueue($"More than one recipe writes {file}");

        WriteIndex(after.SelectMany(stamp => stamp.Packs));
        return new ForgeReport([.. m_built], [.. m_failures]);
    }

    private static Stamp? ReadStamp(string file)
    {
        try
        {
            return Json.Read<Stamp>(File.ReadAllBytes(file));
        }
        catch (System.Text.Json.JsonException)
        {
            // A build was stopped while it wrote the stamp.
            return null;
        }
    }

    private static void DeleteIfPresent(string file)
    {
        if (File.Exists(file))
            File.Delete(file);
    }

    private string StampFile(IRecipe recipe) => Path.Combine(StampFolder, recipe.GetType().FullName + Json.Extension);

    private Stamp Refresh(IRecipe recipe, Stamp? old)
    {
        string hash = m_sources.Of(recipe.GetType());
        // Checks that the files exist, not what they hold, so a hand-edited output does not cause
        // a rebuild.
        if (old?.Hash == hash && old.Files.TrueForAll(file => File.Exists(Path.Combine(contentFolder, file))))
            return old;

        // Until the recipe has finished, its files are a mix of old and new.
        if (old is not null)
            File.WriteAllBytes(StampFile(recipe), Json.Write(old with { Hash = "" }));

        var output = new ForgeOutput(m_sources.ForgeFolder, contentFolder);
        // Arguments are evaluated left to right, so the build has run before its files and packs
        // are read.
        var stamp = new Stamp(TryBuild(recipe, output) ? hash : "", output.Files, output.Packs);
        File.WriteAllBytes(StampFile(recipe), Json.Write(stamp));
        return stamp;
    }

    private bool TryBuild(IRecipe recipe, ForgeOutput output)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            recipe.Build(output);
            m_built.Enqueue((recipe.GetType().Name, Stopwatch.GetElapsedTime(start).TotalSeconds));
            return true;
        }
        catch (Exception failure)
        {
            m_failures.Enqueue($"{recipe.GetType().Name} failed: {failure}");
            return false;
        }
    }

    /// <summary>
    /// Shares arrive in recipe order, and Join takes a pack's kind and folder from the first of
    /// them.
    /// </summary>
    private void WriteIndex(IEnumerable<PackRecord> shares)
    {
        var packs = shares
            .GroupBy(pack => pack.name)
            .OrderBy(pack => pack.Key, StringComparer.Ordinal)
            .Select(PackRecord.Join);
        byte[] index = Json.Write(new { packs });
        string file = Path.Combine(contentFolder, IndexFile);
        // The index goes into no stamp here, so the clean-up in Run does not count it as a
        // leftover.
        if (!File.Exists(file) || !File.ReadAllBytes(file).SequenceEqual(index))
            new ForgeOutput(m_sources.ForgeFolder, contentFolder).WriteFile(IndexFile, index);
    }
}
