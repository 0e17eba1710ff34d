using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Hud;

/// <summary>
/// The card of quick options on the pause panel. Each time the panel opens, the rows that apply on this map are
/// stacked from the top and the card is fitted to them; a row that does not apply is hidden by whoever built it.
/// Main thread.
/// </summary>
public sealed class PauseQuickOptions : Component
{
    /// <summary>The card behind the rows; its height follows the rows shown.</summary>
    public UiRect? card;

    /// <summary>The option rows, top to bottom.</summary>
    public List<UiRect> rows = [];

    /// <summary>Canvas units from the card's top to the first row.</summary>
    public float rowsTop = 92;

    /// <summary>Canvas units from one row to the next.</summary>
    public float rowStep = 98;

    /// <summary>The gap below the last row's step that the card does not count.</summary>
    public float rowGap = 10;

    /// <summary>Canvas units below the last row.</summary>
    public float bottomPad = 24;

    protected override void OnEnabled() => Restack();

    /// <summary>Places the shown rows one step apart and fits the card's height to them.</summary>
    public void Restack()
    {
        float y = rowsTop;
        foreach (var row in rows)
        {
            if (row is null || !row.Owner.ActiveSelf)
                continue;

            row.AnchoredPosition = row.AnchoredPosition with { Y = -y };
            y += rowStep;
        }
        if (card is not null)
            card.SizeDelta = card.SizeDelta with { Y = y - rowGap + bottomPad };
    }
}
