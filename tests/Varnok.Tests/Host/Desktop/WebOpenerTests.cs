/*
 * Checks how a web address reaches the program that opens it. One test has WebOpener start a real
 * child process and reads back the arguments that process recorded. The other puts delegates into
 * the static Device.OpenUrl hook, calls Device.OpenWebAddress, and watches what arrives at the
 * hook and in the host's log.
 */
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Host.Desktop;

public sealed class WebOpenerTests
{
    [Fact]
    public void The_opener_gets_the_whole_address_as_its_one_argument_with_no_shell_to_read_it()
    {
        string folder = Directory.CreateTempSubdirectory("varnok-opener-").FullName;
        try
        {
            // A stand-in opener that writes down each argument it was given on a line of its own.
            string record = Path.Combine(folder, "arguments.txt");
            string opener = Path.Combine(folder, "opener.sh");
            File.WriteAllText(opener, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{record}'; done\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            // A shell would split this at the space and the semicolon, expand the dollar sign and
            // run the backticks, so the record matches only if the text travelled as a single
            // argument.
            string address = "https://example.test/a b?x=1;touch $HOME/owned&y=`id`";

            using var run = new WebOpener(opener).Open(address)!;
            Assert.True(run.WaitForExit(10_000));

            Assert.Equal([address], File.ReadAllLines(record));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_empty_address_opens_nothing_and_a_failing_opener_logs_one_line()
    {
        using var host = new HeadlessHost();
        var opened = new List<string>();
        // The hook is static and outlives the host, so the finally block sets it back to null for
        // the tests that follow.
        Device.OpenUrl = opened.Add;
        try
        {
            Device.OpenWebAddress("");
            Device.OpenWebAddress("  ");
            Device.OpenWebAddress(null);
            Assert.Empty(opened);

            Device.OpenUrl = _ => throw new InvalidOperationException("no opener");
            Device.OpenWebAddress("https://example.test");
            Assert.Contains("no opener", Assert.Single(host.Log.Problems));
        }
        finally
        {
            Device.OpenUrl = null;
        }
    }
}
