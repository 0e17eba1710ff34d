/*
 * Describes one texture layer: its frames, how it blends and how its coordinates move. Frames
 * start as names only; the material's compilation loads the current one and stores it back through
 * _setTexturePtr, so later compilations reuse it. Methods that change frames or the colour blend
 * mark the material dirty through the pass, whereas writing a public field does not. The blend
 * modes are objects of their own, which is why copying a unit has to clone them.
 */
using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Game.Content.Materials;

/// <summary>How a texture unit combines its colour, or its alpha, with what came before.</summary>
public sealed class OgreLayerBlendModeEx
{
    /// <summary>
    /// By default the texture is multiplied with what came before.
    /// </summary>
    public OgreLayerBlendOperationEx operation = OgreLayerBlendOperationEx.LBX_MODULATE;
    public OgreLayerBlendSource source1 = OgreLayerBlendSource.LBS_TEXTURE;
    public OgreLayerBlendSource source2 = OgreLayerBlendSource.LBS_CURRENT;
    public Color colourArg1 = Color.White;
    public Color colourArg2 = Color.White;
    public float alphaArg1 = 1;
    public float alphaArg2 = 1;
    public float factor;

    /// <summary>
    /// A memberwise copy is enough, as no field refers to a shared mutable object.
    /// </summary>
    public OgreLayerBlendModeEx Clone() => (OgreLayerBlendModeEx)MemberwiseClone();

    /// <summary>Whether the result is that source alone.</summary>
    internal bool Replaces(OgreLayerBlendSource source) =>
        operation == OgreLayerBlendOperationEx.LBX_SOURCE1 && source1 == source;
}

/// <summary>One texture layer of a pass, with one frame or several. Main thread.</summary>
public sealed class OgreTextureUnitState(OgrePass? parent)
{
    public bool cubic;
    public int texCoordSet;
    public bool envMapEnabled;
    public OgreEnvMapType envMapType = OgreEnvMapType.ENV_CURVED;
    public OgreTextureAddressingMode addressMode = OgreTextureAddressingMode.TAM_WRAP;
    public OgreLayerBlendModeEx colourBlendMode = new();
    public OgreLayerBlendModeEx alphaBlendMode = new();
    public Vector2 scale = Vector2.One;
    public Vector2 scroll;
    public Vector2 scrollAnim;
    public float rotate;
    public float rotateAnim;
    public float animDuration;

    private OgrePass? m_parent = parent;
    private string m_name = "";
    private string m_texture_name_alias = "";
    private List<Frame> m_frames = [];
    /// <summary>
    /// Kept inside the frame list by setCurrentFrame, but not adjusted when setAnimatedTextureName
    /// brings a shorter list.
    /// </summary>
    private int m_current_frame;

    /// <summary>A texture's name and, once it is loaded, the texture.</summary>
    private readonly record struct Frame(string Name, Texture? Texture = null);

    public OgrePass? getParent() => m_parent;

    public string getName() => m_name;

    public void setName(string name) => m_name = name;

    public string getTextureNameAlias() => m_texture_name_alias;

    public void setTextureNameAlias(string alias) => m_texture_name_alias = alias;

    /// <summary>
    /// The first frame's name, even while another frame is showing.
    /// </summary>
    public string getTextureName() => m_frames.Count > 0 ? m_frames[0].Name : "";

    /// <summary>
    /// Replaces all frames by one that is not loaded yet; the next compilation loads it by name.
    /// </summary>
    public void setTextureName(string name) => SetSingleFrame(new Frame(name));

    /// <summary>
    /// Needs no loading while the texture lives. Null still leaves one frame, with an empty name
    /// and no texture.
    /// </summary>
    public void setTexture(Texture? texture) => SetSingleFrame(new Frame(texture?.Name ?? "", texture));

    public void setAnimatedTextureName(IEnumerable<string> names, float duration)
    {
        // Loaded textures of the old frames are let go, and the new ones are loaded one by one as
        // they are shown.
        m_frames = [.. names.Select(name => new Frame(name))];
        animDuration = duration;
        MarkDirty();
    }

    public int getNumFrames() => m_frames.Count;

    public int getCurrentFrame() => m_current_frame;

    public void setCurrentFrame(int frame)
    {
        // An unchanged frame is ignored so that an animation can call this at every step and cause
        // a compilation only when the picture really changes.
        if (!HasFrame(frame) || frame == m_current_frame)
            return;
        m_current_frame = frame;
        MarkDirty();
    }

    /// <summary>
    /// Throws for a frame that does not exist, unlike _getTexturePtr, which returns null.
    /// </summary>
    public string getFrameTextureName(int frame) => m_frames[frame].Name;

    public void setFrameTextureName(string name, int frame)
    {
        // A new Frame rather than a changed name, so the texture loaded under the old name is
        // dropped and the next compilation loads the new one.
        m_frames[frame] = new Frame(name);
        MarkDirty();
    }

    public Texture? _getTexturePtr(int frame) => HasFrame(frame) ? m_frames[frame].Texture : null;

    public void _setTexturePtr(Texture? texture, int frame)
    {
        if (!HasFrame(frame))
            return;
        // Frame is an immutable value, so a changed copy has to be written back into the list.
        m_frames[frame] = m_frames[frame] with { Texture = texture };
        MarkDirty();
    }

    public void setColourOperationEx(
        OgreLayerBlendOperationEx operation,
        OgreLayerBlendSource source1,
        OgreLayerBlendSource source2,
        Color colourArg1,
        Color colourArg2,
        float manualBlend
    )
    {
        // Changes the existing object in place, and only for colour; alphaBlendMode keeps its
        // settings.
        colourBlendMode.operation = operation;
        colourBlendMode.source1 = source1;
        colourBlendMode.source2 = source2;
        colourBlendMode.colourArg1 = colourArg1;
        colourBlendMode.colourArg2 = colourArg2;
        colourBlendMode.factor = manualBlend;
        MarkDirty();
    }

    /// <summary>Has no effect: filtering belongs to the texture.</summary>
    public void setTextureFiltering(int options) { }

    /// <summary>The copy shares the loaded textures.</summary>
    public OgreTextureUnitState Clone(OgrePass? newParent)
    {
        // The memberwise copy shares the frame list and both blend modes, so each is replaced
        // below. Otherwise stepping a frame's texture or blend in one unit would alter the other.
        var copy = (OgreTextureUnitState)MemberwiseClone();
        copy.m_parent = newParent;
        copy.m_frames = [.. m_frames];
        copy.colourBlendMode = colourBlendMode.Clone();
        copy.alphaBlendMode = alphaBlendMode.Clone();
        return copy;
    }

    public void MarkDirty() => m_parent?.MarkDirty();

    /// <summary>
    /// The cast covers both ends in one comparison: -1 becomes 4294967295, which is above any
    /// count.
    /// </summary>
    private bool HasFrame(int frame) => (uint)frame < m_frames.Count;

    private void SetSingleFrame(Frame frame)
    {
        m_frames = [frame];
        // The old index could lie beyond the single frame that is left.
        m_current_frame = 0;
        MarkDirty();
    }
}
