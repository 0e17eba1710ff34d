/*
 * Checks copying of object trees, by SceneObject.Instantiate, by a SceneTemplate and from a
 * packaged JSON file. The tests build a small source, copy it, and compare references: links
 * within the tree must lead to the copy's own parts, and links out of it must stay as they are.
 * Linked is the probe component; it records whether OnCreated ran and what Count was at that
 * moment. An inactive source keeps its callbacks silent, and so does its copy until it is switched
 * on.
 */
using System.Numerics;
using System.Text;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Tests.Host.Scene;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void A_copy_points_inside_itself_keeps_outside_references_and_wakes_with_its_fields_set()
    {
        var outside = new SceneObject("outside");
        var source = new SceneObject("car", active: false);
        var wheel = new SceneObject("wheel", source) { LocalPosition = new Vector3(1, 2, 3) };
        var spinner = wheel.Add(new Linked());
        var material = new Material(Shader.Unlit, "paint");
        var view = wheel.Add(new MeshView(new Mesh("wheel"), material));
        var body = source.Add(
            new Linked
            {
                Target = wheel,
                Peer = spinner,
                Outside = outside,
                Wheels = [spinner],
            }
        );
        // Set after Add, so the copy has to carry the value over before its OnCreated runs:
        // CountWhenCreated would be 0 if the callback came first, and -1 if it never came.
        body.Count = 7;

        var copy = SceneObject.Instantiate(source);
        Assert.False(copy.ActiveSelf);
        copy.SetActive(true);

        var copiedBody = copy.Get<Linked>()!;
        var copiedWheel = copy.Find("wheel")!;
        Assert.NotSame(wheel, copiedWheel);
        Assert.Equal(new Vector3(1, 2, 3), copiedWheel.LocalPosition);
        Assert.Same(copiedWheel, copiedBody.Target);
        Assert.Same(copiedWheel.Get<Linked>(), copiedBody.Peer);
        Assert.Same(copiedWheel.Get<Linked>(), Assert.Single(copiedBody.Wheels!));
        Assert.Same(outside, copiedBody.Outside);
        Assert.Equal(7, copiedBody.CountWhenCreated);
        Assert.False(body.WasCreated);

        // Shared assets, but a table of its own: painting the copy leaves the source's colours alone.
        var copiedView = copiedWheel.Get<MeshView>()!;
        Assert.Same(view.Mesh, copiedView.Mesh);
        copiedView.Materials[0] = null;
        copiedView.Properties.SetFloat(ShaderProps.Smoothness, 1);
        Assert.Same(material, view.Material);
        Assert.False(view.Properties.Has(ShaderProps.Smoothness));
    }

    [Fact]
    public void A_template_stays_asleep_off_the_scene_and_outlives_a_scene_load()
    {
        var source = new SceneObject("row", active: false);
        new SceneObject("label", source).Add(new Linked());
        var template = new SceneTemplate(source);
        // The template must hold a tree of its own, because the source goes away here and a scene
        // load follows.
        source.Destroy();
        Stage.Register("empty", _ => []);
        Stage.LoadNow("empty");

        Assert.False(template.Root.Find("label")!.Get<Linked>()!.WasCreated);
        // Even a search that includes inactive objects must not find the template's Linked.
        Assert.Empty(Stage.FindAll<Linked>(includeInactive: true));

        // ToList makes the three copies once; a lazy query would instantiate three more on each
        // pass.
        var copies = Enumerable.Range(0, 3).Select(_ => template.Instantiate()).ToList();
        copies.ForEach(copy => copy.SetActive(true));
        Assert.All(copies, copy => Assert.True(copy.Find("label")!.Get<Linked>()!.WasCreated));
        Assert.Equal(3, Stage.FindAll<Linked>().Count);
    }

    [Fact]
    public void A_copied_detail_group_switches_the_copied_visuals()
    {
        var source = new SceneObject("proxy");
        var near = new SceneObject("near", source).Add(new MeshView());
        var far = new SceneObject("far", source).Add(new MeshView());
        source.Add(new DetailGroup()).SetLevels(new DetailLevel(0.5f, near), new DetailLevel(0.1f, far));

        var copy = SceneObject.Instantiate(source);
        var levels = copy.Get<DetailGroup>()!.Levels;

        Assert.Same(copy.Find("near")!.Get<MeshView>(), Assert.Single(levels[0].Visuals));
        Assert.Same(copy.Find("far")!.Get<MeshView>(), Assert.Single(levels[1].Visuals));
        // Pointing the copy's levels at the copied visuals must leave the source's levels on its
        // own.
        Assert.Same(near, Assert.Single(source.Get<DetailGroup>()!.Levels[0].Visuals));
    }

    [Fact]
    public void A_packaged_template_builds_its_tree_and_a_missing_or_broken_one_logs_a_line()
    {
        string folder = Directory.CreateTempSubdirectory("varnok-templates-").FullName;
        // Packaged.Folder is static, so the old value is kept and put back in the finally block
        // even when an assertion fails.
        string before = Packaged.Folder;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Traffic"));
            var file = new TemplateFile
            {
                Name = "hatch",
                Children =
                {
                    new TemplateFile { Name = "axle 0.31", Position = new Vector3(0, 0.3f, 1.3f) },
                    new TemplateFile { Name = "steer", Active = false },
                },
            };
            File.WriteAllBytes(Path.Combine(folder, "Traffic/hatch.json"), Json.Write(file));
            // Valid JSON with a number where a child object belongs, so the failure comes from its
            // shape and not its syntax.
            File.WriteAllText(Path.Combine(folder, "Traffic/broken.json"), "{ \"children\": [ 1 ] }", Encoding.UTF8);
            Packaged.Folder = folder;

            var template = TemplateFile.Load("Traffic/hatch")!;
            var proxy = template.Instantiate();
            // The space and the dot in "axle 0.31" must come through as part of the name.
            Assert.Equal(["axle 0.31", "steer"], proxy.Children.Select(child => child.Name));
            Assert.Equal(1.3f, proxy.Children[0].LocalPosition.Z);
            Assert.False(proxy.Children[1].ActiveSelf);

            Assert.Null(TemplateFile.Load("Traffic/missing"));
            Assert.Null(TemplateFile.Load("Traffic/broken"));
            // One problem for the missing file and one for the broken one; the good load adds
            // none.
            Assert.Equal(2, m_host.Log.Problems.Count);
        }
        finally
        {
            Packaged.Folder = before;
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class Linked : Component
    {
        public SceneObject? Target { get; set; }
        public Linked? Peer { get; set; }
        public SceneObject? Outside { get; set; }
        public Linked[]? Wheels { get; set; }
        public int Count { get; set; }
        /// <summary>
        /// Starts at -1 to tell a callback that never ran from one that saw Count at 0.
        /// </summary>
        public int CountWhenCreated { get; private set; } = -1;
        public bool WasCreated { get; private set; }

        protected override void OnCreated() => (WasCreated, CountWhenCreated) = (true, Count);
    }
}
