/*
 * Parses sectioned text into lists of key and value pairs and answers typed questions about them.
 * load replaces what was there before; the getters then look the text up through getSettings and
 * turn it into a number, flag or vector, or give the caller's fallback. Pairs keep their order and
 * a key may repeat, in which case the single-value getters use the first.
 */
using System.Numerics;
using Varnok.Host.Platform;

namespace Varnok.Game.Content.Text;

/// <summary>Sectioned key and value text with typed getters that fall back rather than fail. One thread at a time.</summary>
public sealed class ConfigFile
{
    private static readonly char[] NumberSeparators = [' ', '\t', '\n', ','];

    private readonly Dictionary<string, List<(string Key, string Value)>> m_sections = [];
    private string m_log_filename = "";

    public void load(string text, string separators, bool trim)
    {
        m_sections.Clear();
        var section = OpenSection("");
        foreach (string rawLine in text.Split('\n'))
        {
            string line = rawLine.TrimEnd('\r');
            // Only the first character marks a comment, so a '#' after a blank or inside a value
            // is plain text.
            if (line is [] or ['#' or '@', ..])
                continue;

            if (line is ['[', .. var name, ']'])
            {
                section = OpenSection(name);
                continue;
            }

            // Each character of separators counts by itself. With "=", the line a==b=c gives key a
            // and value b=c: the value loses its leading separators but keeps later ones. A line
            // without a separator is skipped.
            int keyLength = line.AsSpan().IndexOfAny(separators);
            if (keyLength < 0)
                continue;

            string key = line[..keyLength];
            string value = line.AsSpan(keyLength).TrimStart(separators).ToString();
            section.Add(trim ? (key.Trim(), value.Trim()) : (key, value));
        }
    }

    public void setLoggingInfo(string fileName) => m_log_filename = fileName;

    public bool HasSection(string name) => m_sections.ContainsKey(name);

    public bool HasSetting(string section, string key) => getSettings(section).Exists(pair => pair.Key == key);

    /// <summary>
    /// A known section gives the stored list itself, so changing it changes later answers; an
    /// unknown one gives a new empty list.
    /// </summary>
    public List<(string Key, string Value)> getSettings(string? section) =>
        m_sections.GetValueOrDefault(section ?? "") ?? [];

    /// <summary>The value of the key's first pair. No section name means the lines before the first header.</summary>
    public string getSetting(string key, string? section = null, string fallback = "") =>
        getSettings(section).Find(pair => pair.Key == key).Value ?? fallback;

    /// <summary>
    /// An empty value counts as missing here, whereas getSetting returns it as it is.
    /// </summary>
    public string getString(string key, string? section = null, string fallback = "") =>
        getSetting(key, section) is { Length: > 0 } value ? value : fallback;

    /// <summary>
    /// The whole trimmed value has to be a number: 12px gives the fallback, where CStdio.parseInt
    /// would give 12.
    /// </summary>
    public int getInt(string key, string? section = null, int fallback = 0) =>
        NumberText.TryParseInt(getSetting(key, section).Trim(), out int value) ? value : fallback;

    public float getFloat(string key, string? section = null, float fallback = 0) =>
        NumberText.TryParseFloat(getSetting(key, section).Trim(), out float value) ? value : fallback;

    public bool getBool(string key, string? section = null, bool fallback = false) =>
        CStdio.parseBool(getSetting(key, section), fallback);

    public Vector3 getVector3(string key, string? section = null, Vector3 fallback = default)
    {
        string value = getSetting(key, section);
        // Exactly three numbers are accepted. A missing key reads as empty text and yields no
        // numbers, so it is logged as well.
        if (SplitNumbers(value) is [var x, var y, var z])
            return new Vector3(x, y, z);

        logMessage(
            $"Could not parse '{section}/{key}' ({value}) as vector3, format must be 'X Y Z', falling back to '{fallback}'"
        );
        return fallback;
    }

    public Vector4 getColourValue(string key, string? section = null, Vector4 fallback = default)
    {
        string value = getSetting(key, section);
        // Three numbers get a fourth component of 1: "1 0.5 0" becomes (1, 0.5, 0, 1).
        if (SplitNumbers(value) is { Length: 3 or 4 } rgba)
            return new Vector4(rgba[0], rgba[1], rgba[2], rgba.Length == 4 ? rgba[3] : 1);

        logMessage(
            $"Could not parse '{section}/{key}' ({value}) as color, format must be 'R G B A' or 'R G B', falling back to '{fallback}'"
        );
        return fallback;
    }

    /// <summary>None when a piece is not a number.</summary>
    private static float[]? SplitNumbers(string value)
    {
        string[] pieces = value.Split(NumberSeparators, StringSplitOptions.RemoveEmptyEntries);
        var numbers = new float[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!NumberText.TryParseFloat(pieces[i], out numbers[i]))
                return null;
        }

        return numbers;
    }

    private List<(string Key, string Value)> OpenSection(string name)
    {
        // A header that appears twice continues the same list, so its pairs join the earlier ones
        // instead of replacing them.
        m_sections.TryAdd(name, []);
        return m_sections[name];
    }

    private void logMessage(string message) =>
        Log.Info(m_log_filename.Length == 0 ? message : $"{m_log_filename}: {message}");
}
