using System.Numerics;
using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// Puts its object's children in cells of one size, row by row from the top left, and can grow its own height to
/// hold them all. Main thread.
/// </summary>
public sealed class UiGrid : Component, IUiLayout
{
    private readonly List<UiRect> m_children = [];

    public Vector2 CellSize { get; set; } = new(100);
    public Vector2 Spacing { get; set; }
    public UiPadding Padding { get; set; }

    /// <summary>Cells in a row; 0 fits as many as the width takes.</summary>
    public int Columns { get; set; }

    /// <summary>Centres the rows across the width.</summary>
    public bool Centre { get; set; }

    /// <summary>Sets the own height to hold every row.</summary>
    public bool FitContent { get; set; }

    public int ColumnCount
    {
        get
        {
            if (Columns > 0)
                return Columns;
            float room = Owner.GetOrAdd<UiRect>().Width - Padding.Total.X + Spacing.X;
            return Math.Max(1, (int)MathF.Floor(room / (CellSize.X + Spacing.X)));
        }
    }

    public void Arrange()
    {
        UiRow.Collect(Owner, m_children);
        var own = Owner.GetOrAdd<UiRect>();
        int columns = ColumnCount;
        int rows = (m_children.Count + columns - 1) / columns;
        if (FitContent)
            own.SetSize(1, Padding.Total.Y + rows * CellSize.Y + Math.Max(rows - 1, 0) * Spacing.Y);

        int used = Math.Min(columns, m_children.Count);
        float width = used * CellSize.X + Math.Max(used - 1, 0) * Spacing.X;
        float left = Padding.Left + (Centre ? MathF.Max(own.Width - Padding.Total.X - width, 0) * 0.5f : 0);
        for (int i = 0; i < m_children.Count; i++)
        {
            var (row, column) = Math.DivRem(i, columns);
            var corner = new Vector2(
                left + column * (CellSize.X + Spacing.X),
                Padding.Top + row * (CellSize.Y + Spacing.Y)
            );
            UiRow.Place(m_children[i], corner, CellSize);
        }
    }
}
