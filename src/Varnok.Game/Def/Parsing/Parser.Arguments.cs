/*
 * Splits the current line into arguments and turns them into numbers, booleans, node references
 * and option bits. TokenizeCurrentLine fills m_args and m_num_args, which the getters read, so it
 * must run first for each line. A parse method then calls CheckNumArguments for the arguments it
 * requires and reads them with the getters that take no default. Optional arguments go through the
 * overloads with whenAbsent, or through GetArgOptions.
 */
using System.Numerics;
using Varnok.Game.Content.Text;
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    private const int LINE_MAX_ARGS = 100;

    /// <summary>
    /// Reused from line to line and not cleared: entries from m_num_args on may hold text of an
    /// earlier line, so an index must be checked before it is read.
    /// </summary>
    private readonly string[] m_args = new string[LINE_MAX_ARGS];
    private int m_num_args;

    /// <summary>The float that a text begins with; 0 when it begins with none, or with one too large to hold.</summary>
    internal static float ParseArgFloat(ReadOnlySpan<char> text)
    {
        text = text.TrimStart();
        // Only the numeric beginning goes to the parser, so "12abc" gives 12; the check below
        // turns an overflow such as "1e99" into 0.
        bool read = NumberText.TryParseFloat(text[..NumberText.FloatLength(text)], out float value);
        return read && float.IsFinite(value) ? value : 0;
    }

    /// <summary>The integer that a text begins with, wrapped to 32 bits; 0 when it begins with none.</summary>
    internal static int ParseArgInt(ReadOnlySpan<char> text) => (int)WrappingInteger(text.TrimStart());

    /// <summary>The unsigned integer that a text begins with, saturated; 0 when it is negative.</summary>
    internal static uint ParseArgUint(ReadOnlySpan<char> text)
    {
        text = text.TrimStart();
        // One '+' is stepped over, but a '-' is left in place, where no digit is found, so "-5"
        // gives 0.
        return SaturatingDigits(text is ['+', .. var digits] ? digits : text);
    }

    /// <summary>Like <see cref="ParseArgUint"/>, but a negative number comes back in two's complement.</summary>
    internal static uint StrToUL(ReadOnlySpan<char> text)
    {
        text = text.TrimStart(" \t\n\v\f\r");
        uint magnitude = SaturatingDigits(text[NumberText.SignLength(text)..]);
        return text is ['-', ..] ? 0 - magnitude : magnitude;
    }

    /// <summary>Splits at every delimiter character and drops the empty pieces.</summary>
    internal static string[] OgreSplit(string text, string delimiters) =>
        text.Split(delimiters.ToCharArray(), StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// A very long number may wrap in the 64-bit sum, but its low 32 bits stay right, and the casts
    /// to int keep just those: "4294967297" becomes 1.
    /// </summary>
    private static long WrappingInteger(ReadOnlySpan<char> text)
    {
        long value = 0;
        var unsigned = text[NumberText.SignLength(text)..];
        foreach (char digit in unsigned[..NumberText.DigitsLength(unsigned)])
            value = value * 10 + (digit - '0');
        return text is ['-', ..] ? -value : value;
    }

    private static uint SaturatingDigits(ReadOnlySpan<char> text)
    {
        // Capping at each step keeps the sum far below the limit of long, however many digits
        // come: "4294967296" gives 4294967295.
        long value = 0;
        foreach (char digit in text[..NumberText.DigitsLength(text)])
            value = Math.Min(value * 10 + (digit - '0'), uint.MaxValue);
        return (uint)value;
    }

    private void TokenizeCurrentLine()
    {
        m_num_args = 0;
        // A run of separators counts as one, so no argument is empty, which GetArgChar relies on.
        // Arguments past LINE_MAX_ARGS are dropped without a message.
        ReadOnlySpan<char> rest = m_current_line.AsSpan().TrimStart(Separators);
        while (!rest.IsEmpty && m_num_args < LINE_MAX_ARGS)
        {
            int length = rest.IndexOfAny(Separators) is >= 0 and var separator ? separator : rest.Length;
            m_args[m_num_args++] = rest[..length].ToString();
            rest = rest[length..].TrimStart(Separators);
        }
    }

    /// <summary>The comma-separated parts of what follows a directive's keyword and its one separator.</summary>
    private string[] SplitAfterKeyword(int keywordLength) =>
        OgreSplit(m_current_line[Math.Min(keywordLength, m_current_line.Length)..], ",");

    private bool CheckNumArguments(int needed) => CheckNumArguments(needed, m_num_args);

    /// <summary>
    /// For a directive the keyword is argument 0 and counts too, so the number needed is one more
    /// than the values that follow it.
    /// </summary>
    private bool CheckNumArguments(int needed, int got)
    {
        if (got < needed)
            LogWarning($"Not enough arguments (got {got}, {needed} needed), skipping line");
        return got >= needed;
    }

    private bool HasArg(int index) => index < m_num_args;

    private string GetArgStr(int index) => m_args[index];

    private string GetArgStr(int index, string whenAbsent) => HasArg(index) ? m_args[index] : whenAbsent;

    private char GetArgChar(int index) => m_args[index][0];

    private float GetArgFloat(int index) => ParseArgFloat(m_args[index]);

    private float GetArgFloat(int index, float whenAbsent) => HasArg(index) ? GetArgFloat(index) : whenAbsent;

    private Vector3 GetArgVector(int first) => new(GetArgFloat(first), GetArgFloat(first + 1), GetArgFloat(first + 2));

    /// <summary>
    /// A bad integer is reported but still yields a value: "x" logs an error and gives 0, "12x"
    /// logs a warning and gives 12. The messages count arguments from 1.
    /// </summary>
    private long GetArgLong(int index)
    {
        string text = m_args[index];
        int length = NumberText.IntegerLength(text);
        if (length == 0)
            LogError($"Argument [{index + 1}] is not valid integer");
        else if (length < text.Length)
            LogWarning($"Integer argument [{index + 1}] has invalid trailing characters");
        return WrappingInteger(text);
    }

    private int GetArgInt(int index) => (int)GetArgLong(index);

    private int GetArgInt(int index, int whenAbsent) => HasArg(index) ? GetArgInt(index) : whenAbsent;

    /// <summary>
    /// The default stands in only for a missing argument; one that is present goes to parseBool
    /// with false as its fallback.
    /// </summary>
    private bool GetArgBool(int index, bool whenAbsent) =>
        HasArg(index) ? CStdio.parseBool(m_args[index], fallback: false) : whenAbsent;

    private NodeRef GetArgNodeRef(int index) => NodeRefOf(m_args[index]);

    private NodeRef[] GetArgNodeRefs(int first, int count) => [.. Enumerable.Range(first, count).Select(GetArgNodeRef)];

    private NodeRef NodeRefOf(string text) => new(text, m_current_line_number);

    /// <summary>The bits of an optional argument's letters; <paramref name="bitsOf"/> gives none for a bad letter.</summary>
    private int GetArgOptions(int index, Func<char, int?> bitsOf, string noun = "option")
    {
        // Stays 0 when the argument is missing. A bad letter is skipped with a warning while the
        // others still count.
        int options = 0;
        foreach (char letter in GetArgStr(index, ""))
        {
            if (bitsOf(letter) is { } bits)
                options |= bits;
            else
                LogWarning($"ignoring invalid {noun} '{letter}'");
        }

        return options;
    }
}
