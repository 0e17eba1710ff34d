/*
 * Lets the player save, load and delete a map's prop layouts by slot, working on the layer of the
 * controller passed to Open. Open builds the cards if needed, reads the slots from PropSlots into
 * them and picks a selection; Refresh then redraws the cards, buttons and status line from that
 * state. The button handlers act on the selected card, using one shared armed state for their
 * second tap, which OnUpdate lets lapse. A save or load closes the panel before the controller is
 * told the result, while a delete rereads the slots and stays open.
 */
using System.Globalization;
using Varnok.Game.Build.Layer;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Build.Editor;

/// <summary>
/// BUILD's saved layouts: six cards for the map's slots with their pictures, and SAVE, LOAD and DELETE, each of which
/// asks for a second tap within three seconds before it overwrites, replaces or erases. Main thread.
/// </summary>
public sealed class BuildSlotPanel : Component
{
    private const float ArmSeconds = 3;

    public static readonly Color k_Dim = new(1, 1, 1, 0.35f);

    public SceneObject? grid;

    /// <summary>Makes one card under the given parent, with the children "Thumb", "Empty", "Name", "Info", "Frame" and "Tag".</summary>
    public Func<SceneObject, SceneObject>? cardFactory;
    public UiButton? saveButton;
    public UiButton? loadButton;
    public UiButton? deleteButton;
    public UiButton? closeButton;
    public UiText? saveLabel;
    public UiText? loadLabel;
    public UiText? deleteLabel;
    public UiText? titleLabel;
    public UiText? statusLabel;

    private readonly List<Card> m_cards = [];
    private BuildController? m_owner;
    private int m_sel = 1;
    /// <summary>
    /// The action waiting for its second tap. A single field serves all three buttons, so arming
    /// one disarms another; m_armed_until counts while this is not None.
    /// </summary>
    private Armed m_armed;
    private float m_armed_until;

    public enum Armed
    {
        None,
        Save,
        Load,
        Delete,
    }

    /// <summary>One slot's card and what the slot holds.</summary>
    public sealed class Card(int slot, SceneObject go)
    {
        public readonly int slot = slot;
        public readonly SceneObject go = go;
        public UiPicture? thumb;
        public UiText? empty;
        public UiText? name;
        public UiText? info;
        public UiVisual? frame;
        public SceneObject? tag;
        /// <summary>
        /// Null until ReadAll has run, which is why the checks use a pattern that treats null like
        /// an empty slot.
        /// </summary>
        public PropSlots.Info? data;
        /// <summary>
        /// Owned by the panel: ReadAll loads it, and ReadAll, Hide and OnDestroyed destroy it.
        /// </summary>
        public Texture? tex;
    }

    public bool IsOpen => Owner.ActiveSelf;
    public UserPropLayer? Layer => m_owner?.Layer;
    /// <summary>
    /// Null when no card has the selected slot, as when no cards could be built; the button
    /// handlers then do nothing.
    /// </summary>
    public Card? Selected => m_cards.Find(card => card.slot == m_sel);
    public IReadOnlyList<Card> Cards => m_cards;
    public string Status => statusLabel?.Text ?? "";

    public void Open(BuildController owner)
    {
        m_owner = owner;
        if (Layer is not { } layer)
            return;
        Owner.SetActive(true);
        // Moves the panel to the last place among its siblings; without a parent the expression is
        // null and gives 0.
        Owner.SiblingIndex = Owner.Parent?.Children.Count - 1 ?? 0;
        EnsureCards();
        ReadAll();
        m_armed = Armed.None;
        // Starts on the slot the layer names as its source, if that is a real slot. Otherwise it
        // takes the first empty one, or slot 1 when all are full: with slots 1 and 2 filled and 3
        // empty, it selects 3. This needs the data ReadAll has just read.
        m_sel = layer.Source is >= 1 and <= PropSlots.Count
            ? layer.Source
            : m_cards.Find(card => card.data is not { exists: true })?.slot ?? 1;
        string title = MapCatalog.Instance?.Find(layer.SceneName)?.title ?? "";
        SetText(titleLabel, title.Length > 0 ? "SAVED LAYOUTS  -  " + title.ToUpperInvariant() : "SAVED LAYOUTS");
        Refresh();
    }

