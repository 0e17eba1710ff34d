/*
 * Turns valid seed files into damaged ones for the fuzz loop. Next picks a seed and applies one to
 * six changes in a row, each made by the target's own Reshape, by MutateText or by MutateBytes.
 * Every choice is drawn from one Random, so an added, removed or reordered draw changes all the
 * inputs that follow for a given seed number.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Varnok.Lab.Fuzz;

/// <summary>Makes damaged copies of a target's seeds. The same seed number gives the same sequence.</summary>
internal sealed partial class Mutator
{
    private const int MostChanges = 6;

    private static readonly uint[] EdgeNumbers =
    [
        0,
        1,
        2,
        6,
        127,
        128,
        255,
        256,
        8192,
        0x7FFF,
        0x8000,
        0xFFFF,
        0x10000,
        0x7F800000,
        0x7FC00000,
        0x7FFFFFFF,
        0x80000000,
        0xFFFFFFFF,
    ];

    private static readonly string[] EdgeWords =
        "|0|-1|1|2|3|25|26|64|85|999|9999|65535|65536|2147483647|-2147483648|99999999999|1e38|-1e38|1e-40|nan|inf|0-2000000000|null|{|}|[|]|:|\"|$|*|/*|//|;|..|\0".Split(
            '|'
        );

    private readonly IFuzzTarget m_target;
    private readonly Random m_random;
    private readonly byte[][] m_seeds;
    /// <summary>
    /// Null when the target is not text, which keeps Next from making text changes.
    /// </summary>
    private readonly string[]? m_words;

    public Mutator(IFuzzTarget target, int seed)
    {
        m_target = target;
        m_random = new Random(seed);
        m_seeds = [.. target.Seeds()];
        if (target.IsText)
            m_words =
            [
                .. m_seeds
                    .SelectMany(file => Word().Matches(Encoding.UTF8.GetString(file)))
                    .Select(word => word.Value)
                    .Concat(target.Words)
                    .Distinct(),
            ];
    }

    /// <summary>
    /// Stops early once a change leaves nothing, since the byte changes need a byte to index; an
    /// empty array can therefore be returned. The changes made here build new arrays, so the seeds
    /// stay whole for later calls.
    /// </summary>
    public byte[] Next()
    {
        byte[] input = Pick(m_seeds);
        for (int changes = m_random.Next(1, MostChanges + 1); changes > 0 && input.Length > 0; changes--)
        {
            // Reshape is tried three times in four. If it is skipped or returns null, a text
            // target gets a text change seven times in eight, and the rest are byte changes.
            if (m_random.Next(4) > 0 && m_target.Reshape(input, m_random) is { } reshaped)
                input = reshaped;
            else if (m_words is not null && m_random.Next(8) > 0)
                input = Encoding.UTF8.GetBytes(MutateText(Encoding.UTF8.GetString(input), m_words));
            else
                input = MutateBytes(input);
        }
        return input;
    }

    /// <summary>
    /// In "mass": 12.5 the words are mass and 12.5. Quotes, commas, colons and brackets are left
    /// out, so replacing a word keeps the punctuation around it.
    /// </summary>
    [GeneratedRegex("""[^\s,:"{}\[\]]+""")]
    private static partial Regex Word();

    private T Pick<T>(IReadOnlyList<T> choices) => choices[m_random.Next(choices.Count)];

    private byte[] MutateBytes(byte[] input)
    {
        // Headers and counts lie near the start.
        int at = m_random.Next(m_random.Next(2) == 0 ? Math.Min(input.Length, 160) : input.Length);
        int end = Math.Min(at + m_random.Next(1, 64), input.Length);
        byte[] other = Pick(m_seeds);
        // With at 10 and end 14, case 1 drops four bytes and case 2 doubles them. Case 3 continues
        // with the tail of a seed, 5 and 6 flip one bit, and the last arm writes the low 1, 2 or 4
        // bytes of an edge number.
        return m_random.Next(10) switch
        {
            0 => input[..at],
            1 => [.. input[..at], .. input[end..]],
            2 => [.. input[..end], .. input[at..]],
            3 => [.. input[..at], .. other[m_random.Next(other.Length)..]],
            4 => Overwrite(input, at, [(byte)m_random.Next(256)]),
            5 or 6 => Overwrite(input, at, [(byte)(input[at] ^ (1 << m_random.Next(8)))]),
            _ => Overwrite(input, at, BitConverter.GetBytes(Pick(EdgeNumbers))[..(1 << m_random.Next(3))]),
        };
    }

    /// <summary>
    /// The result can grow: four bytes written at 9 in an input of ten give thirteen.
    /// </summary>
    private static byte[] Overwrite(byte[] input, int at, byte[] bytes) =>
        [.. input[..at], .. bytes, .. input[Math.Min(at + bytes.Length, input.Length)..]];

    private string MutateText(string text, string[] words)
    {
        // Split gives at least one line, so the index below is valid even for a text without line
        // breaks.
        var lines = text.Split('\n').ToList();
        int at = m_random.Next(lines.Count);
        switch (m_random.Next(10))
        {
            case 0:
                lines.RemoveAt(at);
                break;
            case 1:
                lines.Insert(at, Pick(lines));
                break;
            case 2:
                lines.InsertRange(at, Enumerable.Repeat(lines[at], m_random.Next(2, 200)));
                break;
            case 3:
                lines.Insert(at, Pick(words));
                break;
            default:
                lines[at] = ReplaceWord(lines[at], m_random.Next(3) == 0 ? Pick(words) : Pick(EdgeWords));
                break;
        }
        return string.Join('\n', lines);
    }

    private string ReplaceWord(string line, string replacement)
    {
        var found = Word().Matches(line);
        // A line without words, such as a lone bracket, is replaced whole.
        if (found.Count == 0)
            return replacement;
        var word = Pick(found);
        return line[..word.Index] + replacement + line[(word.Index + word.Length)..];
    }
}
