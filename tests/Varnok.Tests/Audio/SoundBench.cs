using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Game.Content;
using Varnok.Game.Shell;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Audio;

/// <summary>A host, a sound-script manager and a folder of short tones. Sounds are heard from the origin.</summary>
public sealed class SoundBench : IDisposable
{
    private const string Group = "bench";
    private readonly string m_usual_folder = Folders.Streaming;

    public SoundBench()
    {
        GameBoot.ResetStatics();
        Folders.Streaming = Directory.CreateDirectory(Path.Combine(Folders.Data, "bench")).FullName;
        Manager = new SoundScriptManager();
        App.g_sound_script_mgr = Manager;
    }

    public HeadlessHost Host { get; } = new();
    public LogCapture Log => Host.Log;
    public SoundScriptManager Manager { get; }
    public SoundManager Sounds => Manager.getSoundManager()!;

    public void Dispose()
    {
        GameBoot.ResetStatics();
        Folders.Streaming = m_usual_folder;
        Host.Dispose();
    }

    /// <summary>A mono 16-bit file of a quiet tone, in a folder of the bench's resource group.</summary>
    public string Tone(string name, float seconds = 0.5f)
    {
        const int Rate = 8000;
        int count = (int)(seconds * Rate);
        using (var file = new BinaryWriter(File.Create(Path.Combine(Folders.Streaming, name))))
            WriteTone(file, count, Rate);

        // A folder is listed when it is added, so it is added again with each new file.
        ResourceGroupManager.destroyResourceGroup(Group);
        ResourceGroupManager.addResourceLocation(Folders.Streaming, ResourceLocation.FOLDER_TYPE, Group);
        return name;
    }

    private static void WriteTone(BinaryWriter file, int count, int rate)
    {
        file.Write("RIFF"u8);
        file.Write(36 + count * 2);
        file.Write("WAVEfmt "u8);
        file.Write(16);
        file.Write((short)1);
        file.Write((short)1);
        file.Write(rate);
        file.Write(rate * 2);
        file.Write((short)2);
        file.Write((short)16);
        file.Write("data"u8);
        file.Write(count * 2);
        for (int i = 0; i < count; i++)
            file.Write((short)(3000 * MathF.Sin(i * 0.3f)));
    }

    /// <summary>Parses a script whose sound files are made as tones.</summary>
    public void Script(string text, string file = "bench.soundscript")
    {
        foreach (string word in text.Split([' ', '\n', '\t', '\r']).Where(word => word.EndsWith(".wav")))
        {
            if (!File.Exists(Path.Combine(Folders.Streaming, word)))
                Tone(word);
        }
        Manager.parseScript(text, file, Group);
    }

    public Sound Looping(string file, float gain, Vector3 position)
    {
        var sound = Sounds.createSound(file)!;
        sound.setLoop(true);
        sound.setPosition(position);
        sound.setGain(gain);
        sound.play();
        return sound;
    }

    /// <summary>Runs a frame, and the manager's own frame work with it.</summary>
    public void Frame()
    {
        Host.Run();
        Manager.update(Clock.DeltaTime);
    }
}
