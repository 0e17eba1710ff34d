using Varnok.Game.Shell;
using Varnok.Host.Scene;

namespace Varnok.Lab.Saves;

/// <summary>
/// Writes the older saves of one kind of file, then saves that kind over and over until it is stopped, so that a test
/// can kill it in the middle of a save and look at what is left. Main thread.
/// </summary>
public sealed class SavesCommand : ILabCommand
{
    public string Name => "saves";

    public string Usage =>
        "KIND DATA-FOLDER: saves one kind of file there without end, for the save-kill test; kinds: "
        + string.Join(", ", ISaveStorm.All.Select(storm => storm.Kind));

    public int Run(string[] arguments)
    {
        if (arguments.Length != 2 || ISaveStorm.Find(arguments[0]) is not { } storm)
        {
            Console.Error.WriteLine($"./lab {Name} {Usage}");
            return 2;
        }

        GameBoot.ResetStatics();
        using var host = new HeadlessHost(dataFolder: arguments[1]);
        storm.Prepare();
        Console.WriteLine("writing");
        for (long round = 0; ; round++)
            storm.Write(round);
    }
}
