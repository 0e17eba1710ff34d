/*
 * Runs the scenario select screen by polling its tabs and pushing the chosen card into the detail
 * area. The cards of all modes are built once, on the first enable, and switching tabs only shows
 * or hides them. Each enable refreshes the cards and clears the remembered mode, so the next
 * update goes through ApplyMode, which picks a card and calls Select. Select then fills the detail
 * from the scenario, the stored progress and GameSession, where the chosen scenario, car and rival
 * count are kept.
 */
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// The scenario select screen: a tab per mode, the cards of the chosen mode's levels, and the chosen card's detail with
/// its objectives, medals, best result, vehicle, derby rivals and start button. Main thread.
/// </summary>
public sealed class ScenarioSelectPanel : Component
{
    private static readonly Color k_Achieved = Color.White;
    private static readonly Color k_Open = new(0.74f, 0.74f, 0.76f, 1);
    private static readonly Color k_CheckOff = new(1, 1, 1, 0.1f);
    private static readonly Color k_TickOff = new(1, 1, 1, 0.35f);

    public UITabGroup? modeTabs;

    /// <summary>Makes a card under the list's content rectangle.</summary>
    public Func<UiRect, ScenarioCard>? cardFactory;
    public UiRect? content;
    public UiScroll? scroll;
    public Texture? placeholder;
    public UiPicture? preview;
    public float previewAspect = 3.8f;
    public UiText? titleLabel;
    public UiText? infoLabel;
    public UiText? descriptionLabel;
    public SceneObject? objectivesGroup;
    /// <summary>
    /// The label, check and mark arrays run in star order, index 0 being the first star, and hold
    /// three entries because ShowScenario loops over exactly three.
    /// </summary>
    public UiText?[] objectiveLabels = new UiText?[3];
    public UiVisual?[] objectiveChecks = new UiVisual?[3];
    public UiVisual?[] objectiveMarks = new UiVisual?[3];
    /// <summary>
    /// Filled from gold down to plain completion, the reverse of the objective rows.
    /// </summary>
    public UiText?[] medalValues = new UiText?[3];
    public UiText? bestLabel;
    public UiText? bestCaption;
    public UiButton? startButton;
    public UiText? startLabel;
    public UiText? vehicleName;
    public SceneObject? changeButton;
    public UiPicture? vehiclePhoto;
    public float vehiclePhotoAspect = 1.6f;
    public SceneObject? rivalsGroup;
    public UITabGroup? rivalsTabs;
    public Color accent = new(0.99f, 0.65f, 0.29f, 1);
    public Color ink = new(0.06f, 0.06f, 0.07f, 1);

    private readonly List<ScenarioCard> m_cards = [];
    private ScenarioCard? m_selected;
    /// <summary>
    /// The tab index last applied; -1 makes the next update apply the current tab again.
    /// </summary>
    private int m_mode = -1;
    private bool m_built;

    /// <summary>The picture of the chosen car's saved build, which this screen made and so destroys.</summary>
    private Texture? m_build_tex;

    public IReadOnlyList<ScenarioCard> Cards => m_cards;
    public ScenarioCard? Selected => m_selected;

    protected override void OnCreated()
    {
        startButton?.Clicked += StartSelected;
        changeButton?.Get<UiButton>()?.Clicked += ChangeVehicle;
    }

    protected override void OnEnabled()
    {
        // Showing this screen ends a car choice begun by ChangeVehicle, whether or not a car was
        // picked.
        VehicleBrowser.PickForScenario = false;
        // Tab indexes start at 0 and rival counts at 1, so 3 rivals select tab 2. It is set here,
        // before OnUpdate compares the two, so that the tab's old position does not overwrite the
        // session's count.
        rivalsTabs?.selected = GameSession.DerbyRivals - 1;
        if (!m_built)
            Build();
        // Progress may have changed since the last showing, and ApplyMode relies on each card's
        // locked flag being current.
        m_cards.ForEach(card => card.Refresh());
        RefreshVehicle();

        if (ScenarioCatalog.Instance?.Find(GameSession.SelectedScenario) is { } last && modeTabs is not null)
        {
            // Tabs and catalog modes are matched by index, here and in ApplyMode, so the tabs must
            // stand in the order of catalog.modes.
            int tab = ScenarioCatalog.Instance.modes.FindIndex(mode => mode.id == last.mode);
            if (tab >= 0)
                modeTabs.Select(tab);
        }
        // Forces ApplyMode on the next update even if the tab is the same, so that the card
        // selection follows the session's scenario.
        m_mode = -1;
    }