    public void Hide()
    {
        foreach (var card in m_cards)
        {
            // The picture lets go of the texture before it is destroyed, so it is not left
            // pointing at a dead one.
            card.thumb?.Texture = null;
            card.tex?.Destroy();
            card.tex = null;
        }

        m_armed = Armed.None;
        Owner.SetActive(false);
    }

    public void Reload()
    {
        if (!IsOpen || Layer is null)
            return;
        m_armed = Armed.None;
        ReadAll();
        Refresh();
    }

    public void Select(int slot)
    {
        m_sel = slot;
        // Disarms, so that a first tap made for one slot cannot confirm the action on another.
        m_armed = Armed.None;
        Refresh();
    }

    public void OnSave()
    {
        if (Layer is not { HasProps: true } layer || Selected is not { } card)
            return;
        // An empty slot is saved to on the first tap; a filled one arms first and is overwritten
        // on the second.
        if (card.data is { exists: true } && m_armed != Armed.Save)
        {
            Arm(Armed.Save);
            return;
        }

        bool saved = layer.SaveTo(card.slot);
        if (saved)
            m_owner!.ThumbLater(card.slot);
        Hide();
        m_owner!.Flash(
            saved
                ? string.Format(
                    CultureInfo.InvariantCulture,
                    "SAVED TO {0}  -  {1} PROPS",
                    PropSlots.Name(card.slot),
                    layer.Props.Count
                )
                : "COULD NOT SAVE - CHECK FREE STORAGE"
        );
    }

    public void OnLoad()
    {
        if (Layer is not { } layer || Selected is not { data.exists: true } card)
            return;
        // With nothing placed there is nothing to lose, so the load runs on the first tap.
        if (layer.HasProps && m_armed != Armed.Load)
        {
            Arm(Armed.Load);
            return;
        }

        int count = layer.LoadFrom(card.slot);
        Hide();
        m_owner!.AfterLoad(card.slot, count);
    }

    public void OnDelete()
    {
        if (Layer is not { } layer || Selected is not { data.exists: true } card)
            return;
        if (m_armed != Armed.Delete)
        {
            Arm(Armed.Delete);
            return;
        }

        PropSlots.Delete(layer.SceneName, card.slot);
        // Disarmed before Refresh, which would otherwise still label the button "SURE?". The
        // selection stays on the slot just emptied.
        m_armed = Armed.None;
        ReadAll();
        Refresh();
    }

    protected override void OnCreated()
    {
        Bind(saveButton, OnSave);
        Bind(loadButton, OnLoad);
        Bind(deleteButton, OnDelete);
        Bind(closeButton, Hide);
    }

    protected override void OnUpdate()
    {
        // Unscaled time keeps the wait independent of the game's time scale. Armed at 10 s, the
        // action lapses on the first update at or after 13 s.
        if (m_armed == Armed.None || Clock.UnscaledTime < m_armed_until)
            return;
        m_armed = Armed.None;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        foreach (var card in m_cards)
            card.tex?.Destroy();
    }

    private void Arm(Armed action)
    {
        m_armed = action;
        m_armed_until = Clock.UnscaledTime + ArmSeconds;
        Refresh();
    }

    private void EnsureCards()
    {
        // Cards are built once and reused on later openings. Without a factory or grid the panel
        // still opens, but with no cards made here.
        if (m_cards.Count == PropSlots.Count || cardFactory is null || grid is null)
            return;
        foreach (var old in m_cards)
            old.go.DestroyNow();
        m_cards.Clear();
        for (int slot = 1; slot <= PropSlots.Count; slot++)
        {
            var go = cardFactory(grid);
            go.Name = "Slot" + slot.ToString(CultureInfo.InvariantCulture);
            var card = new Card(slot, go)
            {
                thumb = go.Find("Thumb")?.Get<UiPicture>(),
                empty = go.Find("Empty")?.Get<UiText>(),
                name = go.Find("Name")?.Get<UiText>(),
                info = go.Find("Info")?.Get<UiText>(),
                frame = go.Find("Frame")?.Get<UiVisual>(),
                tag = go.Find("Tag"),
            };
            // A copy for each pass, because the loop variable is shared by the closures and would
            // end one past the last slot for every card.
            int chosen = slot;
            Bind(go.Get<UiButton>(), () => Select(chosen));
            m_cards.Add(card);
        }
    }

