using System.Collections;
using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Widgets;

/// <summary>
/// A value text between "previous" and "next" arrows that steps through option names. It raises no event: others
/// poll <see cref="index"/>, and set it directly along with the text. Main thread.
/// </summary>
public sealed class UIStepper : Component
{
    private const float SlideSeconds = 0.18f;

    /// <summary>How far the new value enters from, on the side of the arrow that was pressed, in canvas units.</summary>
    private const float SlideDistance = 18;

    public List<string> options = ["LOW", "MEDIUM", "HIGH"];
    public int index;
    public UiText? valueText;
    public UiButton? prev;
    public UiButton? next;

    /// <summary>Stepping past an end goes round to the other.</summary>
    public bool wrap = true;

    private Routine? m_Anim;
    private Vector2 m_rest;

    public void Refresh()
    {
        if (valueText is not null && options.Count > 0)
            valueText.Text = options[Scalar.Clamp(index, 0, options.Count - 1)];
    }

    public void Step(int direction)
    {
        int n = options.Count;
        if (n == 0)
            return;

        int a = index + direction;
        int stepped = wrap ? ((a % n) + n) % n : Scalar.Clamp(a, 0, n - 1);
        if (stepped == index)
            return;

        index = stepped;
        Refresh();
        if (valueText is null)
            return;
        StopSlide();
        m_Anim = StartRoutine(Slide(direction));
    }

    protected override void OnCreated()
    {
        prev?.Clicked += () => Step(-1);
        next?.Clicked += () => Step(1);
        Refresh();
    }

    protected override void OnDisabled() => StopSlide();

    private void StopSlide()
    {
        if (m_Anim is null)
            return;
        m_Anim.Stop();
        m_Anim = null;
        Place(m_rest, 1);
    }

    private IEnumerator Slide(int direction)
    {
        m_rest = valueText!.Frame.AnchoredPosition;
        for (float t = 0; t < SlideSeconds; )
        {
            t += Clock.UnscaledDeltaTime;
            float e = UITween.EaseOutCubic(t / SlideSeconds);
            Place(m_rest + new Vector2((1 - e) * direction * SlideDistance, 0), e);
            yield return null;
        }
        Place(m_rest, 1);
        m_Anim = null;
    }

    private void Place(Vector2 position, float alpha)
    {
        valueText!.Frame.AnchoredPosition = position;
        valueText.FadeTo(alpha, 0);
    }
}
