using System.Numerics;
using Varnok.Host.Scene;

namespace Varnok.Host.Graphics;

/// <summary>One level of detail: shown while its group fills at least <paramref name="ScreenHeight"/> of the view's height.</summary>
public readonly record struct DetailLevel(float ScreenHeight, params Visual[] Visuals);

/// <summary>Shows one of several sets of visuals, or none, by how large the object is on screen. Main thread.</summary>
public sealed class DetailGroup : Component
{
    private DetailLevel[] m_levels = [];

    /// <summary>The local point from which the distance is measured.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The object's size in local units.</summary>
    public float Size { get; set; } = 1;

    /// <summary>The level to show whatever the distance, or -1.</summary>
    public int ForcedLevel { get; set; } = -1;

    /// <summary>Finest first.</summary>
    public IReadOnlyList<DetailLevel> Levels => m_levels;

    /// <summary>Replaces the levels; <see cref="Center"/> and <see cref="Size"/> stay.</summary>
    public void SetLevels(params ReadOnlySpan<DetailLevel> levels)
    {
        foreach (var visual in m_levels.SelectMany(level => level.Visuals))
            (visual.DetailGroup, visual.DetailLevels) = (null, 0);

        m_levels = levels.ToArray();
        for (int level = 0; level < m_levels.Length; level++)
        {
            foreach (var visual in m_levels[level].Visuals)
                (visual.DetailGroup, visual.DetailLevels) = (this, visual.DetailLevels | 1 << level);
        }
    }

    internal bool Shows(Visual visual, DrawQueue view) =>
        !IsActiveAndEnabled || (visual.DetailLevels & 1 << LevelFor(view)) != 0;

    protected override void OnDestroyed() => SetLevels();

    /// <summary>A copy shows the copies of the source's visuals.</summary>
    protected override void OnCopied(Component source, ObjectCopy copy)
    {
        m_levels = [];
        var levels = ((DetailGroup)source).m_levels;
        SetLevels([.. levels.Select(level => level with { Visuals = [.. level.Visuals.Select(copy.Map)] })]);
    }

    private int LevelFor(DrawQueue view)
    {
        if (ForcedLevel >= 0)
            return ForcedLevel;

        var scale = Vector3.Abs(Owner.WorldScale);
        float size = Size * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        float distance = Vector3.Distance(view.Eye, Owner.TransformPoint(Center));
        float height = view.ScreenShare(size, distance) * RenderQuality.Current.LodBias;
        int level = 0;
        while (level < m_levels.Length && height < m_levels[level].ScreenHeight)
            level++;
        return level;
    }
}
