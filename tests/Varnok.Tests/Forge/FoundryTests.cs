/*
 * Runs the Foundry on small recipes in a temporary folder and checks when it rebuilds, what it
 * removes, how it reports failures and whether the game loads what was written. Sources lie under
 * src and results under content; Run builds, then points the static Packaged.Folder at the results
 * and reloads QorContent, so a test may read content only after Run. Horn and Bell take their
 * build step as a delegate, which lets one recipe behave differently from run to run. Dispose puts
 * the shared folder setting back.
 */
using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Game.Content;
using Varnok.Host.Assets;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Tests.Forge;

public sealed class FoundryTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("varnok-forge").FullName;
    private readonly string m_usual_folder = Packaged.Folder;

    /// <summary>
    /// The order matters: the usual folder is restored and the content reloaded before the
    /// temporary folder goes, so that the game's content no longer points into it when it is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        Packaged.Folder = m_usual_folder;
        QorContent.Reload();
        Directory.Delete(m_root, recursive: true);
    }

    [Fact]
    public void A_recipe_runs_again_only_when_a_folder_that_it_uses_has_changed()
    {
        var hashes = new List<string>();
        void Edit(string file, string text)
        {
            Write("src/" + file, text);
            hashes.Add(new SourceHashes(Path.Combine(m_root, "src")).Of(typeof(Varnok.Forge.Packs.BasePacks)));
        }

        // Each of these five edits must change the hash of a recipe in Packs. B counts because A's
        // using leads to Kit, and C because B's using leads on to Graphics, subfolders included; a
        // data file in the recipe's own folder counts too, and so does Frame, which no using
        // names.
        Edit("Varnok.Forge/Packs/A.cs", "using Varnok.Forge.Kit;");
        Edit("Varnok.Forge/Kit/B.cs", "using Varnok.Host.Graphics;");
        Edit("Varnok.Host/Graphics/Meshes/C.cs", "");
        Edit("Varnok.Forge/Packs/Config/data.cfg", "");
        Edit("Varnok.Forge/Frame/D.cs", "");
        Assert.Distinct(hashes);

        Edit("Varnok.Forge/Vehicles/E.cs", "");
        Edit("Varnok.Host/Graphics/Shaders/Lit.glsl", "");
        // The last three hashes are the one after D.cs and those after the two edits that must not
        // count: a folder that nothing here uses, and a shader.
        Assert.Single(hashes[^3..].Distinct());
    }

    [Fact]
    public void Stale_files_go_missing_ones_come_back_and_a_players_own_stay()
    {
        string players = Write("content/streaming/mine.zip", "");
        Assert.Single(Run(new Horn(output => output.WriteText("old", ""))).Built);
        // The sources are unchanged and the output is present, so this Horn counts as up to date
        // and its throwing delegate is not called.
        Assert.Empty(Run(new Horn(_ => throw new InvalidOperationException())).Built);

        // A missing output makes Horn run again although its sources are the same. It now writes
        // "kept" and no longer "old", so "old" stays gone.
        File.Delete(Path.Combine(m_root, "content/packaged/old.bytes"));
        Run(new Horn(output => output.WriteText("kept", "")), new Bell(output => output.WriteText("dropped", "")));
        // Horn is up to date, so its empty delegate does not run and "kept" survives; Bell has
        // left the list, so its "dropped" is removed.
        Run(new Horn(_ => { }));

        Assert.Equal([false, true, false], ((string[])["old", "KEPT", "dropped"]).Select(Packaged.Exists));
        Assert.True(File.Exists(players));
    }

    [Fact]
    public void A_failure_is_reported_until_it_is_mended()
    {
        var broken = new Horn(_ => throw new InvalidOperationException("out of brass"));

        Assert.Contains("out of brass", Assert.Single(Run(broken).Failures));
        // A failed recipe is not taken as up to date, so it runs and fails again with nothing
        // changed.
        Assert.Single(Run(broken).Failures);
        Assert.Empty(Run(new Horn(output => output.WriteText("same", ""))).Failures);
        // Horn is up to date after the mended run, so the broken delegate stays idle. The one
        // failure is the clash of "same" and "Same", since names are compared without regard to
        // case.
        Assert.Contains(
            "More than one",
            Assert.Single(Run(broken, new Bell(output => output.WriteText("Same", ""))).Failures)
        );
    }

    [Fact]
    public void What_several_recipes_add_to_a_pack_reaches_the_game_unchanged()
    {
        var picture = Pictures.Generate(4, 2, (u, v) => new Color(u, v, 0, 0.5f));
        Run(
            new Horn(output => output.ResourcePack("sounds").AddClip("horn.wav", new SoundClip("", [1, -2, 0], 8000))),
            new Bell(output =>
            {
                var pack = output.ResourcePack("sounds");
                string map = pack.AddTexture("bell.png", picture.ToSurfaceTexture(TextureWrap.Mirror, linear: true));
                pack.AddMaterial(
                    "brass",
                    MaterialRecord.Lit(Color.Red, map: map).WithTiling("_BaseMap", new(2, 3)).Transparent()
                );
                output.WritePackaged("Art/bell", ".png", ImageCodec.EncodePng(picture));
                output.WriteRecord(
                    "Art/Card",
                    new
                    {
                        picture = "art/BELL",
                        corner = Vector3.UnitZ,
                        wrap = "Clamp",
                    }
                );
            })
        );

        var sounds = QorContent.FindResourcePack("\\sounds/")!;
        var clip = QorContent.LoadAsset<SoundClip>(QorContent.FindFile(sounds, "horn.wav"))!;
        var brass = QorContent.LoadMaterial(QorContent.FindMaterial(sounds, "brass"))!;
        var map = brass.GetTexture("_BaseMap")!;
        var card = Packaged.Load<Card>("Art/Card")!;

        // The sample of -2 comes back as -1, the limit of the stored range.
        Assert.Equal([1, -1, 0], clip.Samples.ToArray());
        Assert.Equal(
            (Color.Red, 3000, new Vector2(2, 3)),
            (brass.GetColor("_BaseColor"), brass.Queue, brass.GetTextureScale("_BaseMap"))
        );
        Assert.Same(map, QorContent.LoadAsset<Texture>(QorContent.FindFile(sounds, "bell.png")));
        Assert.Equal((TextureWrap.Mirror, true), (map.Wrap, map.IsLinear));
        Assert.All([map, card.picture], texture => Assert.Equal(picture.Pixels, texture.GetPixels()));
        Assert.Equal((Vector3.UnitZ, TextureWrap.Clamp), (card.corner, card.wrap));
        // Art holds the picture and the Card record, but only the texture matches the type asked
        // for.
        Assert.Equal([card.picture], Packaged.LoadAll<Texture>("Art"));
        Assert.Null(Packaged.LoadBytes("../stamps/" + typeof(Horn).FullName));
    }

    private string Write(string file, string text)
    {
        string path = Path.Combine(m_root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Each call makes a new Foundry, so what one run knows of the last can only come from the
    /// disk.
    /// </summary>
    private ForgeReport Run(params IRecipe[] recipes)
    {
        var report = new Foundry(Path.Combine(m_root, "src"), Path.Combine(m_root, "content")).Run(recipes);
        Packaged.Folder = Path.Combine(m_root, "content/packaged");
        QorContent.Reload();
        return report;
    }

    private sealed record Card(Texture picture, Vector3 corner, TextureWrap wrap);

    /// <summary>
    /// A recipe is recognised by its type, not its instance: a second Horn stands for the first,
    /// and a second recipe needs a type of its own, Bell.
    /// </summary>
    private class Horn(Action<ForgeOutput> build) : IRecipe
    {
        public void Build(ForgeOutput output) => build(output);
    }

    private sealed class Bell(Action<ForgeOutput> build) : Horn(build);
}
