/*
 * Defines the syntax tree of a script and the recursive descent parser that builds it from tokens.
 * ParseChildren reads statements up to a closing brace, and ParseStatement collects a header, then
 * looks for an opening brace to choose between an object, whose body goes back to ParseChildren,
 * and a property or import. All calls advance one shared position. Mistakes are logged through
 * Error and parsing goes on; only CheckDepth aborts it.
 */
using System.Runtime.InteropServices;

namespace Varnok.Game.Content.Scripts;

public sealed partial class OgreScriptCompiler
{
    private abstract class AbstractNode
    {
        /// <summary>
        /// Null at the top level. LookupVariable climbs this chain to find the scope of a variable.
        /// </summary>
        public ObjectNode? parent;
        public int line;

        /// <summary>How many nodes a clone of this one consists of.</summary>
        public virtual int Size => 1;

        /// <summary>A deep copy. Lists of words never change after parsing, so copies share them.</summary>
        public virtual AbstractNode Clone(ObjectNode newParent)
        {
            var copy = (AbstractNode)MemberwiseClone();
            copy.parent = newParent;
            return copy;
        }
    }

    private sealed class PropertyNode : AbstractNode
    {
        public string name = "";
        public string[] values = [];
    }

    /// <summary>
    /// A target of "*" takes in every object of the source script, any other only the object of
    /// that name.
    /// </summary>
    private sealed class ImportNode : AbstractNode
    {
        public string target = "";
        public string source = "";
    }

    private sealed class ObjectNode : AbstractNode
    {
        public string cls = "";
        public string name = "";
        public bool isAbstract;
        public bool processed;
        public List<string> values = [];
        public List<string> bases = [];
        public List<AbstractNode> children = [];

        /// <summary>Inherited properties, waiting to be put ahead of the object's own.</summary>
        public List<AbstractNode> overrides = [];

        /// <summary>
        /// Walks the whole subtree on every read. An object with two properties and one inherited
        /// property counts as 4.
        /// </summary>
        public override int Size => 1 + children.Sum(node => node.Size) + overrides.Sum(node => node.Size);

        public override AbstractNode Clone(ObjectNode newParent)
        {
            // The base copy is shallow and still holds the original's lists, so both lists of
            // nodes are replaced. Their nodes get the copy as parent, which makes variables
            // resolve where the copy stands.
            var copy = (ObjectNode)base.Clone(newParent);
            copy.children = children.ConvertAll(node => node.Clone(copy));
            copy.overrides = overrides.ConvertAll(node => node.Clone(copy));
            return copy;
        }

        /// <summary>
        /// Climbs the parents comparing references, so an object counts as within itself and an
        /// equal name means nothing.
        /// </summary>
        public bool IsWithin(ObjectNode other) => this == other || (parent?.IsWithin(other) ?? false);
    }

    private List<AbstractNode> ParseChildren(List<ScriptToken> tokens, ref int position, ObjectNode? parent, int depth)
    {
        // Each brace costs a level of recursion, and a stack overflow could not be caught.
        CheckDepth(depth, parent);
        var nodes = new List<AbstractNode>();
        while (position < tokens.Count)
        {
            var token = tokens[position];
            switch (token.type)
            {
                case TokenType.LBRACE:
                    Error(token.line, "unexpected '{'");
                    position++;
                    // Parses the stray block only to get past its closing brace, and drops the
                    // result. The placeholder parent makes that brace end the call.
                    ParseChildren(tokens, ref position, new ObjectNode { line = token.line }, depth + 1);
                    break;
                case TokenType.RBRACE:
                    position++;
                    // With a parent the brace closes this object; at the top level it has nothing
                    // to close and is reported.
                    if (parent is not null)
                        return nodes;
                    Error(token.line, "unexpected '}'");
                    break;
                case TokenType.NEWLINE:
                    position++;
                    break;
                default:
                    if (ParseStatement(tokens, ref position, parent, depth) is { } node)
                        nodes.Add(node);
                    break;
            }
        }

        // The placeholder of a stray block has an empty cls and was already reported, so it gets
        // no second message.
        if (parent is { cls.Length: > 0 })
            Error(parent.line, "unexpected end of file - missing '}'");
        return nodes;
    }

    private AbstractNode? ParseStatement(List<ScriptToken> tokens, ref int position, ObjectNode? parent, int depth)
    {
        int start = position;
        // The caller only comes here on one of these three types, so the header has at least one
        // token.
        while (position < tokens.Count && tokens[position].type is TokenType.WORD or TokenType.QUOTE or TokenType.COLON)
            position++;
        // A span over the list's own storage, valid only because the list does not change during
        // parsing.
        var header = CollectionsMarshal.AsSpan(tokens)[start..position];

        // An object's brace may stand on a later line than its header.
        while (position < tokens.Count && tokens[position].type == TokenType.NEWLINE)
            position++;
        // Line feeds skipped in vain do no harm, as ParseChildren ignores them anyway.
        if (position == tokens.Count || tokens[position].type != TokenType.LBRACE)
            return header[0].lexeme == "import" ? MakeImport(header, parent) : MakeProperty(header, parent);

        position++;
        // Made before its body is parsed, because the children need it as their parent.
        var node = MakeObject(header, parent);
        node.children = ParseChildren(tokens, ref position, node, depth + 1);
        return node;
    }

    /// <summary>
    /// Words after the source are ignored. A malformed statement is reported and gives null, which
    /// the caller leaves out of the tree.
    /// </summary>
    private ImportNode? MakeImport(ReadOnlySpan<ScriptToken> header, ObjectNode? parent)
    {
        if (header is [var word, var target, { lexeme: "from" }, var source, ..])
        {
            return new ImportNode
            {
                parent = parent,
                line = word.line,
                target = target.lexeme,
                source = source.lexeme,
            };
        }

        Error(header[0].line, "invalid import statement");
        return null;
    }

    private static PropertyNode MakeProperty(ReadOnlySpan<ScriptToken> header, ObjectNode? parent) =>
        new()
        {
            parent = parent,
            line = header[0].line,
            name = header[0].lexeme,
            values = Array.ConvertAll(header[1..].ToArray(), token => token.lexeme),
        };

    /// <summary>
    /// "abstract material Glow x : Base Other" gives cls "material", name "Glow", values [x] and
    /// bases [Base, Other]. Without words between cls and colon the name stays empty.
    /// </summary>
    private static ObjectNode MakeObject(ReadOnlySpan<ScriptToken> header, ObjectNode? parent)
    {
        var node = new ObjectNode { parent = parent, line = header[0].line };
        // The token type matters: a quoted "abstract" is taken as the cls.
        node.isAbstract = header[0] is { type: TokenType.WORD, lexeme: "abstract" };
        if (node.isAbstract)
            header = header[1..];
        if (header.IsEmpty)
            return node;

        node.cls = header[0].lexeme;
        bool inBases = false;
        foreach (var token in header[1..])
        {
            if (token.type == TokenType.COLON)
                inBases = true;
            else if (inBases)
                node.bases.Add(token.lexeme);
            else if (node.name.Length == 0 && node.values.Count == 0)
                node.name = token.lexeme;
            else
                node.values.Add(token.lexeme);
        }
        return node;
    }
}
