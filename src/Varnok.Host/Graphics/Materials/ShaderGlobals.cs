/*
 * Holds the global values and keyword set, with a counter that tells Material.KeywordMask when its
 * cached mask is stale.
 */
namespace Varnok.Host.Graphics;

/// <summary>The values and keywords that every shader sees. Main thread.</summary>
public static class ShaderGlobals
{
    private static readonly HashSet<string> Keywords = [];

    public static PropertyBag Values { get; } = new();

    internal static int KeywordVersion { get; private set; }

    public static bool HasKeyword(string keyword) => Keywords.Contains(keyword);

    public static void SetKeyword(string keyword, bool on)
    {
        if (on ? Keywords.Add(keyword) : Keywords.Remove(keyword))
            KeywordVersion++;
    }

    internal static void Reset()
    {
        Values.Clear();
        Keywords.Clear();
        // Counts on rather than restarting at 0, so masks cached before the reset are recomputed.
        KeywordVersion++;
    }
}
