/*
 * Keeps preferences in three in-memory tables, one per value type, backed by a JSON file. Open
 * must come first: it sets the path and loads the tables, and without a path Save does nothing.
 * Setters and Delete change only memory and raise the changed flag; Save writes the whole set and
 * lowers it. Close saves and then forgets both path and values.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varnok.Host.Platform;

/// <summary>
/// Stored preferences. A key holds an integer, a float or a string; read as another type it gives the fallback.
/// Main thread.
/// </summary>
public static partial class Prefs
{
    private const string FileName = "preferences.json";
    private static Values s_values = Values.Empty();
    private static string? s_path;
    private static bool s_changed;

    public static bool Has(string key) =>
        s_values.Ints.ContainsKey(key) || s_values.Floats.ContainsKey(key) || s_values.Strings.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0) => s_values.Ints.GetValueOrDefault(key, fallback);

    public static float GetFloat(string key, float fallback = 0) => s_values.Floats.GetValueOrDefault(key, fallback);

    public static string GetString(string key, string fallback = "") =>
        s_values.Strings.GetValueOrDefault(key) ?? fallback;

    public static void SetInt(string key, int value) => Set(s_values.Ints, key, value);

    public static void SetFloat(string key, float value) => Set(s_values.Floats, key, value);

    public static void SetString(string key, string value) => Set(s_values.Strings, key, value);

    /// <summary>
    /// The single | runs all three removals, where || would stop at the first success. The |= keeps
    /// an earlier unsaved change flagged when the key is absent.
    /// </summary>
    public static void Delete(string key) =>
        s_changed |= s_values.Ints.Remove(key) | s_values.Floats.Remove(key) | s_values.Strings.Remove(key);

    /// <summary>Writes what has changed. The host also saves when the application pauses or quits.</summary>
    public static void Save()
    {
        if (!s_changed || s_path is null)
            return;

        try
        {
            AtomicFile.Write(s_path, JsonSerializer.SerializeToUtf8Bytes(s_values, Json.Default.Values));
            // Reached only after a successful write, so after a failed one the next Save tries
            // again.
            s_changed = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The preferences could not be saved: {exception.Message}");
        }
    }

    internal static void Open(string folder)
    {
        s_path = Path.Combine(folder, FileName);
        s_values = Values.Empty();
        s_changed = false;
        try
        {
            if (File.Exists(s_path))
                ReadOrSetAside(s_path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The preferences could not be read, so changes will not be kept: {exception.Message}");
            // Without a path, Save cannot replace the unread file with tables that lack its
            // values.
            s_path = null;
        }
    }

    internal static void Close()
    {
        Save();
        s_path = null;
        s_values = Values.Empty();
    }

    private static void ReadOrSetAside(string path)
    {
        try
        {
            // A file holding just the JSON word null gives null here, and the empty tables from
            // Open stay.
            s_values = JsonSerializer.Deserialize(File.ReadAllBytes(path), Json.Default.Values) ?? s_values;
        }
        catch (JsonException)
        {
            // Takes the first unused number: with .damaged1 present, the file becomes .damaged2,
            // so earlier copies survive. If the move fails, the exception reaches Open, which then
            // gives up the path.
            string aside = Enumerable.Range(1, int.MaxValue).Select(n => $"{path}.damaged{n}").First(IsFree);
            File.Move(path, aside);
            Log.Warning($"The preferences were damaged. They are kept as {aside}, and the defaults are used.");
        }
    }

    private static bool IsFree(string path) => !File.Exists(path);

    private static void Set<T>(Dictionary<string, T> table, string key, T value)
    {
        // An equal value leaves the flag alone, which spares a write. The default comparer counts
        // NaN as equal to NaN.
        if (table.TryGetValue(key, out var old) && EqualityComparer<T>.Default.Equals(old, value))
            return;

        // Clears the key from all three tables, so it lives in one at most. After SetInt("a", 1)
        // and SetFloat("a", 2), GetInt("a") gives its fallback.
        Delete(key);
        table[key] = value;
        s_changed = true;
    }

    private sealed record Values(
        Dictionary<string, int> Ints,
        Dictionary<string, float> Floats,
        Dictionary<string, string> Strings
    )
    {
        public static Values Empty() => new([], [], []);
    }

    [JsonSerializable(typeof(Values))]
    [JsonSourceGenerationOptions(
        WriteIndented = true,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals
    )]
    private sealed partial class Json : JsonSerializerContext;
}
