/*
 * Keeps variables in two dictionaries, by short and by long name, and turns text into values
 * according to each variable's type flags. Variables enter through cVarSetupBuiltins or
 * cVarCreate, both of which end in Register; cVarFind looks them up and cVarSet assigns text by
 * way of cVarAssign. Messages take a separate path, through handleMessage to the log with labels
 * for area and type.
 */
using System.Globalization;
using Varnok.Host.Platform;

namespace Varnok.Game.Shell.Variables;

/// <summary>Finds console variables by name, and writes labelled messages to the log. Main thread.</summary>
public sealed class Console
{
    private static readonly string[] TrueWords = ["true", "yes", "1", "on"];
    private readonly Dictionary<string, CVar> m_cvars = [];
    private readonly Dictionary<string, CVar> m_cvars_longname = [];

    public enum MessageArea
    {
        CONSOLE_MSGTYPE_INFO,
        CONSOLE_MSGTYPE_LOG,
        CONSOLE_MSGTYPE_SCRIPT,
        CONSOLE_MSGTYPE_ACTOR,
        CONSOLE_MSGTYPE_TERRAIN,
    }

    public enum MessageType
    {
        CONSOLE_HELP,
        CONSOLE_TITLE,
        CONSOLE_SYSTEM_NOTICE,
        CONSOLE_SYSTEM_ERROR,
        CONSOLE_SYSTEM_WARNING,
        CONSOLE_SYSTEM_REPLY,
        CONSOLE_SYSTEM_NETCHAT,
    }

    /// <summary>
    /// The first type bit found, in the order bool, int, float, decides the parsing. Typed
    /// variables store the text of the parsed value, so "abc" given to an int variable is stored as
    /// "0"; a string variable keeps the text as it is.
    /// </summary>
    public static void cVarAssign(CVar cvar, string text)
    {
        if (cvar.hasFlag(CVarFlags.CVAR_TYPE_BOOL))
            cvar.setVal(ParseBool(text));
        else if (cvar.hasFlag(CVarFlags.CVAR_TYPE_INT))
            cvar.setVal(ParseInt(text));
        else if (cvar.hasFlag(CVarFlags.CVAR_TYPE_FLOAT))
            cvar.setVal(ParseReal(text));
        else
            cvar.setStr(text);
    }

    /// <summary>
    /// Only the beginning must match, in any case: "Yes" and "10" are true, while " true" with a
    /// leading space is false.
    /// </summary>
    public static bool ParseBool(string? text) =>
        text is not null && TrueWords.Any(word => text.StartsWith(word, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Anything but a whole number in int's range gives 0, including "2.5".
    /// </summary>
    public static int ParseInt(string text) =>
        int.TryParse(text.Trim(), CultureInfo.InvariantCulture, out int number) ? number : 0;

    /// <summary>
    /// Accepts a trailing f as in source code, so "0.5f" gives 0.5. Text that does not parse gives
    /// 0.
    /// </summary>
    public static float ParseReal(string text) =>
        CVar.TryParseFloat(text.Trim().TrimEnd('f'), out float number) ? number : 0;

    public void cVarSetupBuiltins()
    {
        foreach (var cvar in App.BuiltinVariables)
            Register(cvar, cvar.getLongName());
    }

    /// <summary>
    /// Returns the new variable even if its name is already taken, in which case lookups by that
    /// name still find the earlier one. Use cVarGet to share an existing variable.
    /// </summary>
    public CVar cVarCreate(string name, string longName, CVarFlags flags, string value = "")
    {
        var cvar = new CVar(name, longName == "" ? name : longName, flags);
        if (value != "")
            cVarAssign(cvar, value);
        Register(cvar, longName);
        return cvar;
    }

    /// <summary>
    /// A short name takes precedence over an equal long name.
    /// </summary>
    public CVar? cVarFind(string name) => m_cvars.GetValueOrDefault(name) ?? m_cvars_longname.GetValueOrDefault(name);

    /// <summary>Always gives null.</summary>
    public CVar? cVarSet(string name, string text)
    {
        // An unknown name is ignored, and no variable is created for it.
        if (cVarFind(name) is { } cvar)
            cVarAssign(cvar, text);
        return null;
    }

    /// <summary>
    /// The flags apply only when the variable has to be created; an existing one keeps its own.
    /// </summary>
    public CVar cVarGet(string name, CVarFlags flags) => cVarFind(name) ?? cVarCreate(name, name, flags);

    /// <summary>
    /// This is the live dictionary and not a copy, so variables registered later appear in it.
    /// </summary>
    public IReadOnlyDictionary<string, CVar> getCVars() => m_cvars;

    public void handleMessage(MessageArea area, MessageType type, string text, int netUserId = 0, string icon = "")
    {
        // Messages for the log area and net chat are dropped here and never reach the log.
        if (area != MessageArea.CONSOLE_MSGTYPE_LOG && type != MessageType.CONSOLE_SYSTEM_NETCHAT)
            Log.Info($"[Qor|{Label(area)}|{Label(type)}] {text}");
    }

    public void putMessage(MessageArea area, MessageType type, string text, string icon = "") =>
        handleMessage(area, type, text, icon: icon);

    private static string Label(MessageArea area) =>
        area switch
        {
            MessageArea.CONSOLE_MSGTYPE_INFO => "General",
            MessageArea.CONSOLE_MSGTYPE_SCRIPT => "Script",
            MessageArea.CONSOLE_MSGTYPE_ACTOR => "Actor",
            MessageArea.CONSOLE_MSGTYPE_TERRAIN => "Terrn",
            _ => "",
        };

    private static string Label(MessageType type) =>
        type switch
        {
            MessageType.CONSOLE_SYSTEM_NOTICE => "Notice",
            MessageType.CONSOLE_SYSTEM_ERROR => "Error",
            MessageType.CONSOLE_SYSTEM_WARNING => "Warning",
            MessageType.CONSOLE_SYSTEM_REPLY => "Success",
            _ => "",
        };

    private void Register(CVar cvar, string longName)
    {
        // TryAdd keeps the first entry, so a repeated registration neither throws nor replaces a
        // variable that others already hold.
        m_cvars.TryAdd(cvar.getName(), cvar);
        m_cvars_longname.TryAdd(longName, cvar);
    }
}
