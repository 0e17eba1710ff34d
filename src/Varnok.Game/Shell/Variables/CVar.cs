/*
 * Holds one setting as text and as a float that are always written together, so that reading it as
 * a number, bool or enum needs no parsing. The setVal overloads derive the text from the value,
 * while setStr keeps the text and derives the number. The type flags do not restrict these
 * setters; Console.cVarAssign consults them to choose how to parse.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Varnok.Game.Shell.Variables;

/// <summary>A console variable's type; with none of the three type bits it holds a string.</summary>
[Flags]
public enum CVarFlags
{
    CVAR_TYPE_BOOL = 1,
    CVAR_TYPE_INT = 2,
    CVAR_TYPE_FLOAT = 4,
    CVAR_ARCHIVE = 8,
    CVAR_NO_LOG = 16,
}

/// <summary>A named setting, kept both as text and as a number. Written on the main thread, read from any.</summary>
public sealed class CVar(string name, string longName, CVarFlags flags)
{
    private readonly string m_name = name;
    private readonly string m_long_name = longName;
    private readonly CVarFlags m_flags = flags;
    private readonly string m_default = "";
    private string m_value_str = "";
    private float m_value_num;

    public CVar(string name, string defaultText)
        : this(name, name, InferTypeFlags(defaultText))
    {
        m_default = defaultText;
        setStr(defaultText);
    }

    public static CVarFlags InferTypeFlags(string text)
    {
        // The order matters, as whole numbers would also parse as floats: "1" becomes an int,
        // "1.5" a float, and "True" with a capital a string.
        if (text is "true" or "false")
            return CVarFlags.CVAR_TYPE_BOOL;
        if (int.TryParse(text, CultureInfo.InvariantCulture, out _))
            return CVarFlags.CVAR_TYPE_INT;
        return TryParseFloat(text, out _) ? CVarFlags.CVAR_TYPE_FLOAT : 0;
    }

    public void setStr(string? text)
    {
        m_value_str = text ?? "";
        if (TryParseFloat(m_value_str, out float number))
            m_value_num = number;
        else
            m_value_num = text == "true" ? 1 : 0;
    }

    public void setVal(bool value) => Store(value ? 1 : 0, value ? "true" : "false");

    public void setVal(int value) => Store(value, value.ToString(CultureInfo.InvariantCulture));

    public void setVal(float value) => Store(value, value.ToString(CultureInfo.InvariantCulture));

    public void setEnum<T>(T value)
        where T : struct, Enum => setVal(Convert.ToInt32(value));

    public void RestoreDefault() => setStr(m_default);

    public string getStr() => m_value_str;

    public float getFloat() => m_value_num;

    public bool getBool() => m_value_num != 0;

    /// <summary>
    /// Drops the fraction, so 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int getInt() => (int)m_value_num;

    public T getEnum<T>()
        where T : struct, Enum
    {
        // The low bytes come first, so this suits an enumeration of any width without boxing.
        long number = getInt();
        return Unsafe.As<long, T>(ref number);
    }

    public string getName() => m_name;

    public string getLongName() => m_long_name;

    /// <summary>
    /// True when at least one of the wanted bits is set, not necessarily all of them.
    /// </summary>
    public bool hasFlag(CVarFlags wanted) => (m_flags & wanted) != 0;

    /// <summary>
    /// The invariant culture keeps settings readable under any system language: "1.5" parses
    /// everywhere, "1,5" nowhere.
    /// </summary>
    internal static bool TryParseFloat(string text, out float number) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number);

    private void Store(float number, string text)
    {
        m_value_num = number;
        m_value_str = text;
    }
}
