using System.Buffers.Binary;
using System.Text;
using Varnok.Host.Assets;
using Varnok.Host.Platform;

namespace Varnok.Game.Gfx;

/// <summary>
/// Says which triangles of a vehicle's body lie under which bolt-on panel, so that they can be hidden while the panel
/// hangs out of place. Immutable; loaded and cached on the main thread.
/// </summary>
public sealed class PanelCoverTable(string[] names, byte[] tri)
{
    private const string ResourceFolder = "PanelCover/";
    private const int MinBytes = 16;
    private const int HeaderBytes = 12;
    private const int RunBytes = 3;
    private const int MaxTriangles = 4_000_000;
    private const int MaxNames = 250;

    private static readonly Dictionary<string, PanelCoverTable?> s_cache = [];

    public readonly string[] names = names;

    /// <summary>Per triangle of the body mesh 0, or k for the cover named by entry k - 1 of <see cref="names"/>.</summary>
    public readonly byte[] tri = tri;

    private static ReadOnlySpan<byte> Magic => "QCV1"u8;

    public static void InitStatics() => s_cache.Clear();

    /// <summary>The name under which a vehicle's baked tables are packaged.</summary>
    public static string VehicleKey(string file_name) =>
        string.Concat(file_name.Select(c => char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '_'));

    /// <summary>The vehicle's table, if it has one. Each is looked for only once.</summary>
    public static PanelCoverTable? Find(string file_name)
    {
        string key = VehicleKey(file_name);
        if (key.Length == 0)
            return null;
        if (!s_cache.TryGetValue(key, out var table))
            s_cache[key] = table = Load(ResourceFolder + key);
        return table;
    }

    /// <summary>Null when the bytes are not a whole and valid table.</summary>
    public static PanelCoverTable? Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < MinBytes || !bytes.StartsWith(Magic))
            return null;
        int triangles = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        int nameCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        if (triangles is < 1 or > MaxTriangles || nameCount is < 1 or > MaxNames)
            return null;

        ReadOnlySpan<byte> rest = bytes[HeaderBytes..];
        if (ReadNames(ref rest, nameCount) is not { } names)
            return null;
        return ExpandRuns(rest, triangles, nameCount) is { } groups ? new PanelCoverTable(names, groups) : null;
    }

    private static PanelCoverTable? Load(string resource)
    {
        try
        {
            if (Packaged.LoadBytes(resource) is not { } bytes)
                return null;
            PanelCoverTable? table = Parse(bytes);
            if (table == null)
                Log.Warning($"[Qor] {resource}: not a cover table, ignored");
            return table;
        }
        catch (Exception exception)
        {
            Log.Warning($"[Qor] {resource}: {exception.Message}");
            return null;
        }
    }

    private static string[]? ReadNames(ref ReadOnlySpan<byte> bytes, int count)
    {
        var names = new string[count];
        for (int i = 0; i < count; i++)
        {
            if (bytes.IsEmpty || bytes.Length <= bytes[0])
                return null;
            names[i] = Encoding.ASCII.GetString(bytes.Slice(1, bytes[0]));
            bytes = bytes[(1 + bytes[0])..];
        }
        return names;
    }

    private static byte[]? ExpandRuns(ReadOnlySpan<byte> bytes, int triangles, int nameCount)
    {
        if (!BinaryPrimitives.TryReadInt32LittleEndian(bytes, out int runs))
            return null;
        bytes = bytes[sizeof(int)..];
        if (runs < 0 || bytes.Length < (long)RunBytes * runs)
            return null;

        var groups = new byte[triangles];
        int filled = 0;
        for (int run = 0; run < runs; run++, bytes = bytes[RunBytes..])
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
            byte group = bytes[sizeof(ushort)];
            if (filled + length > triangles || group > nameCount)
                return null;
            groups.AsSpan(filled, length).Fill(group);
            filled += length;
        }
        return filled == triangles ? groups : null;
    }
}
