using Varnok.Host.Graphics;

namespace Varnok.Game.Content.Materials;

/// <summary>
/// A material as scripts describe it: techniques of passes of texture units. It is compiled into one material of the
/// renderer whenever that is asked for after a change. Made by <see cref="MaterialManager"/>. Main thread.
/// </summary>
public sealed partial class OgreMaterial(string name, string group)
{
    /// <summary>The script that defined the material.</summary>
    public string origin = "";

    /// <summary>A vehicle's flare switches this material.</summary>
    public bool m_flare_bound;

    /// <summary>The shader that paint damage puts the compiled material on.</summary>
    public Shader? m_paint_shader;

    // Hooks that run after each compilation, in this order.
    public Action<Material>? m_paint_apply;
    public Action<Material>? m_lamp_apply;
    public Action<Material>? m_build_apply;

    private readonly List<OgreTechnique> m_techniques = [];
    private bool m_receive_shadows = true;
    private bool m_transparency_casts_shadows;
    private bool m_compiled_once;

    public bool m_dirty { get; private set; } = true;

    /// <summary>The material has changed since its first compilation.</summary>
    public bool m_runtime_modified { get; private set; }

    public string getName() => name;

    public string getGroup() => group;

    public OgreTechnique createTechnique()
    {
        var technique = new OgreTechnique(this, m_techniques.Count);
        m_techniques.Add(technique);
        MarkDirty();
        return technique;
    }

    public OgreTechnique? getTechnique(int index) => m_techniques.ElementAtOrDefault(index);

    public OgreTechnique? getTechnique(string techniqueName) =>
        m_techniques.Find(technique => technique.getName() == techniqueName);

    public int getNumTechniques() => m_techniques.Count;

    public IReadOnlyList<OgreTechnique> getTechniques() => m_techniques;

    public bool getReceiveShadows() => m_receive_shadows;

    public void setReceiveShadows(bool enabled)
    {
        m_receive_shadows = enabled;
        MarkDirty();
    }

    public void setTransparencyCastsShadows(bool enabled)
    {
        m_transparency_casts_shadows = enabled;
        MarkDirty();
    }

    public void MarkDirty()
    {
        m_dirty = true;
        m_runtime_modified |= m_compiled_once;
    }

    /// <summary>A registered copy, without hooks. A pack's material of the new name takes precedence.</summary>
    public OgreMaterial clone(string newName, bool changeGroup = false, string newGroup = "")
    {
        var copy = MaterialManager.create(newName, changeGroup ? newGroup : group);
        copyDetailsTo(copy);
        return copy;
    }

    public void copyDetailsTo(OgreMaterial target)
    {
        var techniques = m_techniques.ConvertAll(technique => technique.Clone(target));
        target.m_techniques.Clear();
        target.m_techniques.AddRange(techniques);
        target.origin = origin;
        target.m_receive_shadows = m_receive_shadows;
        target.m_transparency_casts_shadows = m_transparency_casts_shadows;
        if (!target.m_override_from_pack)
            target.m_render_override = m_render_override;
        target.MarkDirty();
    }

    /// <summary>Returns whether any texture unit has one of the aliases.</summary>
    public bool applyTextureAliases(IReadOnlyDictionary<string, string> aliases, bool apply = true)
    {
        bool found = false;
        var passes = m_techniques.SelectMany(technique => technique.getPasses());
        foreach (var unit in passes.SelectMany(pass => pass.getTextureUnitStates()))
        {
            string alias = unit.getTextureNameAlias();
            if (alias.Length == 0 || !aliases.TryGetValue(alias, out string? textureName))
                continue;
            found = true;
            if (apply)
                unit.setTextureName(textureName);
        }
        return found;
    }
}
