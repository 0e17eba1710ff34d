namespace Varnok.Game.Def.Model;

/// <summary>A node number or name as the file wrote it; only the spawner resolves it. Immutable.</summary>
public sealed class NodeRef(string? text, int lineNumber)
{
    /// <summary>Stands for an optional reference that was not given.</summary>
    public static readonly NodeRef Invalid = new(null, -1);

    public string? Str { get; } = text;
    public int LineNumber { get; } = lineNumber;
    public bool IsValidAnyState => !string.IsNullOrEmpty(Str);

    public override string ToString() => $"{Str ?? "<invalid>"} (line {LineNumber})";
}
