/*
 * Holds the settings of one pass, which the material's compilation reads directly from the public
 * fields. A setter writes its field and then calls MarkDirty, which climbs from pass to technique
 * to material, where the next request for the renderer's material sees it. Writing a field
 * directly skips that climb, which is harmless only while the material is still dirty, as it is
 * before its first compilation.
 */
using Varnok.Host.Maths;

namespace Varnok.Game.Content.Materials;

/// <summary>
/// The colours, render state and texture units of one pass. After the first compilation change it through the
/// setters, which mark the material dirty. Main thread.
/// </summary>
public sealed class OgrePass(OgreTechnique? parent, int index)
{
    // The bits of `tracking`: the vertex colour stands for that colour of the pass.
    public const int TVC_NONE = 0;
    public const int TVC_AMBIENT = 1;
    /// <summary>
    /// With this bit set, compilation leaves `diffuse` out of the base colour.
    /// </summary>
    public const int TVC_DIFFUSE = 2;
    /// <summary>
    /// With this bit set, the pass counts as glossy even if `specular` is black.
    /// </summary>
    public const int TVC_SPECULAR = 4;
    /// <summary>
    /// With this bit set, `selfIllumination` is not used for the glow.
    /// </summary>
    public const int TVC_EMISSIVE = 8;

    public Color ambient = Color.White;
    public Color diffuse = Color.White;
    public Color specular = Color.Black;
    public Color selfIllumination = Color.Black;
    /// <summary>
    /// Compilation divides this by 64 and clamps the result to 0 to 1, so values above 64 change
    /// nothing there.
    /// </summary>
    public float shininess;
    public int tracking = TVC_NONE;
    /// <summary>
    /// The defaults make the pass opaque: its own colour times one, plus what is already drawn
    /// times zero.
    /// </summary>
    public OgreSceneBlendFactor sourceBlendFactor = OgreSceneBlendFactor.SBF_ONE;
    public OgreSceneBlendFactor destBlendFactor = OgreSceneBlendFactor.SBF_ZERO;
    public bool depthCheck = true;
    public bool depthWrite = true;
    public OgreCompareFunction depthFunc = OgreCompareFunction.CMPF_LESS_EQUAL;
    /// <summary>
    /// By default no pixel is rejected, whatever alphaRejectVal holds.
    /// </summary>
    public OgreCompareFunction alphaRejectFunc = OgreCompareFunction.CMPF_ALWAYS_PASS;

    /// <summary>0 to 255.</summary>
    public int alphaRejectVal;
    public bool alphaToCoverage;
    public OgreCullingMode cullMode = OgreCullingMode.CULL_CLOCKWISE;
    public bool lightingEnabled = true;
    public bool colourWrite = true;
    public string vertexProgramName = "";
    public string fragmentProgramName = "";

    /// <summary>
    /// A field of its own, because Clone has to give the copy another parent.
    /// </summary>
    private OgreTechnique? m_parent = parent;
    /// <summary>
    /// Taken from the position at creation. Removing an earlier pass does not renumber it.
    /// </summary>
    private string m_name = index.ToString();
    private List<OgreTextureUnitState> m_texture_unit_states = [];

    public OgreTechnique? getParent() => m_parent;

    public string getName() => m_name;

    public void setName(string name) => m_name = name;

    public OgreTextureUnitState createTextureUnitState()
    {
        var unit = new OgreTextureUnitState(this);
        m_texture_unit_states.Add(unit);
        MarkDirty();
        return unit;
    }

    /// <summary>
    /// Null for an index out of range, whereas removeTextureUnitState throws.
    /// </summary>
    public OgreTextureUnitState? getTextureUnitState(int unitIndex) =>
        m_texture_unit_states.ElementAtOrDefault(unitIndex);

    public OgreTextureUnitState? getTextureUnitState(string name) =>
        m_texture_unit_states.Find(unit => unit.getName() == name);

    public int getNumTextureUnitStates() => m_texture_unit_states.Count;

    public IReadOnlyList<OgreTextureUnitState> getTextureUnitStates() => m_texture_unit_states;

    public void removeTextureUnitState(int unitIndex)
    {
        // Later units move down by one, so indices held elsewhere shift.
        m_texture_unit_states.RemoveAt(unitIndex);
        MarkDirty();
    }

    public Color getSelfIllumination() => selfIllumination;

    public OgreCullingMode getCullingMode() => cullMode;

    public void setAmbient(Color colour) => Set(out ambient, colour);

    public void setDiffuse(Color colour) => Set(out diffuse, colour);

    public void setSpecular(Color colour) => Set(out specular, colour);

    public void setSelfIllumination(Color colour) => Set(out selfIllumination, colour);

    public void setLightingEnabled(bool enabled) => Set(out lightingEnabled, enabled);

    public void setDepthWriteEnabled(bool enabled) => Set(out depthWrite, enabled);

    public void setCullingMode(OgreCullingMode mode) => Set(out cullMode, mode);

    /// <summary>
    /// Both factors are written before the one MarkDirty, so they always change as a pair.
    /// </summary>
    public void setSceneBlending(OgreSceneBlendFactor source, OgreSceneBlendFactor destination)
    {
        sourceBlendFactor = source;
        destBlendFactor = destination;
        MarkDirty();
    }

    public void setAlphaRejectSettings(OgreCompareFunction function, int value, bool toCoverage = false)
    {
        alphaRejectFunc = function;
        alphaRejectVal = value;
        alphaToCoverage = toCoverage;
        MarkDirty();
    }

    public OgrePass Clone(OgreTechnique? newParent)
    {
        // The memberwise copy still shares the list of units, so the list is replaced with cloned
        // units. Each gets the copy as its parent; otherwise a change to it would mark the
        // source's material dirty. Nothing is marked here, which is left to the caller, as
        // copyDetailsTo does.
        var copy = (OgrePass)MemberwiseClone();
        copy.m_parent = newParent;
        copy.m_texture_unit_states = m_texture_unit_states.ConvertAll(unit => unit.Clone(copy));
        return copy;
    }

    /// <summary>
    /// Without a parent this does nothing, so a pass can be used on its own.
    /// </summary>
    public void MarkDirty() => m_parent?.MarkDirty();

    /// <summary>
    /// Marks the material dirty even if the value is unchanged, so calling a setter every frame
    /// costs a compilation whenever the material is next requested.
    /// </summary>
    private void Set<T>(out T setting, T value)
    {
        setting = value;
        MarkDirty();
    }
}
