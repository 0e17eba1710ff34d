using System.Numerics;
using Varnok.Game.Build.Layer;
using Varnok.Game.Build.Layouts;
using Varnok.Host.Platform;

namespace Varnok.Lab.Saves;

/// <summary>
/// Writes two prop layouts in turn over one map's last build until it is stopped, so that a test can kill it in the
/// middle of a save and look at what is left. Main thread.
/// </summary>
public sealed class SavesCommand : ILabCommand
{
    public const string Scene = "SaveStorm";

    /// <summary>Enough props that one write takes a while, so that kills land inside writes.</summary>
    private const int PropsPerLayout = 3000;

    public string Name => "saves";

    public string Usage => "saves DATA-FOLDER: rewrites a prop layout there without end, for the save-kill test";

    public int Run(string[] arguments)
    {
        if (arguments.Length != 1)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Folders.Data = arguments[0];
        var layouts = new[] { Layout("crate"), Layout("cone") };
        Console.WriteLine("writing");
        for (long round = 0; ; round++)
        {
            if (!PropSlots.WriteLayout(Scene, PropSlots.LastBuild, layouts[round % 2]))
                return 1;
        }
    }

    /// <summary>A layout of one kind of prop in a long row, told apart from the other by its id.</summary>
    public static PropSlots.Layout Layout(string id)
    {
        var layout = new PropSlots.Layout();
        for (int i = 0; i < PropsPerLayout; i++)
            layout.props.Add(new UserPropLayer.Rec { id = id, pos = new Vector3(i, 0, 0) });
        return layout;
    }
}
