/*
 * Cuts script text into the flat token list that ParseChildren consumes. Tokenize repeatedly looks
 * at the start of the remaining text: BlankLength measures what can be skipped, and only when that
 * is zero does ReadToken produce a token. Both give a length of at least one in their turn, so the
 * loop ends.
 */
namespace Varnok.Game.Content.Scripts;

public sealed partial class OgreScriptCompiler
{
    private const char ByteOrderMark = '\uFEFF';

    private enum TokenType
    {
        WORD,
        QUOTE,
        LBRACE,
        RBRACE,
        COLON,
        NEWLINE,
    }

    private readonly record struct ScriptToken(TokenType type, string lexeme, int line);

    private static List<ScriptToken> Tokenize(ReadOnlySpan<char> text)
    {
        var tokens = new List<ScriptToken>();
        int line = 1;
        while (!text.IsEmpty)
        {
            int length = BlankLength(text);
            if (length == 0)
                tokens.Add(ReadToken(text, line, out length));
            // Counted after the token is made, so a token carries the line it starts on. Counting
            // the whole slice also covers block comments that span lines.
            line += text[..length].Count('\n');
            text = text[length..];
        }
        return tokens;
    }

    /// <summary>The length of the white space or comment at the start of the text; a line feed is a token.</summary>
    private static int BlankLength(ReadOnlySpan<char> text)
    {
        if (text.StartsWith("//"))
            return text.IndexOf('\n') is >= 0 and var lineEnd ? lineEnd : text.Length;
        if (text.StartsWith("/*"))
            return text[2..].IndexOf("*/") is >= 0 and var end ? end + "/**/".Length : text.Length;
        return text[0] != '\n' && IsWhiteSpace(text[0]) ? 1 : 0;
    }

    private static ScriptToken ReadToken(ReadOnlySpan<char> text, int line, out int length)
    {
        length = 1;
        return text[0] switch
        {
            '\n' => new(TokenType.NEWLINE, "\n", line),
            '{' => new(TokenType.LBRACE, "{", line),
            '}' => new(TokenType.RBRACE, "}", line),
            ':' when StartsWithColon(text) => new(TokenType.COLON, ":", line),
            '"' => new(TokenType.QUOTE, ReadQuote(text, out length), line),
            _ => new(TokenType.WORD, ReadWord(text, out length), line),
        };
    }

    /// <summary>An unterminated string ends with its line.</summary>
    private static string ReadQuote(ReadOnlySpan<char> text, out int length)
    {
        int end = text[1..].IndexOfAny('"', '\n') is >= 0 and var found ? found + 1 : text.Length;
        // A closing quote is consumed, but a line feed is left to become its own token.
        length = text[end..].StartsWith('"') ? end + 1 : end;
        return text[1..end].ToString();
    }

    private static string ReadWord(ReadOnlySpan<char> text, out int length)
    {
        // The first character is taken unchecked, which guarantees progress even for one that
        // would end a word.
        length = 1;
        while (length < text.Length && !EndsWord(text[length..]))
            length++;
        return text[..length].ToString();
    }

    /// <summary>
    /// Needs a non-empty rest. A single slash stays in the word, so paths survive.
    /// </summary>
    private static bool EndsWord(ReadOnlySpan<char> rest) =>
        rest is ['"' or '{' or '}', ..] or ['/', '/' or '*', ..] || IsWhiteSpace(rest[0]) || StartsWithColon(rest);

    /// <summary>A colon with no white space after it is an ordinary character of a name.</summary>
    private static bool StartsWithColon(ReadOnlySpan<char> text) =>
        text[0] == ':' && (text.Length == 1 || IsWhiteSpace(text[1]));

    /// <summary>
    /// char.IsWhiteSpace does not cover the byte order mark, which would otherwise stick to the
    /// first word.
    /// </summary>
    private static bool IsWhiteSpace(char c) => char.IsWhiteSpace(c) || c == ByteOrderMark;
}
