using Varnok.Host.Platform;

namespace Varnok.Game.Audio;

// Reads sound-script files: a template name on a line of its own, then its attribute lines between "{" and "}".
public sealed partial class SoundScriptManager
{
    private static readonly char[] WordSeparators = [' ', '\t'];
    private const char ByteOrderMark = '\uFEFF';

    /// <summary>Bad lines are reported and skipped; nothing in the text makes this throw.</summary>
    public void parseScript(string script, string filename, string groupname)
    {
        Log.Info("SoundScriptManager: Parsing script " + filename);
        // A file saved with a byte-order mark would otherwise give its first template a stray first character.
        var lines = script
            .TrimStart(ByteOrderMark)
            .Split('\n')
            .Select(line => line.Trim())
            .Where(IsContent)
            .GetEnumerator();
        while (lines.MoveNext())
        {
            string name = lines.Current;
            Log.Info("SoundScriptManager: creating template " + name);
            var template = createTemplate(name, groupname, filename);
            if (template is null)
                Log.Info("SoundScriptManager: Error, this sound script is already defined: " + name);
            if (!SkipPast(lines, "{"))
                return;

            if (template is null)
                SkipPast(lines, "}");
            else
                ReadBlock(lines, template, filename);
        }
    }

    private static bool IsContent(string line) => line.Length > 0 && !line.StartsWith("//", StringComparison.Ordinal);

    /// <summary>Whatever lies before the wanted line is ignored. False when the text ends first.</summary>
    private static bool SkipPast(IEnumerator<string> lines, string wanted)
    {
        while (lines.MoveNext())
        {
            if (lines.Current == wanted)
                return true;
        }
        return false;
    }

    private static void ReadBlock(IEnumerator<string> lines, SoundScriptTemplate template, string filename)
    {
        while (lines.MoveNext() && lines.Current != "}")
        {
            string[] words = lines.Current.Split(WordSeparators, StringSplitOptions.RemoveEmptyEntries);
            if (!template.setParameter(words))
                Log.Info($"Bad SoundScript attribute line: '{lines.Current}' in {filename}");
        }
    }
}
