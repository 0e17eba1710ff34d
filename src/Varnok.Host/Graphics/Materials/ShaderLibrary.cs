using System.Reflection;
using System.Text.RegularExpressions;

namespace Varnok.Host.Graphics;

/// <summary>The GLSL files embedded in the host and the game, and the shaders and compute programs they name. Any thread.</summary>
public static partial class ShaderLibrary
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, string> Files = [];
    private static readonly Dictionary<string, Lazy<Shader>> Shaders = [];
    private static readonly Dictionary<string, Lazy<ComputeProgram>> Programs = [];

    static ShaderLibrary() => Register(typeof(ShaderLibrary).Assembly);

    public static IReadOnlyList<Shader> AllShaders => Snapshot(Shaders);
    public static IReadOnlyList<ComputeProgram> AllComputePrograms => Snapshot(Programs);

    /// <summary>Adds every embedded .glsl file of an assembly. Files include each other by their bare names.</summary>
    public static void Register(Assembly assembly)
    {
        foreach (string file in assembly.GetManifestResourceNames().Where(name => name.EndsWith(".glsl")))
        {
            using var reader = new StreamReader(assembly.GetManifestResourceStream(file)!);
            Add(file, reader.ReadToEnd());
        }
    }

    /// <summary>Builds a shader that is not listed, from text that may include the listed files.</summary>
    public static Shader ShaderFromText(string file, string text) => new(file, SourceFromText(file, text));

    /// <summary>Builds a compute program that is not listed.</summary>
    public static ComputeProgram ComputeFromText(string file, string text) => new(file, SourceFromText(file, text));

    internal static Shader? FindShader(string name) => Find(Shaders, name);

    internal static ComputeProgram? FindCompute(string name) => Find(Programs, name);

    private static void Add(string file, string text)
    {
        lock (Gate)
        {
            if (!Files.TryAdd(file, text) || NamePragma().Match(text) is not { Success: true } match)
                return;

            string name = match.Groups[2].Value;
            if (match.Groups[1].Value == "shader")
                Shaders.Add(name, new(() => new Shader(name, new ShaderSource(file, ReadFile))));
            else
                Programs.Add(name, new(() => new ComputeProgram(name, new ShaderSource(file, ReadFile))));
        }
    }

    private static ShaderSource SourceFromText(string file, string text) =>
        new(file, wanted => wanted == file ? text : ReadFile(wanted));

    private static string? ReadFile(string file)
    {
        lock (Gate)
            return Files.GetValueOrDefault(file);
    }

    private static T? Find<T>(Dictionary<string, Lazy<T>> table, string name)
        where T : class
    {
        lock (Gate)
            return table.GetValueOrDefault(name)?.Value;
    }

    private static List<T> Snapshot<T>(Dictionary<string, Lazy<T>> table)
    {
        lock (Gate)
            return [.. table.Values.Select(entry => entry.Value)];
    }

    [GeneratedRegex(@"^#pragma (shader|compute) (\S+)", RegexOptions.Multiline)]
    private static partial Regex NamePragma();
}
