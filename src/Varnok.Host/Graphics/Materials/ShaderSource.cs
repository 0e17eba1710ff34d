using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

/// <summary>
/// A GLSL file with its includes pasted in and its <c>#pragma</c> lines read; docs/shaders.md describes them.
/// Never changes once built, so any thread may read it.
/// </summary>
internal sealed partial class ShaderSource
{
    private readonly StringBuilder m_text = new("#line 1\n");
    private readonly List<(string File, int Line)> m_origins = [];
    private readonly Func<string, string?> m_readFile;

    public ShaderSource(string file, Func<string, string?> readFile)
    {
        m_readFile = readFile;
        Include(file);
        Text = m_text.ToString();
        Keywords = [.. KeywordTest().Matches(Text).Select(match => match.Groups[1].Value).Distinct()];
    }

    public string Text { get; }

    /// <summary>The file itself, then what it includes. A file is included once, wherever it is first named.</summary>
    public List<string> Files { get; } = [];

    /// <summary>The macros with a leading underscore that the text tests for.</summary>
    public string[] Keywords { get; }

    public List<string> Kernels { get; } = [];
    public Dictionary<string, string> Tags { get; } = [];
    public PropertyBag Defaults { get; } = new();
    public int Queue { get; private set; } = RenderQueues.Opaque;

    /// <summary>Where a line of the text, counted from 1 as a driver reports it, came from.</summary>
    public (string File, int Line) Locate(int line) => m_origins[Math.Clamp(line - 1, 0, m_origins.Count - 1)];

    /// <summary>
    /// Text and origins grow together here, so the line must not contain a line break, or later
    /// origins would be shifted.
    /// </summary>
    private void AddLine(string line, string file, int lineNumber)
    {
        m_text.Append(line).Append('\n');
        m_origins.Add((file, lineNumber));
    }

    private void Include(string file)
    {
        if (Files.Contains(file))
            return;

        string text = m_readFile(file) ?? throw new FileNotFoundException($"Shader file {file} is missing.");
        // Recorded before the lines are walked, so files that include each other end the
        // recursion.
        Files.Add(file);
        int lineNumber = 0;
        foreach (string line in text.Split('\n'))
        {
            lineNumber++;
            // The comment is cut off only for matching, while ordinary lines are added whole.
            // Trimming the words also drops the carriage return of a Windows line ending.
            switch (
                line.Split("//")[0].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            )
            {
                case ["#include", var name]:
                    Include(name.Trim('"'));
                    break;
                case ["#pragma", .. var words]:
                    // An empty string is accepted and leaves a blank line; only null raises the
                    // error, which names the file and line.
                    AddLine(
                        ReadPragma(words) ?? throw new FormatException($"{file}:{lineNumber}: {line}"),
                        file,
                        lineNumber
                    );
                    break;
                default:
                    AddLine(line, file, lineNumber);
                    break;
            }
        }
    }

    /// <summary>Returns the GLSL that stands for the line, or null when it is not understood.</summary>
    private string? ReadPragma(string[] words)
    {
        switch (words)
        {
            case ["shader" or "compute", _]:
                return "";
            case ["kernel", var kernel]:
                Kernels.Add(kernel);
                return "";
            case ["queue", var queue]:
                Queue = int.Parse(queue, CultureInfo.InvariantCulture);
                return "";
            case ["tag", var tag, var value]:
                Tags[tag] = value;
                return "";
            case ["state", var name, var value]:
                // The single number lands in X and the rest stay zero: "state _Cull 2" stores (2,
                // 0, 0, 0) and declares no uniform.
                Defaults.SetVector(name, ParseNumbers([value]));
                return "";
            case ["property", var type, var name, .. var values]:
                return DeclareProperty(type, name, values);
            default:
                return null;
        }
    }

    private string? DeclareProperty(string type, PropertyId id, string[] values)
    {
        switch (type)
        {
            case "float" or "vector":
                Defaults.SetVector(id, ParseNumbers(values));
                return $"uniform {(type == "float" ? "float" : "vec4")} {id};";
            case "color":
                Defaults.SetColor(id, Color.From(ParseNumbers(values)));
                return $"uniform vec4 {id};";
            case "texture":
                Defaults.SetTexture(id, PlainTexture(values.FirstOrDefault()));
                // Tiling starts at scale 1 and offset 0. Both uniforms share one line because
                // AddLine records one origin per call.
                Defaults.SetVector(id.Tiling, new Vector4(1, 1, 0, 0));
                return $"uniform sampler2D {id}; uniform vec4 {id.Tiling};";
            case "cube":
                Defaults.SetTexture(id, null);
                return $"uniform samplerCube {id};";
            default:
                return null;
        }
    }

    /// <summary>
    /// A missing or unknown name gives white.
    /// </summary>
    private static Texture PlainTexture(string? name) =>
        name switch
        {
            "black" => Texture.Black,
            "grey" => Texture.Grey,
            "normal" => Texture.FlatNormal,
            _ => Texture.White,
        };

    /// <summary>
    /// Components without a value stay zero, and a fifth value throws because a Vector4 has four.
    /// The invariant culture keeps "0.5" readable on any system.
    /// </summary>
    private static Vector4 ParseNumbers(string[] values)
    {
        Vector4 numbers = default;
        for (int i = 0; i < values.Length; i++)
            numbers[i] = float.Parse(values[i], CultureInfo.InvariantCulture);
        return numbers;
    }

    /// <summary>
    /// Group 1 captures the macro name, such as _FOG in "#ifdef _FOG" or "defined(_FOG)".
    /// </summary>
    [GeneratedRegex(@"(?:#ifn?def\s+|defined\s*\(\s*)(_[A-Z][A-Z0-9_]*)")]
    private static partial Regex KeywordTest();
}
