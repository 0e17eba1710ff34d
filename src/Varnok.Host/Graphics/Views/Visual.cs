using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Host.Graphics;

public enum ShadowCasting
{
    Off,
    On,

    /// <summary>Casts a shadow and is not seen itself.</summary>
    ShadowsOnly,
}

/// <summary>A component that is drawn while it is enabled. Main thread.</summary>
public abstract class Visual : Component
{
    private static readonly List<Visual> ActiveList = [];
    private PropertyBag? m_properties;
    private int m_slot;

    /// <summary>One material per submesh; further ones draw the last submesh again. Elements may be replaced in place.</summary>
    public Material?[] Materials { get; set; } = [];

    /// <summary>The first material. Setting it leaves the others alone.</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            if (Materials.Length == 0)
                Materials = new Material?[1];
            Materials[0] = value;
        }
    }

    public ShadowCasting CastShadows { get; set; } = ShadowCasting.On;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Values that hold for this object only, over those of its materials.</summary>
    public PropertyBag Properties => m_properties ??= new();

    /// <summary>The box in world space outside which nothing is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    internal static List<Visual> Active => ActiveList;

    internal DetailGroup? DetailGroup { get; set; }

    /// <summary>One bit for each level of <see cref="DetailGroup"/> that shows this.</summary>
    internal int DetailLevels { get; set; }

    internal DrawOptions Options => new(Owner.Layer, CastShadows, ReceiveShadows, m_properties);

    /// <summary>The mesh that the visual draws now, deformed as last drawn, in its owner's space; null when none.</summary>
    internal virtual Mesh? DrawnMesh => null;

    /// <summary>The skin matrices that the vertex stage applies to <see cref="DrawnMesh"/>, where it does.</summary>
    internal virtual Matrix4x4[]? DrawnBones => null;

    /// <summary>Adds the draws for one view, which the bounds are known to touch.</summary>
    internal abstract void Collect(DrawQueue queue, in Bounds worldBounds);

    /// <summary>A copy keeps its own values, which start as the source's.</summary>
    protected override void OnCopied(Component source, ObjectCopy copy)
    {
        if (((Visual)source).m_properties is not { } values)
            return;
        m_properties = new();
        m_properties.CopyFrom(values);
    }

    protected override void OnEnabled()
    {
        m_slot = ActiveList.Count;
        ActiveList.Add(this);
    }

    protected override void OnDisabled()
    {
        var last = ActiveList[^1];
        ActiveList[m_slot] = last;
        last.m_slot = m_slot;
        ActiveList.RemoveAt(ActiveList.Count - 1);
    }
}
