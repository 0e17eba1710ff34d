using Varnok.Lab.Harness;

namespace Varnok.Lab.Fuzz;

/// <summary>One file format that players can bring. Every implementation is fuzzed by itself. Main thread.</summary>
internal interface IFuzzTarget
{
    /// <summary>Text is mutated word by word and line by line as well as byte by byte.</summary>
    bool IsText => false;

    /// <summary>Words that mean something in the format, beyond those of the seeds.</summary>
    IEnumerable<string> Words => [];

    /// <summary>A change to the file's structure that byte and word changes would rarely make, or null for none.</summary>
    byte[]? Reshape(byte[] input, Random random) => null;

    /// <summary>The bytes that the reader works from, by which its allowance of memory is measured.</summary>
    long SizeOf(byte[] input) => input.Length;

    /// <summary>Valid files to start from.</summary>
    IEnumerable<byte[]> Seeds();

    /// <summary>Reads the file and uses it as the game would.</summary>
    void Read(byte[] input, HeadlessGame game);

    /// <summary>Whether an exception is the reader's way of turning a file down.</summary>
    bool IsRefusal(Exception failure) => failure is InvalidDataException or EndOfStreamException;
}
