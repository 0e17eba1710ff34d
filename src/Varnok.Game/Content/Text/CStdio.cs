/*
 * Reads values out of loose text by walking a format and the input side by side. For each
 * conversion sscanf passes a field to Convert, whose scanner returns a value and the length it
 * took, and a length of 0 stops the scan. parseInt and parseReal run it with a single conversion
 * and a fallback, while parseBool and ReadLines work on the text directly.
 */
namespace Varnok.Game.Content.Text;

/// <summary>A format-driven scanner and a few value readers for configuration text. Stateless; any thread.</summary>
public static class CStdio
{
    private const int EndOfInput = -1;
    private const int SpecialFloatLength = 3;

    /// <summary>
    /// Scans with the conversions %c, %d, %i, %e, %f, %g and %s, each with an optional width, storing a char, an int,
    /// a float or a string per slot. Returns how many were stored, or -1 when the input ended before the first.
    /// </summary>
    public static int sscanf(ReadOnlySpan<char> input, ReadOnlySpan<char> format, Span<object?> slots)
    {
        // The slots need room for as many values as the format can store. "%d,%d" on "3,x" stores
        // 3, passes the comma, fails at x and returns 1, with the second slot untouched.
        int stored = 0;
        while (format is [var next, ..])
        {
            // A blank in the format matches any run of blanks in the input, even none.
            if (char.IsWhiteSpace(next))
            {
                format = format.TrimStart();
                input = input.TrimStart();
                continue;
            }

            format = format[1..];
            int length;
            if (next == '%')
            {
                // The width caps the field once leading blanks are skipped: "%2d%d" on "1234"
                // stores 12 and 34. Without digits it is 0, which means no cap.
                int width = TakeWidth(ref format);
                if (format is not [var letter, ..])
                    return stored;

                format = format[1..];
                if (letter != 'c')
                    input = input.TrimStart();
                if (input.IsEmpty)
                    return stored == 0 ? EndOfInput : stored;

                (object? value, length) = Convert(letter, width > 0 && width < input.Length ? input[..width] : input);
                if (length == 0)
                    return stored;
                slots[stored++] = value;
            }
            else
            {
                if (input.IsEmpty)
                    return stored == 0 ? EndOfInput : stored;
                if (input[0] != next)
                    return stored;
                length = 1;
            }

            input = input[length..];
        }

        return stored;
    }

    public static int parseInt(string? text, int fallback) => ScanOne(text, "%d", fallback);

    public static float parseReal(string? text, float fallback) => ScanOne(text, "%f", fallback);

    /// <summary>Judges a text by how it begins, in any case.</summary>
    public static bool parseBool(string? text, bool fallback)
    {
        string word = (text ?? "").Trim();
        if (BeginsWithAny(word, "true", "yes", "1", "on"))
            return true;
        // An empty or unknown word gives the fallback. With a fallback of false the answer is
        // false either way, so the words for it need no look.
        return fallback && !BeginsWithAny(word, "false", "no", "0", "off");
    }

    public static List<string> ReadLines(string text)
    {
        List<string> lines = [.. text.Split('\n')];
        // Text that ends in a line break would otherwise give an extra empty line: "a\r\nb\n"
        // gives a and b, and empty text gives no lines.
        if (lines[^1].Length == 0)
            lines.RemoveAt(lines.Count - 1);
        return lines.ConvertAll(line => line.EndsWith('\r') ? line[..^1] : line);
    }

    private static T ScanOne<T>(string? text, string format, T fallback)
        where T : struct
    {
        // The slot starts as the fallback and sscanf writes it only on success, so null, empty or
        // unreadable text returns the fallback. The unboxing needs T to be the type that the
        // conversion stores: int for %d, float for %f.
        object?[] slot = [fallback];
        sscanf(text, format, slot);
        return (T)slot[0]!;
    }

    private static bool BeginsWithAny(string text, params string[] prefixes) =>
        prefixes.Any(prefix => text.StartsWith(prefix, StringComparison.OrdinalIgnoreCase));

    private static int TakeWidth(ref ReadOnlySpan<char> format)
    {
        int digits = NumberText.DigitsLength(format);
        NumberText.TryParseInt(format[..digits], out int width);
        format = format[digits..];
        return width;
    }

    /// <summary>The value at the start of a field and how many characters it took; none were taken on failure.</summary>
    private static (object? Value, int Length) Convert(char letter, ReadOnlySpan<char> field) =>
        letter switch
        {
            'c' => (field[0], 1),
            'd' or 'i' => ScanInteger(field),
            'e' or 'f' or 'g' => ScanFloat(field),
            's' => ScanWord(field),
            _ => (null, 0),
        };

    private static (object, int) ScanInteger(ReadOnlySpan<char> field)
    {
        int length = NumberText.IntegerLength(field);
        // A number beyond the range of long gives 0 but keeps its length, so it still counts as
        // stored.
        return (long.TryParse(field[..length], out long value) ? (int)value : 0, length);
    }

    private static (object, int) ScanFloat(ReadOnlySpan<char> field)
    {
        int sign = NumberText.SignLength(field);
        // Only three letters are taken after the sign, so "infinity" leaves "inity" for the rest
        // of the format.
        if (field[sign..].StartsWith("inf", StringComparison.OrdinalIgnoreCase))
            return (field[0] == '-' ? float.NegativeInfinity : float.PositiveInfinity, sign + SpecialFloatLength);
        if (field[sign..].StartsWith("nan", StringComparison.OrdinalIgnoreCase))
            return (float.NaN, sign + SpecialFloatLength);

        int length = NumberText.FloatLength(field);
        return (NumberText.TryParseFloat(field[..length], out float value) ? value : 0f, length);
    }

    private static (object, int) ScanWord(ReadOnlySpan<char> field)
    {
        int length = 0;
        while (length < field.Length && !char.IsWhiteSpace(field[length]))
            length++;
        return (field[..length].ToString(), length);
    }
}
