using Varnok.Game.Ui.Widgets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// Turns the main menu's background through its pictures: each holds for a while under a slow random pan and zoom,
/// then a different one cross-fades in over it on the fade layer. The first picture is remembered across runs so that
/// the next opening starts with another. On the base background picture. Main thread.
/// </summary>
public sealed class MenuBackgroundRotator : Component
{
    public const string k_LastPref = "zt.menu.bg_last";

    /// <summary>The longest frame that the rotation counts, in seconds.</summary>
    private const float LongestStep = 0.1f;

    /// <summary>The widest zoom range of a motion, as a share of <see cref="zoom"/>.</summary>
    private const float WideZoomShare = 0.3f;

    public List<Texture> images = [];

    /// <summary>The picture above the base that carries the incoming one; without it the first picture stays.</summary>
    public UiPicture? fadeLayer;
    public float holdTime = 11;
    public float fadeTime = 1.8f;

    /// <summary>The share of the picture cut away at the closest zoom.</summary>
    public float zoom = 0.12f;

    private UiPicture? m_Base;
    private int m_Index = -1;
    private int m_Next = -1;
    private Motion m_BaseMotion;
    private Motion m_NextMotion;
    private float m_T;

    /// <summary>A pan and zoom from one texture window to another.</summary>
    public readonly record struct Motion(Rect from, Rect to)
    {
        public Rect Eval(float k)
        {
            k = Scalar.Clamp01(k);
            return new(
                float.Lerp(from.X, to.X, k),
                float.Lerp(from.Y, to.Y, k),
                float.Lerp(from.Width, to.Width, k),
                float.Lerp(from.Height, to.Height, k)
            );
        }
    }

    /// <summary>The index of the picture shown underneath, or -1 before the rotation started.</summary>
    public int Index => m_Index;

    /// <summary>The index of the picture fading in, or -1 while one holds.</summary>
    public int Next => m_Next;

    /// <summary>A uniform choice among the pictures other than <paramref name="avoid"/>, where there are others.</summary>
    public int Pick(int avoid)
    {
        int n = images.Count;
        if (n == 1)
            return 0;
        if (avoid < 0 || avoid >= n)
            return Dice.Range(0, n);
        int r = Dice.Range(0, n - 1);
        return r < avoid ? r : r + 1;
    }

    /// <summary>A square texture window of that size at a uniform random place.</summary>
    public static Rect Window(float size) => new(Dice.Range(0, 1 - size), Dice.Range(0, 1 - size), size, size);

    public Motion NewMotion()
    {
        float r = Dice.Range(0, WideZoomShare);
        var wide = Window(1 - zoom * r);
        var close = Window(1 - zoom);
        return Dice.Value < 0.5f ? new Motion(wide, close) : new Motion(close, wide);
    }

    protected override void OnCreated() => m_Base = Owner.Get<UiPicture>();

    protected override void OnEnabled()
    {
        if (images.Count == 0 || m_Base is null)
            return;

        m_Index = Pick(Prefs.GetInt(k_LastPref, -1));
        Prefs.SetInt(k_LastPref, m_Index);
        Prefs.Save();
        m_Base.Texture = images[m_Index];
        m_BaseMotion = NewMotion();
        m_Next = -1;
        m_T = fadeTime;
        SetFadeAlpha(0);
        Apply();
    }

    protected override void OnUpdate()
    {
        if (m_Index < 0)
            return;

        m_T += MathF.Min(Clock.UnscaledDeltaTime, LongestStep);
        if (m_Next < 0)
        {
            if (m_T >= holdTime && images.Count >= 2 && fadeLayer is not null)
                StartFade();
            if (m_Next < 0)
            {
                Apply();
                return;
            }
        }
        if (m_T >= holdTime + fadeTime)
            FinishFade();
        Apply();
    }

    private void StartFade()
    {
        m_Next = Pick(m_Index);
        fadeLayer!.Texture = images[m_Next];
        m_NextMotion = NewMotion();
    }

    private void FinishFade()
    {
        m_Index = m_Next;
        m_Base!.Texture = images[m_Index];
        m_BaseMotion = m_NextMotion;
        m_Next = -1;
        m_T -= holdTime;
        SetFadeAlpha(0);
    }

    private void Apply()
    {
        float span = holdTime + fadeTime;
        m_Base!.UvWindow = m_BaseMotion.Eval(m_T / span);
        if (m_Next < 0 || fadeLayer is null)
            return;
        fadeLayer.UvWindow = m_NextMotion.Eval((m_T - holdTime) / span);
        SetFadeAlpha(UITween.EaseInOutCubic(Scalar.Clamp01((m_T - holdTime) / fadeTime)));
    }

    private void SetFadeAlpha(float alpha)
    {
        if (fadeLayer is not null)
            fadeLayer.Color = fadeLayer.Color.WithAlpha(alpha);
    }
}
