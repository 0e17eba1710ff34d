/*
 * Checks the catalogue that PropCatalog.Instance loads, going through its limits, ids, meshes and
 * materials, and then how loading and lookup behave at the edges. The outcome of loading is kept
 * in static state, so statics are reset before and after each test; otherwise the test that finds
 * no catalogue could spoil the next one.
 */
using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Shell;

namespace Varnok.Tests.Build;

/// <summary>The shipped prop catalogue as BUILD reads it, and the catalogue's loading rules.</summary>
public sealed class PropCatalogTests : IDisposable
{
    public PropCatalogTests() => GameBoot.ResetStatics();

    public void Dispose() => GameBoot.ResetStatics();

    [Fact]
    public void Every_tab_has_props_to_build_with_under_stable_unique_ids()
    {
        var catalog = PropCatalog.Instance!;
        Assert.Equal(
            (150, 100, 12, 6),
            (catalog.maxProps, catalog.maxPhysics, catalog.maxMachines, catalog.maxDummies)
        );
        Assert.NotNull(catalog.ghostMaterial);
        foreach (string tab in (string[])["PHYSICS", "BLOCKS", "RAMPS", "STUNT", "MACHINES"])
            Assert.True(catalog.entries.Count(entry => entry.category == tab) >= 4, tab);
        Assert.Equal(catalog.entries.Length, catalog.entries.Select(entry => entry.id).Distinct().Count());
        foreach (
            string id in (string[])
                ["crate", "barrel", "cone", "tyre_stack", "ramp", "track", "loop", "half_pipe", "press"]
        )
            Assert.Same(catalog.entries.First(entry => entry.id == id), catalog.Find(id));
        Assert.Equal(PropCatalog.Kind.Dummy, catalog.Find("dummy_stand")!.kind);
    }

    [Fact]
    public void Each_mesh_sits_centred_inside_its_box_with_a_material_per_submesh()
    {
        foreach (var entry in PropCatalog.Instance!.entries)
        {
            // The box is centred on the origin, so a size of 2 allows -1.01 to 1.01 on an axis,
            // with 1 cm of slack.
            var mesh = entry.mesh!;
            var bounds = mesh.Bounds;
            Assert.True(
                Vector3.LessThanOrEqualAll(bounds.Max, entry.size / 2 + new Vector3(0.01f)),
                $"{entry.id} reaches {bounds.Max}"
            );
            Assert.True(
                Vector3.GreaterThanOrEqualAll(bounds.Min, -entry.size / 2 - new Vector3(0.01f)),
                $"{entry.id} reaches {bounds.Min}"
            );
            Assert.Equal(mesh.SubmeshCount, entry.Materials.Length);
            Assert.DoesNotContain(null, entry.Materials);
            // Machines may sit off centre inside their box but need at least one shape; other
            // kinds must be centred to within 2 cm.
            if (entry.kind == PropCatalog.Kind.Machine)
                Assert.True(entry.IsMachine && entry.machine!.shapes.Length > 0, entry.id);
            else
                Assert.True(
                    Vector3.Distance(bounds.Center, Vector3.Zero) < 0.02f,
                    $"{entry.id} is centred at {bounds.Center}"
                );
        }
    }

    [Fact]
    public void A_missing_catalogue_is_looked_for_once_and_present_only_until_then()
    {
        // The fresh Guid names a folder that is never created, so a search there finds nothing.
        var empty = Path.Combine(Path.GetTempPath(), "varnok-no-content-" + Guid.NewGuid());
        string usual = Varnok.Host.Assets.Packaged.Folder;
        try
        {
            Varnok.Host.Assets.Packaged.Folder = empty;
            // Present stays true until a search has failed, so it is read before Instance, which
            // does the searching.
            Assert.True(PropCatalog.Present);
            Assert.Null(PropCatalog.Instance);
            Assert.False(PropCatalog.Present);
            Varnok.Host.Assets.Packaged.Folder = usual;
            // The folder is right again by now, yet even Release does not lead to a new search:
            // the failure is remembered.
            PropCatalog.Release();
            Assert.Null(PropCatalog.Instance);
        }
        finally
        {
            Varnok.Host.Assets.Packaged.Folder = usual;
        }
    }

    [Fact]
    public void Materials_fall_back_to_the_single_material_and_keep_their_array()
    {
        var material = PropCatalog.Instance!.ghostMaterial!;
        var entry = new PropCatalog.Entry
        {
            material = material,
            kind = PropCatalog.Kind.Machine,
            machine = new(),
        };
        var first = entry.Materials;
        Assert.Equal([material], first);
        // Both reads must give the same array object, not an equal one built anew.
        Assert.Same(first, entry.Materials);
        // Kind.Machine with a bare machine object is not enough to count as a machine.
        Assert.False(entry.IsMachine);
        Assert.Null(PropCatalog.Instance.Find(""));
        // Ids match by case: the catalogue has "crate", so "Crate" finds nothing.
        Assert.Null(PropCatalog.Instance.Find("Crate"));
    }
}
