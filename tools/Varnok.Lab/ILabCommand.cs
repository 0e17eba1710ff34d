namespace Varnok.Lab;

/// <summary>One developers' command, run as <c>./lab NAME ARGUMENTS</c>. Every implementation is listed by itself.</summary>
internal interface ILabCommand
{
    string Name { get; }

    /// <summary>The arguments and purpose, as one line of the help text.</summary>
    string Usage { get; }

    /// <summary>Returns the process's exit code.</summary>
    int Run(string[] arguments);
}
