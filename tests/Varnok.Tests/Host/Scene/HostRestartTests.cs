/*
 * Starts and stops three hosts in one process to show that the static state of the stage, the
 * keyboard and the focus does not leak from one run to the next. One template, made before the
 * first host exists, supplies the row for each run.
 */
using System.Numerics;
using Varnok.Host.Input;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Host.Scene;

public sealed class HostRestartTests
{
    [Fact]
    public void Hosts_boot_and_stop_one_after_another_with_a_template_a_masked_field_and_typed_text()
    {
        var source = new SceneObject("Row", active: false);
        var template = new SceneTemplate(source);
        source.DestroyNow();
        for (int run = 0; run < 3; run++)
        {
            using var host = new HeadlessHost();
            var canvas = new SceneObject("Canvas").Add<UiCanvas>();
            var row = template.Instantiate(canvas.Owner);
            row.SetActive(true);
            var box = row.Add<UiImage>();
            box.Frame.Pin(Vector2.Zero, new(100, 100), new(300, 60));
            row.Add<UiMask>();
            var text = new SceneObject("Text", row).Add(new UiText { Wrap = false });
            text.Frame.Fill();
            // The validator upper-cases each typed character, so run0 is fed in and RUN0 ends up
            // in the field.
            var field = row.Add(new UiTextField { TextView = text, Validator = (_, _, c) => char.ToUpperInvariant(c) });
            host.Run();

            Assert.False(Keys.WantsText);
            UiPointers.Focus(row);
            InputFeed.Text($"run{run}");
            host.Run();

            Assert.Equal($"RUN{run}", field.Text);
            Assert.True(Keys.WantsText);
            Assert.Single(Stage.Roots, root => root.Name == "Canvas");
            Assert.Empty(host.Log.Problems);
        }
        // Disposing the last host must drop the focus and the roots, since both are read through
        // static members.
        Assert.False(Keys.WantsText);
        Assert.Empty(Stage.Roots);
        Assert.False(template.Root.ActiveInHierarchy);
    }
}
