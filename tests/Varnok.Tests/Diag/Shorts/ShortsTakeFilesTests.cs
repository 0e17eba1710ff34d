/*
 * Pins the exact output of the static writers in ShortsTakeFiles: the JSON manifest, the track
 * row, the 16-bit samples, the WAV bytes and the frame file names. It also pins which take names
 * NubrikShortsDirector accepts. Each test passes fixed values to a function and compares the
 * result with literals, so a change of layout or rounding has to be made here too. The tests share
 * nothing but the current culture, which one of them changes and puts back.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Varnok.Game.Diag.Shorts;

namespace Varnok.Tests.Diag.Shorts;

public sealed class ShortsTakeFilesTests
{
    [Fact]
    public void The_manifest_keeps_its_layout_and_reads_as_json()
    {
        // Values such as 2.004 and 6.071 show the rounding: positions and times come out with two
        // decimals, 2.00 and 6.07, and directions with three. A time of -1 is written as a plain
        // -1.00.
        string manifest = ShortsTakeFiles.Manifest(
            "headon",
            60,
            840,
            1080,
            1920,
            audio: true,
            ["wide", "chase"],
            [new("wide", new Vector3(1, 2.004f, -3), new Vector3(0, 0, 1)), new("chase", Vector3.One, Vector3.UnitX)],
            [new("coupe", 6.071f, -1, 61, "vq_arden_c.qorr"), new("hatch", -1, 7.5f, 0, "vq_kite_h.qorr")]
        );

        Assert.Equal(
            "{\n"
                + "  \"take\": \"headon\",\n"
                + "  \"fps\": 60,\n"
                + "  \"frames\": 840,\n"
                + "  \"width\": 1080,\n"
                + "  \"height\": 1920,\n"
                + "  \"audio\": true,\n"
                + "  \"shots\": [\"wide\", \"chase\"],\n"
                + "  \"shot_pos\": {\"wide\": [1.00, 2.00, -3.00, 0.000, 0.000, 1.000], "
                + "\"chase\": [1.00, 1.00, 1.00, 1.000, 0.000, 0.000]},\n"
                + "  \"cars\": {\n"
                + "    \"coupe\": {\"impact\": 6.07, \"fall\": -1.00, \"broken\": 61, \"file\": \"vq_arden_c.qorr\"},\n"
                + "    \"hatch\": {\"impact\": -1.00, \"fall\": 7.50, \"broken\": 0, \"file\": \"vq_kite_h.qorr\"}\n"
                + "  }\n"
                + "}\n",
            manifest
        );
        // Parsing throws on malformed text, so this catches a layout that was changed in both
        // places but is no longer JSON.
        using var parsed = JsonDocument.Parse(manifest);
        Assert.Equal(840, parsed.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void A_take_without_shots_or_cars_still_writes_a_whole_manifest()
    {
        // Empty shots and positions close on the same line, while the cars object keeps its line
        // break between the braces.
        string manifest = ShortsTakeFiles.Manifest("empty", 60, 0, 1080, 1920, false, [], [], []);

        Assert.Contains("  \"shots\": [],\n  \"shot_pos\": {},\n  \"cars\": {\n  }\n}\n", manifest);
        using var parsed = JsonDocument.Parse(manifest);
        Assert.Equal(0, parsed.RootElement.GetProperty("shots").GetArrayLength());
    }

    [Fact]
    public void Decimals_are_written_with_a_full_stop_in_any_locale()
    {
        var usual = CultureInfo.CurrentCulture;
        try
        {
            // The invariant culture is read-only, so its separator can be changed only on a clone.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            // The row is itself split by commas, so a decimal comma would add columns. The
            // position is written height first: (210.8, 0.53, -320) becomes 0.53,210.80,-320.00.
            string row = ShortsTakeFiles.TrackRow(
                1.5f,
                "coupe",
                40.26f,
                -5,
                61.14f,
                0.5f,
                new(210.8f, 0.53f, -320),
                3,
                -0.01f
            );

            Assert.Equal("1.500,coupe,40.3,-5.00,61.1,0.50,0.53,210.80,-320.00,3,-0.01", row);
            Assert.Contains(
                "\"impact\": 6.50",
                ShortsTakeFiles.Manifest("t", 60, 1, 1, 1, false, [], [], [new("c", 6.5f, -1, 0, "f")])
            );
        }
        finally
        {
            // Restored even when an assertion fails, or later tests on this thread would format
            // with a comma.
            CultureInfo.CurrentCulture = usual;
        }
    }

    /// <summary>
    /// The scale is 32767, so 0.5 gives 16383.5 and goes to the even 16384, while half a step goes
    /// to 0. Limiting comes after scaling and uses the whole range of a short: -3 ends at -32768,
    /// though -1 gives -32767.
    /// </summary>
    [Theory]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f / 32767, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(3f, 32767)]
    [InlineData(-3f, -32768)]
    public void Samples_become_the_nearest_sixteen_bit_value_halves_to_even(float sample, short expected) =>
        Assert.Equal(expected, ShortsTakeFiles.Pcm16(sample));

    [Fact]
    public void The_sound_file_has_its_header_and_its_samples_in_order()
    {
        byte[] wav = ShortsTakeFiles.Wav([1f, -1f, 0, 0.5f], 48000, 2);

        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes: 52 - 8 = 44.
        Assert.Equal(36 + 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Two channels of two bytes make 4 bytes per frame, hence 192000 bytes per second.
        Assert.Equal(48000 * 4, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        short[] samples =
        [
            .. Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))),
        ];
        Assert.Equal([32767, -32767, 0, 16384], samples);
    }

    /// <summary>
    /// Two dots are refused anywhere in the name, even in "a..b", and so are both slashes and the
    /// colon on every platform. A space is fine unless the name is blank.
    /// </summary>
    [Theory]
    [InlineData("headon", true)]
    [InlineData("take 2", true)]
    [InlineData("", false)]
    [InlineData("  ", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("../frames", false)]
    [InlineData("sub/shot", false)]
    [InlineData("sub\\shot", false)]
    [InlineData("c:shot", false)]
    public void Only_plain_names_become_folders_whose_frames_are_deleted(string name, bool plain) =>
        Assert.Equal(plain, NubrikShortsDirector.IsPlainName(name));

    /// <summary>
    /// Five digits is a minimum, not a cut: 123456 keeps all six.
    /// </summary>
    [Fact]
    public void Frame_files_are_numbered_with_at_least_five_digits() =>
        Assert.Equal(
            ["f_00000.jpg", "f_00042.jpg", "f_00839.jpg", "f_123456.jpg"],
            new[] { 0, 42, 839, 123456 }.Select(ShortsTakeFiles.FrameFile)
        );
}
