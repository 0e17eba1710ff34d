using System.Collections.Concurrent;

namespace Varnok.Host.Graphics;

/// <summary>
/// The name of a shader property as a number. A string converts to it; keep one in a static field where it is used
/// every frame. Any thread.
/// </summary>
public readonly record struct PropertyId
{
    private static readonly ConcurrentDictionary<string, int> Numbers = new();
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private static int s_last;

    public PropertyId(string name) => Number = Numbers.GetOrAdd(name, Register);

    public int Number { get; }
    public string Name => Names.GetValueOrDefault(Number, "");

    /// <summary>The vector beside this texture property that holds its scale (xy) and offset (zw).</summary>
    internal PropertyId Tiling => TilingIds.GetOrAdd(Number, static (_, texture) => new(texture.Name + "_ST"), this);

    private static ConcurrentDictionary<int, PropertyId> TilingIds { get; } = new();

    public static implicit operator PropertyId(string name) => new(name);

    public override string ToString() => Name;

    private static int Register(string name)
    {
        int number = Interlocked.Increment(ref s_last);
        Names[number] = name;
        return number;
    }
}
