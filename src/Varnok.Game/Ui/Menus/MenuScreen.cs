using System.Collections;
using System.Numerics;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// One full-screen page of the main menu, whose elements slide and fade in one after another when it is shown and
/// leave in reverse order when it is hidden. The <see cref="MenuNavigator"/> runs its routines. Main thread.
/// </summary>
public sealed class MenuScreen : Component
{
    /// <summary>Seconds between the hide of one element and the next, as a share of their show delays.</summary>
    private const float HideStagger = 0.35f;

    /// <summary>How far the elements slide on their way out, as a share of their show offset.</summary>
    private const float HideTravel = 0.6f;

    /// <summary>Alpha rises this much faster than the slide, so an element is opaque before it comes to rest.</summary>
    private const float ShowAlphaRate = 1.8f;

    /// <summary>Unique among the navigator's screens, compared exactly.</summary>
    public string id = "";
    public List<Element> elements = [];
    public float showDuration = 0.45f;
    public float hideDuration = 0.2f;

    /// <summary>The control that takes the keyboard focus once the screen has been shown.</summary>
    public UiControl? firstSelected;

    private UiGroup? m_Group;
    private bool m_Init;

    /// <summary>A piece of the screen that slides and fades.</summary>
    public sealed class Element
    {
        /// <summary>Elements without one are skipped.</summary>
        public UiRect? target;

        /// <summary>Where the show slide starts, from the resting position, in canvas units.</summary>
        public Vector2 offset = new(0, -40);
        public float delay;

        internal Vector2 basePos;
        internal UiGroup? group;
    }

    public bool IsInteractable => m_Group?.Interactable ?? false;

    /// <summary>Remembers where every element rests, the first time only.</summary>
    public void Init()
    {
        if (m_Init)
            return;

        m_Init = true;
        m_Group = Owner.GetOrAdd<UiGroup>();
        foreach (var element in elements)
        {
            if (element.target is not { } target)
                continue;
            element.basePos = target.AnchoredPosition;
            element.group = target.Owner.GetOrAdd<UiGroup>();
        }
    }

    public void SetVisibleImmediate(bool visible)
    {
        Init();
        foreach (var element in Targeted())
            Place(element, element.basePos, 1);
        SetScreen(visible ? 1 : 0, interactable: visible, blocks: visible);
        Owner.SetActive(visible);
    }

    /// <summary>Slides the elements in from their offsets, each after its delay; a routine for the navigator.</summary>
    public IEnumerator Show()
    {
        Init();
        Owner.SetActive(true);
        SetScreen(1, interactable: false, blocks: true);
        foreach (var element in Targeted())
            Place(element, element.basePos + element.offset, 0);

        float total = MathF.Max(0, Targeted().Select(element => element.delay).DefaultIfEmpty(0).Max()) + showDuration;
        for (float t = 0; t < total; )
        {
            t += Clock.UnscaledDeltaTime;
            foreach (var element in Targeted())
            {
                float k = Scalar.Clamp01((t - element.delay) / showDuration);
                var position = element.basePos + element.offset * (1 - UITween.EaseOutCubic(k));
                Place(element, position, Scalar.Clamp01(ShowAlphaRate * k));
            }
            yield return null;
        }

        foreach (var element in Targeted())
            Place(element, element.basePos, 1);
        m_Group!.Interactable = true;
        if (firstSelected is not null)
            UiPointers.Focus(firstSelected.Owner);
    }

    /// <summary>Slides the elements out, the last to come in first; a routine that ends with the screen hidden.</summary>
    public IEnumerator Hide()
    {
        Init();
        m_Group!.Interactable = false;
        float maxDelay = MathF.Max(0, elements.Select(element => element.delay).DefaultIfEmpty(0).Max());
        float total = hideDuration + maxDelay * HideStagger;
        for (float t = 0; t < total; )
        {
            t += Clock.UnscaledDeltaTime;
            foreach (var element in Targeted())
            {
                float k = UITween.EaseInCubic((t - (maxDelay - element.delay) * HideStagger) / hideDuration);
                Place(element, element.basePos + HideTravel * element.offset * k, 1 - k);
            }
            yield return null;
        }

        SetScreen(0, interactable: false, blocks: false);
        foreach (var element in Targeted())
            element.target!.AnchoredPosition = element.basePos;
        Owner.SetActive(false);
    }

    private IEnumerable<Element> Targeted() => elements.Where(element => element.target is not null);

    private static void Place(Element element, Vector2 position, float alpha)
    {
        element.target!.AnchoredPosition = position;
        element.group!.Alpha = alpha;
    }

    private void SetScreen(float alpha, bool interactable, bool blocks)
    {
        m_Group!.Alpha = alpha;
        m_Group.Interactable = interactable;
        m_Group.BlocksPointer = blocks;
    }
}
