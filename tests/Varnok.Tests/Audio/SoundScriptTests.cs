/*
 * Checks how soundscript text becomes SoundScriptTemplate fields, and which lines are refused with
 * a log message. Nothing is played: each test parses a text and reads the fields or the log. Parse
 * wraps attribute lines in a block of one name, while the tests on names and on the edges of a
 * block hand whole texts to the bench.
 */
using Varnok.Game.Audio;
using Varnok.Game.Shell;

namespace Varnok.Tests.Audio;

public sealed class SoundScriptTests : IDisposable
{
    private readonly SoundBench m_bench = new();

    public void Dispose() => m_bench.Dispose();

    /// <summary>
    /// Use a new name for a second call in one test: the first template of a name stays, so the
    /// same name would return the earlier one.
    /// </summary>
    private SoundScriptTemplate Parse(string block, string name = "t")
    {
        m_bench.Script($"{name}\n{{\n{block}\n}}\n");
        return m_bench.Manager.getTemplate(name)!;
    }

    [Fact]
    public void Every_trigger_and_modulation_has_its_keyword_by_number()
    {
        // The keyword tables are indexed by enum value. Equal lengths would not reveal two swapped
        // entries, so some entries are also checked one by one.
        Assert.Equal((int)SoundTrigger.SS_MAX_TRIG, SoundScriptTemplate.TriggerNames.Length);
        Assert.Equal((int)SoundModulation.SS_MAX_MOD, SoundScriptTemplate.ModulationNames.Length);
        Assert.Equal(
            ("screetch", "turn_signal", "avionic_chat_13", "main_menu"),
            (
                SoundScriptTemplate.TriggerNames[(int)SoundTrigger.SS_TRIG_SCREETCH],
                SoundScriptTemplate.TriggerNames[(int)SoundTrigger.SS_TRIG_TURN_SIGNAL],
                SoundScriptTemplate.TriggerNames[(int)SoundTrigger.SS_TRIG_AVICHAT13],
                SoundScriptTemplate.TriggerNames[(int)SoundTrigger.SS_TRIG_MAIN_MENU]
            )
        );
        // The way back, from keyword to number.
        Assert.Equal(
            (7, 22, 29),
            (
                SoundScriptTemplate.parseModulation("wheel_speed_kmph"),
                SoundScriptTemplate.parseModulation("aeroengine8_throttle"),
                SoundScriptTemplate.parseModulation("linked_command_rate")
            )
        );
    }

    /// <summary>
    /// In the second case 800 is refused after 1000, and so is the repeated 1000, while 2000f reads
    /// as 2000. A pitch that is no number reads as 0, which means unpitched, and several unpitched
    /// sounds may stand together. Words after the file name are ignored, and tabs, runs of spaces
    /// and carriage returns all separate words.
    /// </summary>
    [Theory]
    [InlineData("sound 0 a.wav\nsound 0 b.wav", "0 0", true)]
    [InlineData("sound 1000 a.wav\nsound 800 b.wav\nsound 1000 c.wav\nsound 2000f d.wav", "1000 2000", false)]
    [InlineData("sound abc a.wav\nsound 500 b.wav", "0 500", true)]
    [InlineData("sound 100 a.wav extra words\r\n\tsound\t\t200   b.wav\r", "100 200", false)]
    public void Pitched_sounds_must_rise_unless_one_is_unpitched(string lines, string pitches, bool unpitchable)
    {
        var template = Parse(lines);

        var read = Enumerable.Range(0, template.getNumSounds()).Select(template.getSoundPitch);
        Assert.Equal(pitches, string.Join(' ', read));
        Assert.Equal(unpitchable, template.unpitchable);
    }

    [Fact]
    public void Factors_take_a_square_only_from_a_line_of_four_words()
    {
        // The second line has five words, so it replaces offset and multiplier but leaves the
        // square of 3 from the first. The gain line has three words, and its square stays 0.
        var template = Parse("pitch_factors 1 2 3\npitch_factors 4 5 6 extra\ngain_factors 7 8");

        Assert.Equal((4f, 5f, 3f), (template.pitch_offset, template.pitch_multiplier, template.pitch_square));
        Assert.Equal((7f, 8f, 0f), (template.gain_offset, template.gain_multiplier, template.gain_square));
    }

    [Fact]
    public void Bad_lines_are_reported_and_skipped()
    {
        // The pitches rise from 100 to 1700, so the seventeenth sound can only be refused for the
        // limit of 16.
        string seventeen = string.Join('\n', Enumerable.Range(1, 17).Select(i => $"sound {i * 100} s{i}.wav"));
        var template = Parse(
            "trigger_source creak\ntrigger_source Engine\ntrigger_source horn\npitch_source rpm\nvolume 1\n// sound 1 x.wav\n"
                + seventeen
        );

        // Horn comes after two refused lines, which shows that a bad line neither sets the trigger
        // nor ends the block. Keywords are matched by case, so Engine is not engine.
        Assert.Equal((int)SoundTrigger.SS_TRIG_HORN, template.trigger_source);
        Assert.Equal(16, template.getNumSounds());
        Assert.Contains("SoundScriptManager: Reached MAX_SOUNDS_PER_SCRIPT limit (16)", m_bench.Log.Lines);
        // The sound over the limit is reported twice, once as the limit and once as a bad line.
        string[] refused =
        [
            "trigger_source creak",
            "trigger_source Engine",
            "pitch_source rpm",
            "volume 1",
            "sound 1700 s17.wav",
        ];
        foreach (string line in refused)
            Assert.Contains($"Bad SoundScript attribute line: '{line}' in bench.soundscript", m_bench.Log.Lines);
    }

    [Fact]
    public void Creak_is_a_trigger_only_while_creaking_is_switched_on()
    {
        // This has to come before parsing, because the keyword is accepted or refused when its
        // line is read.
        App.audio_enable_creak.setVal(true);

        Assert.Equal((int)SoundTrigger.SS_TRIG_CREAK, Parse("trigger_source creak").trigger_source);
    }

    [Fact]
    public void A_name_is_the_whole_line_and_the_first_of_a_name_stays()
    {
        // A brace at the end of a name belongs to the name; only a line with the brace alone opens
        // the block, and lines before it are skipped. The last block is never closed and still
        // counts.
        m_bench.Script("first one {\nignored words\n{\ntrigger_source horn\n}\nsecond\n{\ntrigger_source brake");
        // The repeated name is reported and its block passed over, so the trigger stays horn and
        // parsing goes on to the third script.
        m_bench.Script(
            "first one {\n{\ntrigger_source pump\n}\nthird\n{\ntrigger_source shift\n}",
            "other.soundscript"
        );

        var templates = m_bench.Manager.getAllTemplates();
        Assert.Equal(["first one {", "second", "third"], templates.Keys.Order());
        Assert.Equal((int)SoundTrigger.SS_TRIG_HORN, templates["first one {"].trigger_source);
        Assert.Equal((int)SoundTrigger.SS_TRIG_BRAKE, templates["second"].trigger_source);
        Assert.Equal((int)SoundTrigger.SS_TRIG_SHIFT, templates["third"].trigger_source);
        Assert.Contains(
            "SoundScriptManager: Error, this sound script is already defined: first one {",
            m_bench.Log.Lines
        );
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_first_name()
    {
        // The mark is invisible in print. Were it kept, the script would be stored under a name
        // that a lookup of "marked" does not find.
        m_bench.Script("\uFEFFmarked\n{\ntrigger_source horn\n}");

        Assert.Equal(["marked"], m_bench.Manager.getAllTemplates().Keys);
    }
}
