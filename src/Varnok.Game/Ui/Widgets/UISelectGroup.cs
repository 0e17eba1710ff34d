using System.Collections;
using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Widgets;

/// <summary>
/// A list of item buttons with highlights and one detail area: choosing an item fades the details out, swaps them
/// and fades them back in with a small settle of the picture. Main thread.
/// </summary>
public sealed class UISelectGroup : Component
{
    private const float FadeOutSeconds = 0.12f;
    private const float FadeInSeconds = 0.192f;

    /// <summary>How much larger the picture starts as it fades back in.</summary>
    private const float SettleGrowth = 0.06f;

    public List<Item> items = [];
    public int selected;

    /// <summary>Seconds for a highlight to fade in or out.</summary>
    public float fade = 0.15f;
    public UiText? titleTarget;
    public UiText? subtitleTarget;
    public UiText? descriptionTarget;
    public UiPicture? previewTarget;

    /// <summary>The aspect that the picture is cropped to; 0 or less shows each item's own texture window.</summary>
    public float previewAspect;

    private Routine? m_Swap;

    /// <summary>One choice and what the detail area shows for it.</summary>
    public sealed class Item
    {
        public UiButton? button;
        public UiVisual? highlight;

        /// <summary>Texts left empty keep the previous ones.</summary>
        public string? title;
        public string? subtitle;
        public string? description;
        public Texture? preview;
        public Rect previewUV = Rect.Unit;
    }

    /// <summary>The centred window of a picture that has the aspect, cropping the sides that are too long.</summary>
    public static Rect Envelope(Texture picture, float aspect)
    {
        float a = (float)picture.Width / picture.Height;
        return a <= aspect
            ? new Rect(0, (1 - a / aspect) / 2, 1, a / aspect)
            : new Rect((1 - aspect / a) / 2, 0, aspect / a, 1);
    }

    public void Select(int index)
    {
        if (index < 0 || index >= items.Count || index == selected)
            return;

        selected = index;
        for (int i = 0; i < items.Count; i++)
            items[i].highlight?.FadeTo(i == selected ? 1 : 0, fade);
        if (titleTarget is null && subtitleTarget is null && descriptionTarget is null && previewTarget is null)
            return;

        m_Swap?.Stop();
        m_Swap = StartRoutine(SwapDetails(items[index]));
    }

    protected override void OnCreated()
    {
        for (int i = 0; i < items.Count; i++)
        {
            int index = i;
            if (items[i].button is { } button)
                button.Clicked += () => Select(index);
        }
    }

    protected override void OnEnabled()
    {
        for (int i = 0; i < items.Count; i++)
            items[i].highlight?.FadeTo(i == selected ? 1 : 0, 0);
    }

    /// <summary>A swap cut short (the screen hidden mid-fade stops its routine) lands on the chosen item at once.</summary>
    protected override void OnDisabled()
    {
        if (m_Swap is null)
            return;

        m_Swap.Stop();
        m_Swap = null;
        ShowDetails(items[selected]);
        SetDetailAlpha(1);
        previewTarget?.Owner.LocalScale = Vector3.One;
    }

    private IEnumerator SwapDetails(Item item)
    {
        float t = 0;
        do
        {
            t += Clock.UnscaledDeltaTime;
            SetDetailAlpha(1 - t / FadeOutSeconds);
            if (t < FadeOutSeconds)
                yield return null;
        } while (t < FadeOutSeconds);

        ShowDetails(item);
        for (t = 0; t < FadeInSeconds; )
        {
            t += Clock.UnscaledDeltaTime;
            float e = UITween.EaseOutCubic(t / FadeInSeconds);
            SetDetailAlpha(e);
            previewTarget?.Owner.LocalScale = new Vector3(1 + SettleGrowth - SettleGrowth * e);
            yield return null;
        }

        SetDetailAlpha(1);
        previewTarget?.Owner.LocalScale = Vector3.One;
        m_Swap = null;
    }

    private void ShowDetails(Item item)
    {
        if (titleTarget is not null && item.title is not null)
            titleTarget.Text = item.title;
        if (subtitleTarget is not null && item.subtitle is not null)
            subtitleTarget.Text = item.subtitle;
        if (descriptionTarget is not null && item.description is not null)
            descriptionTarget.Text = item.description;
        if (previewTarget is not null && item.preview is not null)
        {
            previewTarget.Texture = item.preview;
            previewTarget.UvWindow = previewAspect > 0 ? Envelope(item.preview, previewAspect) : item.previewUV;
        }
    }

    private void SetDetailAlpha(float alpha)
    {
        alpha = Scalar.Clamp01(alpha);
        titleTarget?.FadeTo(alpha, 0);
        subtitleTarget?.FadeTo(alpha, 0);
        descriptionTarget?.FadeTo(alpha, 0);
        previewTarget?.FadeTo(alpha, 0);
    }
}
