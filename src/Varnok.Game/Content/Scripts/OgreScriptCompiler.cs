using Varnok.Host.Platform;

namespace Varnok.Game.Content.Scripts;

/// <summary>
/// Compiles a ".material" script into materials of a resource group. A mistake is reported with its line and passed
/// over; only a script that nests or multiplies without bound fails as a whole. Main thread.
/// </summary>
public sealed partial class OgreScriptCompiler
{
    private const int MaxNesting = 64;
    private const int MaxImportDepth = 32;

    // Inheritance and variables let a few lines stand for any amount of work, so a script's work is budgeted by its
    // length. A step is roughly one comparison or one byte allocated.
    private const long BaseSteps = 16_000_000;
    private const long StepsPerCharacter = 512;
    private const int StepsPerNode = 256;
    private const int StepsPerValue = 32;

    private static readonly GroupCache<List<AbstractNode>> s_compiled_scripts = new();
    private static readonly OrderedDictionary<string, Dictionary<string, ObjectNode>> s_group_objects = [];

    private readonly string m_file;
    private readonly string m_group;
    private readonly int m_import_depth;

    // By name; of several objects of one name the last counts.
    private readonly Dictionary<string, ObjectNode> m_top_objects = [];
    private readonly Dictionary<string, ObjectNode> m_imports = [];
    private long m_steps_left;

    private OgreScriptCompiler(string file, string group, int importDepth)
    {
        m_file = file;
        m_group = group;
        m_import_depth = importDepth;
    }

    /// <summary>Compiles the script, unless the group has already compiled one of that file name.</summary>
    /// <exception cref="InvalidDataException">The script nests too deeply or expands beyond reason.</exception>
    public static void parseScript(string text, string scriptName, string group) =>
        parseScript(text, scriptName, group, importDepth: 0);

    public static bool IsScriptCompiled(string scriptName, string group) =>
        s_compiled_scripts.TryGet(group, ScriptKey(scriptName), out _);

    public static void ClearGroup(string group)
    {
        s_compiled_scripts.RemoveGroup(group);
        s_group_objects.Remove(group);
    }

    public static void ResetStatics()
    {
        s_compiled_scripts.Clear();
        s_group_objects.Clear();
    }

    private static void parseScript(string text, string scriptName, string group, int importDepth)
    {
        if (IsScriptCompiled(scriptName, group))
            return;

        // Registered first, so that a cycle of imports finds the script compiled and empty.
        s_compiled_scripts.Add(group, ScriptKey(scriptName), []);
        new OgreScriptCompiler(scriptName, group, importDepth).compile(text);
    }

    private static string ScriptKey(string scriptName) => ContentFiles.FileName(scriptName);

    private void compile(string text)
    {
        m_steps_left = BaseSteps + StepsPerCharacter * text.Length;
        int position = 0;
        var top = ParseChildren(Tokenize(text), ref position, parent: null, depth: 0);
        ProcessImports(top);

        foreach (var node in top.OfType<ObjectNode>())
            m_top_objects[node.name] = node;
        ProcessObjects(top, depth: 0);

        RegisterObjects();
        s_compiled_scripts.Add(m_group, ScriptKey(m_file), top);
        foreach (var node in top.OfType<ObjectNode>().Where(node => node is { isAbstract: false, cls: "material" }))
            TranslateMaterial(node);
    }

    private void RegisterObjects()
    {
        if (!s_group_objects.TryGetValue(m_group, out var objects))
            s_group_objects[m_group] = objects = [];
        foreach (var (name, node) in m_top_objects.Where(pair => pair.Key.Length > 0))
            objects[name] = node;
    }

    private void ProcessImports(List<AbstractNode> top)
    {
        foreach (var import in top.OfType<ImportNode>())
        {
            var nodes = CompileImported(import);
            Spend(nodes.Count, import);
            foreach (var node in nodes.OfType<ObjectNode>())
            {
                if (import.target == "*" || import.target == node.name)
                    m_imports[node.name] = node;
            }
        }
        top.RemoveAll(node => node is ImportNode);
    }

    private List<AbstractNode> CompileImported(ImportNode import)
    {
        if (ResourceGroupManager.ResolveResourceGroup(import.source, m_group) is not { } group)
        {
            Error(import.line, "import file not found: " + import.source);
            return [];
        }

        try
        {
            if (!IsScriptCompiled(import.source, group))
            {
                if (m_import_depth >= MaxImportDepth)
                    throw new InvalidDataException($"imports are nested more than {MaxImportDepth} deep");
                string text = ContentFiles.Utf8(ResourceGroupManager.RequireBytes(import.source, group));
                parseScript(text, import.source, group, m_import_depth + 1);
            }
        }
        catch (Exception failure)
        {
            Error(import.line, $"failed to import '{import.source}': {failure.Message}");
            return [];
        }
        return s_compiled_scripts.TryGet(group, ScriptKey(import.source), out var nodes) ? nodes : [];
    }

    /// <summary>The property's values with every variable replaced by the words it was set to.</summary>
    private List<string> ExpandValues(PropertyNode property)
    {
        var values = new List<string>(property.values.Length);
        foreach (string value in property.values)
        {
            Spend(StepsPerValue + value.Length, property);
            if (value is not ['$', _, ..])
            {
                values.Add(value);
            }
            else if (LookupVariable(property.parent, value) is { } text)
            {
                Spend((long)StepsPerValue * text.Length, property);
                values.AddRange(text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries));
            }
            else
            {
                Error(property.line, "undefined variable: " + value);
            }
        }
        return values;
    }

    private string? LookupVariable(ObjectNode? scope, string variable)
    {
        for (; scope is not null; scope = scope.parent)
        {
            Spend(scope.children.Count, scope);
            for (int i = scope.children.Count - 1; i >= 0; i--)
            {
                if (
                    scope.children[i] is PropertyNode { name: "set", values: [var name, var text, ..] }
                    && name == variable
                )
                    return text;
            }
        }
        return null;
    }

    private void Error(int line, string message) =>
        Log.Warning($"[Qor|Ogre] Compiler error: {message} in {m_file}({line})");

    private void CheckDepth(int depth, AbstractNode? node)
    {
        if (depth > MaxNesting)
            throw new InvalidDataException($"objects are nested more than {MaxNesting} deep in {m_file}({node?.line})");
    }

    private void Spend(long steps, AbstractNode node)
    {
        m_steps_left -= steps;
        if (m_steps_left < 0)
            throw new InvalidDataException($"the script expands beyond any reasonable size in {m_file}({node.line})");
    }
}
