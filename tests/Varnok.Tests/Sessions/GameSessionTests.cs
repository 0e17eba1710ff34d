/*
 * Checks how a session picks its map, start point, vehicle and rivals, and how the loading overlay
 * reports progress, without a real car or map. The constructor writes a catalogue with three
 * points for the scene Trial, resets the static classes that would carry state between tests, and
 * registers scenes that build nothing. Most tests look at the static state straight after a call;
 * the one that needs a finished load runs frames through RunUntilLoaded. Dispose restores the
 * packaged folder before it resets the catalogue.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.World.Maps;
using Varnok.Host.Assets;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Sessions;

public sealed class GameSessionTests : IDisposable
{
    private const string Trial = "Trial";
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the real folder before
    /// the body replaces it.
    /// </summary>
    private readonly string m_usual_folder = Packaged.Folder;
    private readonly string m_folder = Directory.CreateTempSubdirectory("varnok-session-").FullName;
    private readonly HeadlessHost m_host = new();

    public GameSessionTests()
    {
        Directory.CreateDirectory(Path.Combine(m_folder, "Skelvig"));
        File.WriteAllText(
            Path.Combine(m_folder, "Skelvig", "MapCatalog.json"),
            """
            { "maps": [ { "scene": "Trial", "points": [
                { "title": "Run-up", "position": [1, 0, 2], "yaw": 0 },
                { "title": "Crash Test", "position": [10, 0, 20], "yaw": 90 },
                { "title": "Jump", "position": [30, 0, 40], "yaw": 180 } ] } ] }
            """
        );
        Packaged.Folder = m_folder;
        MapCatalog.ResetStatics();
        GameSession.ResetStatics();
        LoadingOverlay.ResetStatics();
        SceneMap.ResetStatics();
        // The empty builders let a load succeed with no objects in the scene. Elsewhere is
        // registered too but has no catalogue entry, which makes it a map that loads without
        // travel points.
        foreach (string scene in new[] { Trial, GameSession.DefaultMap, GameSession.MainMenuScene, "Elsewhere" })
            Stage.Register(scene, _ => []);
    }

    public void Dispose()
    {
        m_host.Dispose();
        Packaged.Folder = m_usual_folder;
        MapCatalog.ResetStatics();
        GameSession.ResetStatics();
        SceneMap.ResetStatics();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// The three points have indices 0 to 2, so a stored 7 is held to 2 and -4 to 0. The unknown
    /// title falls back on the stored 1, while "crash TEST" finds "Crash Test" at index 1 whatever
    /// its case and overrules the stored 0.
    /// </summary>
    [Theory]
    [InlineData(7, null, 2)]
    [InlineData(-4, null, 0)]
    [InlineData(1, "nowhere", 1)]
    [InlineData(0, "crash TEST", 1)]
    public void A_map_starts_at_its_stored_point_clamped_or_at_the_point_of_that_title(
        int stored,
        string? title,
        int index
    )
    {
        GameSession.SetStartPoint(Trial, stored);

        GameSession.StartFreeroam(Trial, title);

        var point = MapCatalog.Instance!.Find(Trial)!.points[index];
        Assert.Equal(index, FastTravel.CurrentIndex);
        Assert.Equal((Trial, point.position), (SceneMap.StartOverrideScene, SceneMap.StartOverridePosition));
        Assert.Equal(point.Forward, SceneMap.StartOverrideForward);
    }

    [Fact]
    public void A_map_off_the_catalogue_starts_with_no_travel_point_and_no_start_override()
    {
        // Leftovers of an earlier start are planted first, so the test passes only if the new
        // start clears them.
        SceneMap.SetStartOverride(Trial, Vector3.One, Vector3.UnitX);
        FastTravel.CurrentIndex = 2;

        GameSession.StartFreeroam("Elsewhere");

        Assert.Equal((-1, ""), (FastTravel.CurrentIndex, SceneMap.StartOverrideScene));
    }

    [Theory]
    [InlineData("")]
    [InlineData("NoSuchMap")]
    public void An_unknown_map_loads_the_default_map_and_a_second_start_in_the_same_frame_is_dropped(string scene)
    {
        // No frame runs between the three calls, so the first is still loading when the others
        // arrive. The dropped return must not leave "cars" behind as the pending menu screen
        // either.
        GameSession.StartFreeroam(scene);
        GameSession.ReturnToMainMenu("cars");
        GameSession.StartFreeroam(Trial);

        RunUntilLoaded();
        Assert.Equal((GameSession.DefaultMap, GameSession.DefaultMap), (Stage.SceneName, GameSession.SelectedMap));
        Assert.Equal("", GameSession.PendingMenuScreen);
        Assert.False(LoadingOverlay.IsShown);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 3)]
    [InlineData(2, 2)]
    public void The_number_of_derby_rivals_is_held_to_one_to_three(int written, int stored)
    {
        GameSession.DerbyRivals = written;
        Assert.Equal(stored, Prefs.GetInt("zt.session.derby_rivals"));

        // Writing 5 straight to the preferences goes round the setter, which shows that the limit
        // is applied on reading as well.
        Prefs.SetInt("zt.session.derby_rivals", 5);
        Assert.Equal(3, GameSession.DerbyRivals);
    }

    /// <summary>
    /// The edit, editall and slot references are cut back to the part before the bar, while a
    /// preset reference and a plain configuration pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("sport|mod:editall", "sport")]
    [InlineData("sport|mod:edit", "sport")]
    [InlineData("sport|mod:slot:2", "sport")]
    [InlineData("sport|mod:preset:rally", "sport|mod:preset:rally")]
    [InlineData("sport", "sport")]
    public void Start_up_drops_a_build_reference_that_no_longer_leads_to_a_build(string stored, string kept)
    {
        GameSession.SelectVehicle("vq_arden_c.qorr", stored);

        GameSession.Init();

        Assert.Equal(kept, GameSession.SelectedVehicleConfig);
        Assert.Equal(("vq_arden_c.qorr", kept), (SceneMap.RequestedVehicle, SceneMap.RequestedVehicleConfig));
    }

    [Fact]
    public void The_overlay_bar_never_moves_back_until_it_is_shown_again()
    {
        LoadingOverlay.Show();
        // The lower 0.4 is ignored after 0.7; showing the overlay again is what brings the bar
        // back to 0.
        LoadingOverlay.SetProgress(0.7f);
        LoadingOverlay.SetProgress(0.4f);
        Assert.Equal(0.7f, LoadingOverlay.Instance.Progress);

        LoadingOverlay.Show();
        Assert.Equal(0, LoadingOverlay.Instance.Progress);
    }

    private void RunUntilLoaded()
    {
        // The first frame runs even if no load has been flagged yet. The bound of 100 frames turns
        // a load that hangs into a failed assertion instead of an endless loop.
        for (int frame = 0; frame < 100 && (GameSession.IsLoading || frame == 0); frame++)
            m_host.Run();
        Assert.False(GameSession.IsLoading);
    }
}
