/*
 * Checks that capturing yields exact frames and sound however slowly the frames are made. Capture
 * does the shared work: it sets the static Clock and Mixer, steps the host until one simulated
 * second has passed, and collects a picture hash and a block of sound for each step. The tests
 * compare the resulting Take between a headless host and a real device, and with the expected
 * tone. Because Clock and Mixer are static, a host must end before the next one starts, and one
 * test checks that nothing carries over.
 */
using System.Numerics;
using Varnok.Host.Assets;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Tests.Host.Graphics;

/// <summary>One simulated second captured at a fixed frame rate, with a renderer slower than that rate.</summary>
public sealed class CaptureTests
{
    private const int Rate = 60;
    private const int SlowFrameMilliseconds = 20;
    private const int ToneHertz = 440;

    [Fact]
    public void Without_a_device_a_captured_second_has_its_frames_and_its_sound()
    {
        using var host = new HeadlessHost();
        var take = Capture(host);

        Assert.Equal(Rate, take.Frames);
        Assert.Equal(1, take.Seconds, 1e-4f);
        // Sixty updates that each sleep 20 ms take at least 1.2 real seconds, while the captured
        // clock shows only 1.
        Assert.True(take.RealSeconds >= Rate * SlowFrameMilliseconds / 1000f, $"Real time {take.RealSeconds} s");
        AssertOneSecondOfTone(take.Sound);
        Assert.Empty(host.Log.Problems);
    }

    [Fact]
    public void On_a_device_every_captured_frame_differs_and_the_sound_matches_the_headless_one()
    {
        // The device run hands its take out through this variable, and its host is finished before
        // the headless host starts.
        Take? onDevice = null;
        OffScreen.OnDevice(host => onDevice = Capture(host));
        using var host = new HeadlessHost();
        var headless = Capture(host);

        Assert.Equal(Rate, onDevice!.Frames);
        Assert.Equal(Rate, onDevice.Pictures.Select(Convert.ToHexString).Distinct().Count());
        // The samples must be equal exactly, since sound is rendered by captured frame and must
        // not depend on how long a frame really took.
        Assert.Equal(headless.Sound, onDevice.Sound);
    }

    [Fact]
    public void A_screenshot_is_the_finished_frame_on_a_device_and_none_without()
    {
        Picture? shot = null;
        bool arrived = false;
        OffScreen.OnDevice(host =>
        {
            var camera = new SceneObject("Eye").Add<Camera>();
            (camera.Clear, camera.Background) = (CameraClear.Color, new Color(0, 1, 0));
            Screenshot.Take(picture => shot = picture);
            host.Run();
        });
        Assert.NotNull(shot);
        Assert.Equal(new Color32(0, 255, 0), shot[shot.Width / 2, shot.Height / 2]);

        using var headless = new HeadlessHost();
        // The variable still holds the device's picture here, so the null check below proves that
        // the callback replaced it, and the flag proves that it ran.
        Screenshot.Take(picture => (arrived, shot) = (true, picture));
        headless.Run(2);
        Assert.True(arrived);
        Assert.Null(shot);
    }

    [Fact]
    public void A_capture_left_running_ends_with_its_host_and_the_next_host_starts_clean()
    {
        int toldNone = 0;
        for (int boot = 0; boot < 3; boot++)
        {
            using var host = new HeadlessHost();
            Assert.Equal(0, Clock.CaptureFrameRate);
            Assert.False(Mixer.IsCapturing);
            // The screenshot that each earlier host still owed was answered, with none, when it stopped.
            Assert.Equal(boot, toldNone);

            var take = Capture(host);
            Assert.Equal(Rate, take.Frames);
            AssertOneSecondOfTone(take.Sound);
            Clock.CaptureFrameRate = Rate;
            Mixer.StartCapture();
            // The request is left open when the host is disposed at the end of this pass. A null
            // answer adds 1 and a picture would add 100, so a wrong answer cannot pass for the
            // count expected at the next boot.
            Screenshot.Take(picture => toldNone += picture is null ? 1 : 100);
        }
    }

