/*
 * Collects the layouts that the session's map can start with into two parallel lists, and draws
 * the one at the current index on the card. Enabling the component rebuilds the lists from the
 * slots, and each button press moves the index, stores the choice and redraws. The thumbnail on
 * the card belongs to this component, which destroys it before loading another and when it is
 * disabled or destroyed.
 */
using System.Globalization;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Sessions;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// The card before a free-roam start that steps through the layouts a map can start with: the empty map, the last
/// build and the slots that hold props. Each step stores the choice for that map at once. Main thread.
/// </summary>
public sealed class PropLayoutPicker : Component
{
    public UiButton? prevButton;
    public UiButton? nextButton;
    public UiButton? cardButton;
    public UiPicture? thumb;
    public SceneObject? placeholder;
    public UiText? placeholderLabel;
    public UiText? nameLabel;
    public UiText? infoLabel;
    public UiText? countLabel;

    /// <summary>
    /// Runs parallel to m_infos: one index addresses both, so entries are added only through Offer
    /// and both are cleared together.
    /// </summary>
    private readonly List<int> m_options = [];
    private readonly List<PropSlots.Info> m_infos = [];
    private int m_index;
    /// <summary>
    /// Taken from the session in Rebuild, so that Step stores the choice for the map whose options
    /// are listed, even if the session's selection has changed since.
    /// </summary>
    private string m_map = "";
    private Texture? m_tex;

    public IReadOnlyList<int> Options => m_options;
    public int Shown => m_options.Count > 0 ? m_options[m_index] : PropSlots.Empty;

    /// <summary>The options of the session's map, showing the one that its stored choice resolves to.</summary>
    public void Rebuild()
    {
        m_map = GameSession.SelectedMap;
        m_options.Clear();
        m_infos.Clear();
        // Offered first and without a check, so after a rebuild the list has at least one entry
        // and index 0 is the empty map.
        Offer(PropSlots.Empty, new PropSlots.Info(PropSlots.Empty, false, 0, 0, DateTime.Now, false));
        if (PropSlots.Read(m_map, PropSlots.LastBuild) is { Usable: true } last)
            Offer(PropSlots.LastBuild, last);
        for (int slot = 1; slot <= PropSlots.Count; slot++)
        {
            if (PropSlots.Read(m_map, slot) is { Usable: true } info)
                Offer(slot, info);
        }

        int resolved = PropSlots.Resolve(m_map, GameSession.GetPropLayout(m_map));
        // IndexOf gives -1 when the resolved layout is not on offer, which falls back to index 0;
        // the stored choice stays as it was.
        m_index = Math.Max(0, m_options.IndexOf(resolved));
        Show();
    }

    public void Show()
    {
        FreeTexture();
        int source = Shown;
        if (source != PropSlots.Empty)
            m_tex = PropSlots.LoadThumb(m_map, source);
        if (thumb is not null)
            (thumb.Texture, thumb.Enabled) = (m_tex, m_tex is not null);
        placeholder?.SetActive(m_tex is null);
        SetText(placeholderLabel, source == PropSlots.Empty ? "NO PROPS" : "NO PICTURE");
        SetText(nameLabel, PropSlots.Name(source));
        // The info is null only before the first rebuild, when the source is Empty, and the Empty
        // arms below do not read it.
        var info = m_infos.Count > 0 ? m_infos[m_index] : null;
        SetText(
            infoLabel,
            source switch
            {
                PropSlots.LastBuild => PropSlots.Describe(info!) + "  -  KEPT ON DONE",
                PropSlots.Empty when m_options.Count > 1 => "THE MAP WITHOUT YOUR PROPS",
                PropSlots.Empty => "SAVE LAYOUTS IN BUILD MODE TO START WITH THEM",
                _ => PropSlots.Describe(info!),
            }
        );
        bool choice = m_options.Count >= 2;
        SetText(
            countLabel,
            choice ? string.Format(CultureInfo.InvariantCulture, "{0} / {1}", m_index + 1, m_options.Count) : ""
        );
        foreach (var button in (UiButton?[])[prevButton, nextButton, cardButton])
            button?.Interactable = choice;
    }

    public void Step(int delta)
    {
        if (m_options.Count < 2)
            return;
        // Adding the count keeps the remainder from going negative on a step back: with 3 options
        // at index 0, -1 gives (0 - 1 + 3) % 3 = 2, the last one.
        m_index = (m_index + delta + m_options.Count) % m_options.Count;
        GameSession.SetPropLayout(m_map, m_options[m_index]);
        Show();
    }

    public void FreeTexture()
    {
        // The widget lets go of the texture before it is destroyed. Clearing the field makes a
        // repeated call harmless, as when destruction follows disabling.
        thumb?.Texture = null;
        m_tex?.Destroy();
        m_tex = null;
    }

    protected override void OnCreated()
    {
        Bind(prevButton, () => Step(-1));
        Bind(nextButton, () => Step(1));
        Bind(cardButton, () => Step(1));
    }

    protected override void OnEnabled() => Rebuild();

    protected override void OnDisabled() => FreeTexture();

    protected override void OnDestroyed() => FreeTexture();

    private void Offer(int source, PropSlots.Info info)
    {
        m_options.Add(source);
        m_infos.Add(info);
    }

    private static void SetText(UiText? label, string text)
    {
        if (label is not null && label.Text != text)
            label.Text = text;
    }

    private static void Bind(UiButton? button, Action action)
    {
        if (button is not null)
            button.Clicked += action;
    }
}