    private void ReadAll()
    {
        var layer = Layer!;
        foreach (var card in m_cards)
        {
            // The picture still refers to the old texture until Refresh assigns the new one, so
            // callers run Refresh straight after. They also check that Layer is not null first.
            card.tex?.Destroy();
            card.data = PropSlots.Read(layer.SceneName, card.slot);
            card.tex = card.data.exists ? PropSlots.LoadThumb(layer.SceneName, card.slot) : null;
        }
    }

    private void Refresh()
    {
        if (Layer is not { } layer)
            return;
        foreach (var card in m_cards)
        {
            bool exists = card.data is { exists: true };
            if (card.thumb is not null)
                (card.thumb.Texture, card.thumb.Enabled) = (card.tex, card.tex is not null);
            // The label shows whenever there is no picture, so a filled slot without a thumbnail
            // reads "NO PICTURE".
            card.empty?.Owner.SetActive(card.tex is null);
            SetText(card.empty, exists ? "NO PICTURE" : "EMPTY");
            SetText(card.name, PropSlots.Name(card.slot));
            SetText(card.info, card.data is { } data ? PropSlots.Describe(data) : "EMPTY SLOT");
            card.info?.Color = exists ? Color.White : k_Dim;
            card.frame?.Enabled = card.slot == m_sel;
            card.tag?.SetActive(exists && card.slot == layer.Source);
        }

        var selected = Selected;
        bool holds = selected?.data is { exists: true };
        // Saving depends on the layer having props, loading and deleting on the slot holding a
        // layout.
        saveButton?.Interactable = layer.HasProps;
        loadButton?.Interactable = holds;
        deleteButton?.Interactable = holds;
        SetText(saveLabel, m_armed == Armed.Save ? "SURE?" : "SAVE");
        SetText(loadLabel, m_armed == Armed.Load ? "SURE?" : "LOAD");
        SetText(deleteLabel, m_armed == Armed.Delete ? "SURE?" : "DELETE");
        SetText(statusLabel, StatusText(selected, layer.Props.Count));
    }

    private string StatusText(Card? card, int placed)
    {
        string n = PropSlots.Name(card?.slot ?? m_sel);
        string p = placed.ToString(CultureInfo.InvariantCulture);
        bool holds = card?.data is { exists: true };
        // The first match wins, so the order matters: a pending confirmation hides everything
        // else, and a kept build is named before the general texts for a filled slot. An empty
        // slot with 5 props placed falls through to "IS FREE".
        return m_armed switch
        {
            Armed.Delete => "TAP DELETE AGAIN TO ERASE " + n,
            Armed.Load => "TAP LOAD AGAIN  -  THE " + p + " PLACED PROPS ARE REPLACED",
            Armed.Save => "TAP SAVE AGAIN TO OVERWRITE " + n,
            _ when card?.data is { exists: true, kept: true } => n + " HOLDS THE LAST BUILD THAT DONE REPLACED",
            _ when holds && placed > 0 => n + " SELECTED  -  SAVE OVERWRITES IT",
            _ when holds => "NOTHING PLACED TO SAVE  -  LOAD " + n + " OR PLACE PROPS",
            _ when placed > 0 => n + " IS FREE  -  SAVE PUTS YOUR " + p + " PROPS HERE",
            _ => "NOTHING PLACED TO SAVE YET",
        };
    }

    private static void SetText(UiText? label, string text)
    {
        // Refresh runs often with mostly unchanged texts, so a label is written when its text
        // differs.
        if (label is not null && label.Text != text)
            label.Text = text;
    }

    private static void Bind(UiButton? button, Action action)
    {
        // Adds a handler without removing earlier ones, so binding the same pair twice would run
        // the action twice per click.
        if (button is not null)
            button.Clicked += action;
    }
}
