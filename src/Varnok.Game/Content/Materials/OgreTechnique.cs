/*
 * Keeps the passes of one technique in order and hands their change marks on to the material.
 * Compilation draws from pass 0 of technique 0, so the order decides what is seen.
 */
namespace Varnok.Game.Content.Materials;

/// <summary>One way of drawing a material, as an ordered list of passes. Main thread.</summary>
public sealed class OgreTechnique(OgreMaterial? parent, int index)
{
    /// <summary>"glow" marks the technique that a flare lights up.</summary>
    public string schemeName = "Default";
    public int lodIndex;

    private readonly List<OgrePass> m_passes = [];
    private string m_name = index.ToString();

    public OgreMaterial? getParent() => parent;

    public string getName() => m_name;

    public void setName(string name) => m_name = name;

    public OgrePass createPass()
    {
        var pass = new OgrePass(this, m_passes.Count);
        m_passes.Add(pass);
        MarkDirty();
        return pass;
    }

    /// <summary>
    /// Null for an index out of range, whereas removePass throws.
    /// </summary>
    public OgrePass? getPass(int passIndex) => m_passes.ElementAtOrDefault(passIndex);

    public OgrePass? getPass(string name) => m_passes.Find(pass => pass.getName() == name);

    public int getNumPasses() => m_passes.Count;

    public IReadOnlyList<OgrePass> getPasses() => m_passes;

    public void removePass(int passIndex)
    {
        // Later passes move down, so removing pass 0 of the first technique makes the next pass
        // the one that is compiled.
        m_passes.RemoveAt(passIndex);
        MarkDirty();
    }

    public OgreTechnique Clone(OgreMaterial? newParent)
    {
        // The parent is fixed at construction, so the copy is built anew rather than memberwise.
        // The index 0 only fills the name, which is replaced at once.
        var copy = new OgreTechnique(newParent, 0)
        {
            m_name = m_name,
            schemeName = schemeName,
            lodIndex = lodIndex,
        };
        copy.m_passes.AddRange(m_passes.Select(pass => pass.Clone(copy)));
        return copy;
    }

    public void MarkDirty() => parent?.MarkDirty();
}
