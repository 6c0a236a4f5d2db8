using System.Diagnostics;
using System.Runtime.InteropServices;
using Zest.Platform;

namespace Zest.Tests.Audio;

public sealed partial class RaylibAudioDeviceTests
{
    // Native code reads HOME through the C library, which the managed environment does not update.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    static AudioClip Sine(string name, float seconds, float hz = 490f, int rate = 44100)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new AudioClip(name, s, rate);
    }

    /// <summary>Calls Update until the condition holds; the null device plays faster than real time, so this is short.</summary>
    static void Pump(RaylibAudioDevice d, Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(5)) throw new TimeoutException(what);
            d.Update();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Looped_clips_are_fed_round_to_the_start_without_a_gap_and_others_end_with_silence()
    {
        var clip = new AudioClip("steps", Enumerable.Range(0, 10).Select(i => (short)i).ToArray(), 44100, 2); // 5 frames
        var buffer = new short[8 * 2];
        int cursor = 3;
        Assert.Equal(8, RaylibAudioDevice.Fill(clip, ref cursor, buffer, 8, loop: true));
        Assert.Equal(new short[] { 6, 7, 8, 9, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1 }, buffer);
        Assert.Equal(1, cursor);

        Assert.Equal(4, RaylibAudioDevice.Fill(clip, ref cursor, buffer, 8, loop: false));
        Assert.Equal(new short[] { 2, 3, 4, 5, 6, 7, 8, 9, 0, 0, 0, 0, 0, 0, 0, 0 }, buffer);
        Assert.Equal(0, RaylibAudioDevice.Fill(clip, ref cursor, buffer, 8, loop: false));
    }

    [Fact]
    public void With_the_null_output_sounds_overlap_stop_and_end_and_loops_keep_streaming()
    {
        var home = Path.Combine(Path.GetTempPath(), "zest-audio-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var oldHome = Environment.GetEnvironmentVariable("HOME") ?? "/";
        SetEnv("HOME", home, 1);
        try
        {
            using var device = new RaylibAudioDevice();
            Assert.True(device.IsAvailable, "the null ALSA output should open");
            device.MasterVolume = 0.5f;
            Assert.Equal(0.5f, device.MasterVolume);

            // Long enough that the null output, which runs far faster than real time, is still on it a moment later.
            var blip = Sine("blip", 10f);
            var a = device.Play(blip, 1f, loop: false)!;
            var b = device.Play(blip, 0.5f, loop: false)!;
            // The null output plays far faster than real time and, on a busy machine, may finish the clip
            // before the next line runs: count the voices the device holds, not what is still audible.
            Assert.Equal(2, device.VoiceCount);
            a.Stop();
            Assert.False(a.IsPlaying);
            a.Stop(); // twice is harmless
            Pump(device, () => !b.IsPlaying, "the sound never ended");
            Pump(device, () => device.VoiceCount == 0, "the finished sound was not let go");
            // The sound and its alias go back to the pool and serve again.
            var c = device.Play(blip, 1f, loop: false)!;
            var d = device.Play(blip, 1f, loop: false)!;
            Assert.Equal(2, device.VoiceCount);
            c.Stop();
            d.Stop();

            var loop = Sine("hum", 0.1f);
            var v = device.Play(loop, 0.8f, loop: true)!;
            Pump(device, () => RaylibAudioDevice.FramesFedOf(v) > loop.FrameCount * 10, "the loop stopped streaming");
            Assert.True(v.IsPlaying);
            v.Loop = false;
            Pump(device, () => !v.IsPlaying, "a loop turned off never ended");
            Assert.Equal(0, device.VoiceCount);

            Assert.Null(device.Play(new AudioClip("empty", Array.Empty<float>()), 1f, false));
        }
        finally
        {
            SetEnv("HOME", oldHome, 1);
            Directory.Delete(home, true);
        }
    }
}
