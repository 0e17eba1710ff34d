/*
 * Checks two lenient text readers, a sscanf and a config file parser, on input that is incomplete,
 * malformed or out of range.
 */
using System.Numerics;
using Varnok.Game.Content.Text;

namespace Varnok.Tests.Content;

public class TextScanningTests
{
    /// <summary>
    /// Empty input gives -1, a mismatch 0. A conversion stops at the first character it cannot use
    /// and the next goes on there: %d takes 7 from 7.25, leaving .25 for %f.
    /// </summary>
    [Theory]
    [InlineData("1.5, -2 ,3", "%f, %f, %f", 2, "1.5 -2")]
    [InlineData("1, 2, 3e2, nan", "%f, %f, %f, %f", 4, "1 2 300 NaN")]
    [InlineData("", "%d", -1, "")]
    [InlineData("x", "%d", 0, "")]
    [InlineData("12345", "%3d%i", 2, "123 45")]
    [InlineData("7.25", "%d%f", 2, "7 0.25")]
    [InlineData("1e -INF", "%f%c%g", 3, "1 e -Infinity")]
    [InlineData("99999999999999999999 rest", "%d %s", 2, "0 rest")]
    public void The_scanner_stores_what_it_can_and_says_how_far_it_got(
        string input,
        string format,
        int count,
        string values
    )
    {
        var slots = new object?[4];

        Assert.Equal(count, CStdio.sscanf(input, format, slots));
        Assert.Equal(values, string.Join(' ', slots.OfType<object>()));
    }

    [Fact]
    public void A_config_file_falls_back_where_a_value_is_missing_or_unreadable()
    {
        var config = new ConfigFile();
        config.load(
            "top = a=b\r\n# n = 1\nno separator\n[s]\nn = 7\nn = 8\nv = 1 2\n[t]\n[s]\nc = 1,0.5,0\nb = Off",
            "=",
            trim: true
        );

        // The value is split at the first separator. Of two equal keys the first wins, and a
        // reopened section adds to the earlier one.
        Assert.Equal("a=b", config.getString("top"));
        Assert.Equal((7, -1), (config.getInt("n", "s"), config.getInt("n", fallback: -1)));
        Assert.Equal(Vector3.One, config.getVector3("v", "s", Vector3.One));
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), config.getColourValue("c", "s"));
        Assert.False(config.getBool("b", "s", fallback: true));
    }
}
