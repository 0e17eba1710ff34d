using System.Globalization;

namespace Varnok.Game.Content.Text;

/// <summary>Measures the number that a text begins with, for readers that ignore what follows it. Any thread.</summary>
public static class NumberText
{
    /// <summary>1 when the text begins with '+' or '-', else 0.</summary>
    public static int SignLength(ReadOnlySpan<char> text) => text is ['+' or '-', ..] ? 1 : 0;

    public static int DigitsLength(ReadOnlySpan<char> text)
    {
        int end = text.IndexOfAnyExceptInRange('0', '9');
        return end < 0 ? text.Length : end;
    }

    /// <summary>The length of an optional sign and the digits after it; 0 without a digit.</summary>
    public static int IntegerLength(ReadOnlySpan<char> text)
    {
        int sign = SignLength(text);
        int digits = DigitsLength(text[sign..]);
        return digits == 0 ? 0 : sign + digits;
    }

    /// <summary>The length of the longest decimal float, with its exponent if that has digits; 0 for none.</summary>
    public static int FloatLength(ReadOnlySpan<char> text)
    {
        int sign = SignLength(text);
        int digits = DigitsLength(text[sign..]);
        int length = sign + digits;
        if (text[length..] is ['.', .. var afterPoint])
        {
            int decimals = DigitsLength(afterPoint);
            digits += decimals;
            length += 1 + decimals;
        }

        if (digits == 0)
            return 0;
        if (text[length..] is ['e' or 'E', .. var exponent] && IntegerLength(exponent) is > 0 and var exponentLength)
            length += 1 + exponentLength;
        return length;
    }

    public static bool TryParseFloat(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    public static bool TryParseInt(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
