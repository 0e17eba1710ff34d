/*
 * Applies inheritance between script objects by copying the contents of bases into the objects
 * that name them. ProcessObjects walks the tree; for each base name Inherit finds the source and
 * OverlayObject merges it, treating nested objects paired by PairObjects the same way. Inherited
 * properties wait in overrides until ProcessObjects moves them in front of the object's own, so a
 * reader going through children in order meets the own values last.
 */
namespace Varnok.Game.Content.Scripts;

public sealed partial class OgreScriptCompiler
{
    private void ProcessObjects(List<AbstractNode> nodes, int depth)
    {
        foreach (var node in nodes.OfType<ObjectNode>().ToList())
        {
            CheckDepth(depth, node);
            if (!node.processed)
            {
                // Marked so that the bases are merged only once, even if the node is walked again.
                node.processed = true;
                foreach (string baseName in node.bases)
                    Inherit(node, baseName);
            }

            // Runs after the bases are merged, because merging can add child objects and fill the
            // overrides of existing ones.
            ProcessObjects(node.children, depth + 1);
            // With bases A and B the order becomes A's properties, B's properties, then the node's
            // children.
            node.children.InsertRange(0, node.overrides);
            node.overrides.Clear();
        }
    }

    /// <summary>
    /// A surrounding object is refused because its copy would contain the very node being filled.
    /// </summary>
    private void Inherit(ObjectNode node, string baseName)
    {
        Spend(StepsPerNode, node);
        if (LocateTarget(baseName) is not { } source)
            Error(node.line, "object not found: " + baseName);
        else if (node.IsWithin(source))
            Error(node.line, "object inherits from itself or from an object around it: " + baseName);
        else
            OverlayObject(source, node);
    }

    /// <summary>
    /// The first hit wins: top objects, then imports, then the script's own group, then groups in
    /// the global pool.
    /// </summary>
    private ObjectNode? LocateTarget(string name) =>
        m_top_objects.GetValueOrDefault(name)
        ?? m_imports.GetValueOrDefault(name)
        ?? s_group_objects.GetValueOrDefault(m_group)?.GetValueOrDefault(name)
        ?? s_group_objects
            .Where(table => ResourceGroupManager.isResourceGroupInGlobalPool(table.Key))
            .Select(table => table.Value.GetValueOrDefault(name))
            .FirstOrDefault(node => node is not null);

    /// <summary>Merges a base into a derived object, whose own properties and objects keep the last word.</summary>
    private void OverlayObject(ObjectNode source, ObjectNode destination)
    {
        Spend(StepsPerNode + destination.children.Count, destination);
        foreach (var property in source.children.Where(node => node is not ObjectNode))
            destination.overrides.Add(CloneInto(destination, property));

        var baseObjects = source.children.OfType<ObjectNode>().ToList();
        var partners = PairObjects(baseObjects, [.. destination.children.OfType<ObjectNode>()]);
        // Keeps the base order: base objects A, B, C over own objects B, X give A, B, C, X. A is
        // inserted at 0, B is found at 1, and C goes in at 2.
        int insertAt = 0;
        for (int i = 0; i < baseObjects.Count; i++)
        {
            Spend(destination.children.Count, destination);
            if (partners[i] is { } partner)
            {
                OverlayObject(baseObjects[i], partner);
                insertAt = destination.children.IndexOf(partner);
            }
            else
            {
                destination.children.Insert(insertAt, CloneInto(destination, baseObjects[i]));
            }
            insertAt++;
        }
    }

    /// <summary>For each base object, the derived object's child that repeats it: by name, else by position.</summary>
    private ObjectNode?[] PairObjects(List<ObjectNode> baseObjects, List<ObjectNode> children)
    {
        var partners = new ObjectNode?[baseObjects.Count];
        var unnamed = new List<(ObjectNode Child, int MinimumIndex)>();
        int maximumIndex = 0;
        foreach (var child in children)
        {
            Spend(StepsPerValue + baseObjects.Count, child);
            if (child.name.Length == 0)
            {
                // Waits until the names are paired, then searches from the highest base index
                // matched so far. With base objects unnamed, "A", unnamed, a child that follows
                // "A" starts at 1, finds it taken and gets 2.
                unnamed.Add((child, maximumIndex));
                continue;
            }

            int index = baseObjects.FindIndex(node => node.cls == child.cls && node.name == child.name);
            if (index < 0)
                continue;
            if (partners[index] is not null)
                Error(child.line, "more than one override for object: " + child.name);
            // Of two children with one name, the first keeps the slot.
            partners[index] ??= child;
            maximumIndex = Math.Max(maximumIndex, index);
        }

        foreach (var (child, minimumIndex) in unnamed)
            PairByPosition(child, minimumIndex, baseObjects, partners);
        return partners;
    }

    private static void PairByPosition(ObjectNode child, int from, List<ObjectNode> baseObjects, ObjectNode?[] partners)
    {
        for (int i = from; i < baseObjects.Count; i++)
        {
            if (partners[i] is null && baseObjects[i].name.Length == 0 && baseObjects[i].cls == child.cls)
            {
                partners[i] = child;
                return;
            }
        }
    }

    /// <summary>
    /// Copying keeps later changes to the derived object away from the base. The cost is computed
    /// as long so that a large node cannot overflow int.
    /// </summary>
    private AbstractNode CloneInto(ObjectNode destination, AbstractNode node)
    {
        Spend((long)StepsPerNode * node.Size, destination);
        return node.Clone(destination);
    }
}
