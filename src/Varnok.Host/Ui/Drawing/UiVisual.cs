using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// Something an interface rectangle shows: it fills a mesh in its own space, which is kept until the visual, its size
/// or its scale on the window changes. By default pointers hit its whole rectangle. Main thread.
/// </summary>
public abstract class UiVisual : Component
{
    private readonly UiMesh m_mesh = new();
    private bool m_changed = true;
    private Vector2 m_builtSize;
    private float m_builtScale;
    private (float From, float To, float Start, float Seconds) m_fade = (1, 1, 0, 0);

    /// <summary>In sRGB; the alpha is the visual's own opacity.</summary>
    public Color Color
    {
        get;
        set
        {
            if (field == value)
                return;
            field = value;
            m_changed = true;
        }
    } = Color.White;

    /// <summary>
    /// Multiplies the colour when drawn, without filling the mesh again; controls show their states with it. Factors
    /// above 1 brighten, up to full; the alpha's never goes past the colour's own.
    /// </summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether pointers hit this visual; when false they pass through to what lies below.</summary>
    public bool PointerTarget { get; set; } = true;

    /// <summary>Replaces the standard interface shader; it gets the texture as "_MainTex".</summary>
    public Material? Material { get; set; }

    /// <summary>The texture that the mesh's coordinates refer to; none draws it in plain colour.</summary>
    public virtual Texture? MainTexture => null;

    public UiRect Frame => Owner.GetOrAdd<UiRect>();

    /// <summary>What an alpha fade has reached now; it multiplies the colour's alpha when drawn.</summary>
    public float FadeAlpha
    {
        get
        {
            var (from, to, start, seconds) = m_fade;
            float t = seconds <= 0 ? 1 : Scalar.Clamp01((Clock.UnscaledTime - start) / seconds);
            return from + (to - from) * t;
        }
    }

    /// <summary>The size that a layout gives this visual when nothing else says, in canvas units.</summary>
    public virtual Vector2 PreferredSize => Frame.Size;

    /// <summary>Fades the drawn opacity to <paramref name="alpha"/> over real time, whatever the time scale.</summary>
    public void FadeTo(float alpha, float seconds) => m_fade = (FadeAlpha, alpha, Clock.UnscaledTime, seconds);

    /// <summary>Asks for the mesh to be filled again before it is next drawn.</summary>
    public void MarkChanged() => m_changed = true;

    /// <summary>Whether a point in the visual's own space, inside its rectangle, takes the pointer.</summary>
    public virtual bool Hits(Vector2 local) => true;

    /// <summary>The mesh for the current rectangle, filled again where something changed.</summary>
    /// <param name="pixelsPerUnit">Window pixels per unit of the visual's own space.</param>
    internal UiMesh MeshFor(float pixelsPerUnit)
    {
        var size = Frame.Size;
        bool rescaled = FollowsPixelScale && MathF.Abs(pixelsPerUnit - m_builtScale) > 1e-4f * m_builtScale;
        if (m_changed || size != m_builtSize || rescaled || NeedsRefill)
        {
            m_mesh.Clear();
            m_builtSize = size;
            m_builtScale = pixelsPerUnit;
            m_changed = false;
            if (size.X > 0 && size.Y > 0)
                Fill(m_mesh, Frame.Rect, pixelsPerUnit);
        }
        return m_mesh;
    }

    /// <summary>Fills the mesh for a rectangle in the visual's own space; it comes empty.</summary>
    /// <param name="pixelsPerUnit">Window pixels per unit of that space, for visuals that draw to whole pixels.</param>
    protected abstract void Fill(UiMesh mesh, Rect rect, float pixelsPerUnit);

    /// <summary>Whether the mesh depends on how large the visual is on the window, as text does.</summary>
    protected virtual bool FollowsPixelScale => false;

    /// <summary>Whether the mesh is out of date for a reason of the visual's own.</summary>
    protected virtual bool NeedsRefill => false;

    /// <summary>Draws to whole window pixels, as text wants.</summary>
    protected internal virtual bool SnapsToPixels => false;

    protected override void OnEnabled() => m_changed = true;
}
