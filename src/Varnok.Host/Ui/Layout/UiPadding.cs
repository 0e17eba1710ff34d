using System.Numerics;

namespace Varnok.Host.Ui;

/// <summary>Space kept clear inside a layout's rectangle, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    public UiPadding(float all)
        : this(all, all, all, all) { }

    public Vector2 Total => new(Left + Right, Top + Bottom);
}