    private sealed record Take(int Frames, float Seconds, float RealSeconds, float[] Sound, List<byte[]> Pictures);

    /// <summary>Films a box that crosses the picture in one second, on the clock a desktop runs on.</summary>
    private static Take Capture(HeadlessHost host)
    {
        Clock.FixedStep = null;
        Clock.CaptureFrameRate = Rate;
        var target = RenderTarget.TryCreate("Portrait", 1080, 1920)!;
        // The camera is disabled so that only the explicit Render call below draws into the
        // target, once for each step.
        var camera = new SceneObject("Eye") { Position = new Vector3(0, 0, -6) }.Add<Camera>();
        (camera.Target, camera.Enabled, camera.Clear) = (target, false, CameraClear.Color);
        var box = new SceneObject("Box");
        box.Add(new MeshView(Shapes.Cube(), Material.Unlit(Color.White)));
        box.Add(new Slow());
        Tone();

        Mixer.StartCapture();
        var sound = new List<float>();
        var pictures = new List<byte[]>();
        int frames = 0;
        // Sixty float steps of 1/60 may add up to slightly less than 1; without the margin a 61st
        // frame would then be captured.
        while (Clock.Time < 1 - 1e-4f)
        {
            // The box moves from x = -2 at time 0 to about 1.93 at time 59/60, a new place in each
            // frame, which is what makes all the picture hashes differ.
            box.Position = new Vector3(4 * Clock.Time - 2, 0, 0);
            host.Run();
            camera.Render();
            // Without a backend the entry is an empty array. On a device only the hash is kept, as
            // a picture has over two million pixels.
            pictures.Add(
                Gpu.ReadPixels(target) is { Length: > 0 } pixels && Gpu.Backend is not null ? Hash(pixels) : []
            );
            // The size is asked for anew in each frame, and the blocks together must come to
            // exactly one second of samples.
            var frameSound = new float[Mixer.CapturedFrameSamples * Mixer.Channels];
            Assert.True(Mixer.RenderCaptured(frameSound));
            sound.AddRange(frameSound);
            frames++;
        }
        Mixer.StopCapture();
        return new(frames, Clock.Time, Clock.RealTime, [.. sound], pictures);
    }

    private static byte[] Hash(Color32[] pixels) =>
        System.Security.Cryptography.SHA256.HashData(
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan())
        );

    private static void AssertOneSecondOfTone(float[] sound)
    {
        Assert.Equal(Mixer.SampleRate * Mixer.Channels, sound.Length);
        // Counts upward zero crossings in the first channel of the interleaved samples, one for
        // each cycle. A 440 Hz tone gives about 440 in a second, and the range allows for a cycle
        // cut off at either end.
        int rises = 0;
        for (int i = Mixer.Channels; i < sound.Length; i += Mixer.Channels)
            rises += sound[i - Mixer.Channels] <= 0 && sound[i] > 0 ? 1 : 0;
        Assert.InRange(rises, ToneHertz - 2, ToneHertz + 2);
    }

    private static void Tone()
    {
        const int ClipRate = 22050;
        // One second at 440 Hz holds a whole number of cycles, so the loop joins without a jump
        // that could add a crossing.
        float[] samples =
        [
            .. Enumerable.Range(0, ClipRate).Select(i => 0.5f * MathF.Sin(MathF.Tau * ToneHertz * i / ClipRate)),
        ];
        var emitter = new SceneObject("Tone").Add<SoundEmitter>();
        (emitter.Clip, emitter.Loop) = (new SoundClip("Tone", samples, ClipRate), true);
        emitter.Play();
    }

    /// <summary>Makes every frame take longer than a captured frame lasts.</summary>
    private sealed class Slow : Component
    {
        protected override void OnUpdate() => System.Threading.Thread.Sleep(SlowFrameMilliseconds);
    }
}
