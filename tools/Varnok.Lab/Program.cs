/*
 * Runs the command named by the first argument; with no match, lists every usage and returns 2.
 */
using Varnok.Lab;

var commands = Discover.All<ILabCommand>();
var chosen = commands.FirstOrDefault(command => command.Name == args.FirstOrDefault());
if (chosen is not null)
    return chosen.Run(args[1..]);

foreach (var command in commands)
    Console.Error.WriteLine($"./lab {command.Name} {command.Usage}");
return 2;