    protected override void OnUpdate()
    {
        int mode = modeTabs?.selected ?? 0;
        if (mode != m_mode)
        {
            m_mode = mode;
            ApplyMode();
        }
        // Writes the session only when the count differs; tab 0 stands for 1 rival.
        if (rivalsTabs is not null && rivalsTabs.selected + 1 != GameSession.DerbyRivals)
            GameSession.DerbyRivals = rivalsTabs.selected + 1;
    }

    /// <summary>
    /// Highlights the given card alone and fills the detail from it. Null clears the highlight and
    /// leaves the detail texts as they were.
    /// </summary>
    public void Select(ScenarioCard? card)
    {
        // Stored before the detail is filled, because RefreshVehicle, reached through
        // ShowScenario, reads the scenario's own car from m_selected.
        m_selected = card;
        foreach (var other in m_cards)
            other.SetSelected(other == card);
        if (card is null)
            return;

        var scenario = card.info;
        rivalsGroup?.SetActive(scenario?.mode == "derby");
        bestCaption?.Text = scenario?.mode == "worlds" ? "ACHIEVEMENTS" : "PERSONAL BEST";
        ShowPicture(preview, scenario?.preview ?? placeholder, previewAspect);
        if (scenario is null)
        {
            ShowComingSoon(card.mode!);
            return;
        }
        ShowScenario(card, scenario);
    }

    /// <summary>
    /// Checks the lock again instead of relying on the button's state, since this method is public;
    /// without a selected scenario or a catalog it does nothing.
    /// </summary>
    public void StartSelected()
    {
        if (m_selected?.info is { } scenario && ScenarioCatalog.Instance is { } catalog && catalog.IsUnlocked(scenario))
            GameSession.StartScenario(scenario);
    }

    public void ChangeVehicle()
    {
        if (Stage.Find<MenuNavigator>() is not { } navigator)
            return;
        // Set before the cars screen opens, so that the browser finds the flag in place, and only
        // once a navigator is found, so that it is not left set with no screen to use it.
        VehicleBrowser.PickForScenario = true;
        navigator.Open("cars");
    }

    private void Build()
    {
        // Set before the checks below, so the build is attempted a single time and the
        // missing-catalog warning is not logged at each enable.
        m_built = true;
        if (cardFactory is null || content is null)
            return;
        if (ScenarioCatalog.Instance is not { } catalog)
        {
            Log.Warning("[Skelvig] No scenario catalog (Resources/Skelvig/ScenarioCatalog)");
            return;
        }

        foreach (var mode in catalog.modes)
        {
            var levels = catalog.ForMode(mode.id);
            for (int i = 0; i < levels.Count; i++)
                AddCard(mode, levels[i], i + 1, levels[i].id);
            // A mode without levels still gets one card, so its tab is not blank; a mode marked
            // comingSoon gets the extra card after its real levels. Number 0 is not shown on such
            // a card.
            if (levels.Count == 0 || mode.comingSoon)
                AddCard(mode, null, 0, mode.id + "_soon");
        }
    }

    private void AddCard(ScenarioModeInfo mode, ScenarioInfo? scenario, int number, string name)
    {
        var card = cardFactory!(content!);
        card.Owner.Name = name;
        card.Bind(mode, scenario, number, placeholder);
        // The handler captures this call's own card, so each button selects the card it belongs
        // to.
        card.button?.Clicked += () => Select(card);
        m_cards.Add(card);
    }

