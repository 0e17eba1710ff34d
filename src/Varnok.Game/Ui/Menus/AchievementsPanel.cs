using Varnok.Game.Sessions.Scenarios;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>Every achievement as a row, the earned ones marked, the hidden world finds kept secret until found. Main thread.</summary>
public sealed class AchievementsPanel : Component
{
    private static readonly Color k_TitleLocked = new(0.74f, 0.74f, 0.76f, 1);

    public SceneObject? content;

    /// <summary>Has children "Title" and "Text" with texts and "Star" with a graphic.</summary>
    public SceneObject? rowTemplate;
    public UiText? countLabel;
    public Color earned = new(0.99f, 0.65f, 0.29f, 1);
    public Color locked = new(1, 1, 1, 0.16f);

    /// <summary>Copies the row template for one achievement under the content.</summary>
    public Func<SceneObject, SceneObject>? rowFactory;

    private readonly List<Row> m_rows = [];

    public IReadOnlyList<Row> Rows => m_rows;

    /// <summary>One achievement's row.</summary>
    public sealed record Row(Achievement a, UiText? title, UiText? text, UiVisual? mark);

    protected override void OnEnabled()
    {
        if (m_rows.Count == 0)
            Build();
        foreach (var row in m_rows)
        {
            bool unlocked = Achievements.IsUnlocked(row.a.id);
            row.title?.Text = unlocked || row.a.group == Achievements.GROUP_GENERAL ? row.a.title : "? ? ?";
            row.title?.Color = unlocked ? Color.White : k_TitleLocked;
            row.text?.Text = row.a.description;
            row.mark?.Color = unlocked ? earned : locked;
        }
        countLabel?.Text = Achievements.CountUnlocked() + " / " + Achievements.All.Count;
    }

    private void Build()
    {
        if (rowTemplate is null || content is null || rowFactory is null)
            return;
        rowTemplate.SetActive(false);
        foreach (var achievement in Achievements.All)
        {
            var item = rowFactory(content);
            item.Name = "Row_" + achievement.id;
            item.SetActive(true);
            m_rows.Add(
                new Row(
                    achievement,
                    item.Find("Title")?.Get<UiText>(),
                    item.Find("Text")?.Get<UiText>(),
                    item.Find("Star")?.Get<UiVisual>()
                )
            );
        }
    }
}
