/*
 * Fuzzes the two kinds of sound file by reading them and then using the result in the running
 * game. WaveTarget writes its seeds byte by byte, and plays whatever parses on a short-lived scene
 * object. SoundScriptTarget starts from the game's default script, and puts each template that an
 * input defines on one vehicle number. Both clean up the sounds they started at the end of Read,
 * before the next input uses the same game.
 */
using System.Text;
using Varnok.Game.Audio;
using Varnok.Game.Content;
using Varnok.Game.Shell;
using Varnok.Host.Audio;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Fuzz;

/// <summary>Wave files: read, and played for a frame.</summary>
internal sealed class WaveTarget : IFuzzTarget
{
    /// <summary>
    /// Between them the seeds cover mono and stereo, 8 and 16 bits, and a header with a fact chunk.
    /// The first holds the 16-bit extremes, low byte first: -32768, 32767, then 4096.
    /// </summary>
    public IEnumerable<byte[]> Seeds() =>
        [
            Wave(channels: 1, bits: 16, rate: 22050, [0x00, 0x80, 0xFF, 0x7F, 0x00, 0x10]),
            Wave(channels: 1, bits: 8, rate: 8000, [0, 128, 255, 64]),
            Wave(channels: 2, bits: 16, rate: 44100, [0x00, 0x40, 0x00, 0xC0]),
            Wave(channels: 1, bits: 16, rate: 11025, [0x34, 0x12], fact: true),
        ];

    public void Read(byte[] input, HeadlessGame game)
    {
        // A result other than 0 means that the parser turned the file down, which is no fault.
        if (SoundManager.ParseWAVFile(input, "fuzz.wav", out var clip) != 0)
            return;

        var source = new SceneObject("fuzz sound").Add<SoundEmitter>();
        source.Clip = clip;
        // Three samples at 22050 Hz last about 0.14 ms, so without looping the clip would be over
        // long before the frame is.
        source.Loop = true;
        source.Play();
        game.Run();
        source.Owner.DestroyNow();
    }

    private static byte[] Wave(int channels, int bits, int rate, byte[] samples, bool fact = false)
    {
        using var file = new MemoryStream();
        using var writer = new BinaryWriter(file);
        writer.Write("RIFF"u8);
        // The size counts all that follows it: 4 for "WAVE", 24 for the format chunk, 8 for the
        // data header, and 12 for a fact chunk. Six sample bytes without one give 42.
        writer.Write(36 + samples.Length + (fact ? 12 : 0));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(rate);
        // Bytes per second: 22050 * 1 * 16 / 8 = 44100. The next field is the bytes of one sample
        // across all channels.
        writer.Write(rate * channels * bits / 8);
        writer.Write((short)(channels * bits / 8));
        writer.Write((short)bits);
        if (fact)
        {
            writer.Write("fact"u8);
            writer.Write(4);
            // Samples per channel: two bytes of 16-bit mono make 1.
            writer.Write(samples.Length / (channels * bits / 8));
        }
        writer.Write("data"u8);
        writer.Write(samples.Length);
        writer.Write(samples);
        return file.ToArray();
    }
}

/// <summary>Sound scripts: parsed, and each new template put on a vehicle, triggered, modulated and removed.</summary>
internal sealed class SoundScriptTarget : IFuzzTarget
{
    private const string BaseScript = "default.soundscript";
    private const int Vehicle = 1;

    /// <summary>
    /// Gives each input its own file name, by which Read tells the templates it has just parsed
    /// from those of the game and of earlier inputs.
    /// </summary>
    private int m_files;

    public bool IsText => true;

    public IEnumerable<string> Words =>
        [
            .. SoundScriptTemplate.TriggerNames,
            .. SoundScriptTemplate.ModulationNames,
            "trigger_source",
            "pitch_source",
            "gain_source",
            "pitch_factors",
            "gain_factors",
            "start_sound",
            "stop_sound",
            "sound",
            "{",
            "}",
        ];

    /// <summary>The game's own scripts; the seeds are taken before the game has started.</summary>
    public IEnumerable<byte[]> Seeds() =>
        [QorContent.LoadBytes(QorContent.FindFile(QorContent.FindResourcePack("sounds"), BaseScript))!];

    public void Read(byte[] input, HeadlessGame game)
    {
        var manager = App.g_sound_script_mgr!;
        string file = $"fuzz-{m_files++}.soundscript";
        manager.parseScript(Encoding.UTF8.GetString(input), file, "SoundsRG");

        var templates = manager.getAllTemplates().Values.Where(template => template.file_name == file);
        // Templates for which no instance is made are skipped. The list is built here, before any
        // trigger, so that the same instances can be removed at the end.
        var instances = templates
            .Select(template => manager.createInstance(template.name, Vehicle))
            .OfType<SoundScriptInstance>()
            .ToList();
        // Triggers and modulations go by vehicle number and cover the whole range, whether or not
        // the script uses them.
        for (int trigger = 0; trigger < (int)SoundTrigger.SS_MAX_TRIG; trigger++)
        {
            manager.trigStart(Vehicle, trigger);
            manager.trigOnce(Vehicle, trigger);
        }
        for (int modulation = 0; modulation < (int)SoundModulation.SS_MAX_MOD; modulation++)
            manager.modulate(Vehicle, modulation, 1000);
        game.Run();

        // Started triggers are stopped after the frame has run and while their instances still
        // exist.
        for (int trigger = 0; trigger < (int)SoundTrigger.SS_MAX_TRIG; trigger++)
            manager.trigKill(Vehicle, trigger);
        instances.ForEach(manager.removeInstance);
    }
}