    /// <summary>
    /// Shows the current mode's cards and chooses one: the session's scenario if it is in this
    /// mode, else the furthest unlocked level of a progression mode, else the first card. With
    /// levels 1 to 3 open and 4 locked, level 3 is chosen.
    /// </summary>
    private void ApplyMode()
    {
        var catalog = ScenarioCatalog.Instance;
        // An index outside the mode list gives null, which matches no bound card, so the list is
        // empty and Select receives null.
        string? id =
            catalog is not null && m_mode >= 0 && m_mode < catalog.modes.Count ? catalog.modes[m_mode].id : null;
        ScenarioCard? first = null,
            match = null,
            lastOpen = null;
        foreach (var card in m_cards)
        {
            bool shown = card.mode?.id == id;
            card.Owner.SetActive(shown);
            if (!shown)
                continue;
            first ??= card;
            if (card.info is { } info && info.id == GameSession.SelectedScenario)
                match = card;
            // Overwritten on each hit; cards are kept in catalog order, so the last unlocked one
            // remains.
            if (card.info is not null && card.mode!.progression && !card.locked)
                lastOpen = card;
        }
        scroll?.NormalizedPosition = scroll.NormalizedPosition with { Y = 1 };
        Select(match ?? lastOpen ?? first);
    }

    private void ShowScenario(ScenarioCard card, ScenarioInfo scenario)
    {
        var catalog = ScenarioCatalog.Instance;
        var mode = catalog?.Mode(scenario.mode);
        int stars = ScenarioProgress.Stars(scenario.id);
        float best = ScenarioProgress.BestTime(scenario.id);
        bool world = scenario.mode == "worlds";
        bool progression = mode?.progression == true;
        int level = catalog?.LevelOf(scenario) ?? 0;

        titleLabel?.Text = scenario.title;
        infoLabel?.Text = (mode?.title ?? "") + (progression ? "  •  LEVEL " + level : "") + "  •  " + scenario.place;
        descriptionLabel?.Text = scenario.description;

        objectivesGroup?.SetActive(!world);
        // Built for worlds too, although their group is hidden, so the loop below needs no special
        // case.
        var objectives = Objectives(scenario);
        for (int i = 0; i < 3; i++)
        {
            // Stars fill from the first row: 2 stars mark rows 0 and 1 as achieved and leave row 2
            // open.
            bool achieved = i < stars;
            objectiveLabels[i]?.Text = objectives[i];
            objectiveLabels[i]?.Color = achieved ? k_Achieved : k_Open;
            objectiveChecks[i]?.Color = achieved ? accent : k_CheckOff;
            objectiveMarks[i]?.Color = achieved ? ink : k_TickOff;
        }

        string[] medals =
            scenario.mode == "derby"
                ? ["LAST CAR", "2 WRECKS", "1 WRECK"]
                :
                [
                    scenario.FormatMedal(scenario.goldTime),
                    scenario.FormatMedal(scenario.silverTime),
                    CompletionWord(scenario.score),
                ];
        for (int i = 0; i < 3; i++)
            medalValues[i]?.Text = medals[i];

        if (world)
        {
            var (found, total) = Achievements.CountWorld(scenario.id);
            bestLabel?.Text = found + " / " + total;
        }
        else
        {
            bestLabel?.Text = best > 0 ? scenario.Format(best) : "--";
        }
        RefreshVehicle();

        bool locked = catalog is not null && !catalog.IsUnlocked(scenario);
        startButton?.Interactable = !locked;
        // The lock is tested first, so a locked level 5 reads "LOCKED  -  FINISH LEVEL 4" and not
        // "START LEVEL 5".
        startLabel?.Text =
            locked ? "LOCKED  -  FINISH LEVEL " + (level - 1)
            : progression ? "START LEVEL " + level
            : world ? "DRIVE"
            : "START SCENARIO";
    }

    private void ShowComingSoon(ScenarioModeInfo mode)
    {
        titleLabel?.Text = "COMING SOON";
        infoLabel?.Text = mode.title;
        descriptionLabel?.Text = mode.description;
        objectivesGroup?.SetActive(false);
        bestLabel?.Text = "";
        // There is no scenario to start; StartSelected also refuses a card whose info is null.
        startButton?.Interactable = false;
        startLabel?.Text = "COMING SOON";
    }

    /// <summary>What earns the first, second and third star.</summary>
    public static string[] Objectives(ScenarioInfo scenario)
    {
        string gold = scenario.FormatMedal(scenario.goldTime);
        string silver = scenario.FormatMedal(scenario.silverTime);
        // Derby goals are fixed texts, so they are returned before the score kind is looked at.
        if (scenario.mode == "derby")
            return ["Wreck a rival", "Wreck most of them", "Be the last car moving"];
        // The first goal is plain completion, the second takes the silver value and the third the
        // gold. A scenario that reaches the last two arms is a delivery if it names its own
        // vehicle and a race to the finish if not, so the guarded arm must stay ahead of the open
        // one.
        return scenario.score switch
        {
            ScoreKind.Distance => ["Land the jump", "Jump further than " + silver, "Jump further than " + gold],
            ScoreKind.Damage => ["Crash into the target", "Cause " + silver + " damage", "Cause " + gold + " damage"],
            ScoreKind.Count => ["Score at least one", "Reach " + silver, "Reach " + gold],
            ScoreKind.Points => ["Score any points", "Score " + silver, "Score " + gold],
            _ when scenario.vehicle != "" => ["Deliver the cargo", "Deliver under " + silver, "Deliver under " + gold],
            _ => ["Reach the finish line", "Finish under " + silver, "Finish under " + gold],
        };
    }

    private static string CompletionWord(ScoreKind kind) =>
        kind switch
        {
            ScoreKind.Time => "FINISH",
            ScoreKind.Distance => "LAND IT",
            ScoreKind.Damage => "CRASH",
            _ => "SCORE",
        };

    /// <summary>The car that the scenario will use, and the control to change it when the scenario has none of its own.</summary>
    private void RefreshVehicle()
    {
        // Empty when nothing is selected or the scenario names no car; the player's chosen car is
        // then used and may be changed.
        string fixedCar = m_selected?.info?.vehicle ?? "";
        string file = fixedCar != "" ? fixedCar : GameSession.SelectedVehicle;
        changeButton?.SetActive(fixedCar == "");
        var info = VehicleCatalog.Instance?.Find(file);
        // Must come before ForConfig's result is stored: overwriting m_build_tex first would lose
        // the only reference through which the old picture is destroyed.
        DropBuildPicture();
        var variant =
            info is not null && fixedCar == ""
                ? ModCatalog.ForConfig(info.file, GameSession.SelectedVehicleConfig, info.thumbnail)
                : null;
        // Only a picture marked as owned is kept for destruction; others, such as a catalog
        // thumbnail, are not this screen's to destroy.
        if (variant is { owned_texture: true })
            m_build_tex = variant.texture;
        // The name falls back from the build's title to the catalog's and then to the raw file
        // name in capitals, so an unknown car still shows something.
        vehicleName?.Text = variant?.title ?? info?.title ?? file.ToUpperInvariant();
        ShowPicture(vehiclePhoto, variant?.texture ?? info?.thumbnail ?? placeholder, vehiclePhotoAspect);
    }

    protected override void OnDestroyed() => DropBuildPicture();

    private void DropBuildPicture()
    {
        if (m_build_tex is { IsDestroyed: false })
            m_build_tex.Destroy();
        m_build_tex = null;
    }

    private static void ShowPicture(UiPicture? target, Texture? picture, float aspect)
    {
        if (target is null)
            return;
        target.Texture = picture;
        target.UvWindow = picture is not null ? UISelectGroup.Envelope(picture, aspect) : Rect.Unit;
    }
}
