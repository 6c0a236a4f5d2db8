/*
 * Encodes clips to WAV bytes and decodes them again, checking the header field by field and the
 * samples by round trip. Damaged or unusual files are made by patching, cutting or splicing the
 * bytes of a good one at fixed offsets. Those offsets rely on the layout that the header test pins
 * down: the format chunk ends at byte 36 and the samples start at byte 44.
 */
using Xunit;
using System.Buffers.Binary;
using System.Text;
using Zest.Game.Content.Sounds;
using Zest.Platform;

namespace Zest.Tests.Sounds;

public class WavFileTests
{
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 44100)]
    [InlineData(1, 22050)]
    public void Header_fields_describe_16_bit_pcm(int channels, int rate)
    {
        // Ten frames at two bytes a sample make 20 data bytes per channel.
        var clip = new AudioClip("x", new float[10 * channels], rate, channels);
        var bytes = WavFile.Encode(clip);
        var b = bytes.AsSpan();
        Assert.Equal(WavFile.HeaderBytes + 20 * channels, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b[..4]));
        // The RIFF size leaves out the first eight bytes, the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(b[8..16]));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(b[22..]));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(b[28..]));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(b[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(b[36..40]));
        Assert.Equal(20 * channels, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));
    }

    [Fact]
    public void Round_trip_keeps_length_layout_and_samples_within_one_step()
    {
        var rng = new SynthRandom(7);
        var samples = new float[2 * 1000];
        for (int i = 0; i < samples.Length; i++) samples[i] = rng.Bipolar();
        samples[0] = 1f;
        samples[1] = -1f;
        var clip = new AudioClip("round", samples, 44100, 2);
        var back = WavFile.Decode("round", WavFile.Encode(clip));
        Assert.Equal("round", back.Name);
        Assert.Equal(2, back.Channels);
        Assert.Equal(44100, back.SampleRate);
        Assert.Equal(1000, back.FrameCount);
        // Rounding to 16 bits may move a sample by up to one step, but full scale must come back
        // exactly, as the next two checks require.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back.Floats()[i], 1f / 32767f);
        Assert.Equal(1f, back.Floats()[0]);
        Assert.Equal(-1f, back.Floats()[1]);
    }

    [Fact]
    public void Out_of_range_samples_are_clamped_not_wrapped()
    {
        // Without a clamp, 1.7 would scale to about 55704 and wrap to about -9832 in 16 bits,
        // turning a loud peak into one of the opposite sign.
        var back = WavFile.Decode("c", WavFile.Encode(new AudioClip("c", [1.7f, -3f, float.MaxValue])));
        Assert.Equal([1f, -1f, 1f], back.Floats());
    }

    [Fact]
    public void Unknown_chunks_are_skipped()
    {
        var plain = WavFile.Encode(new AudioClip("l", [0.25f, -0.25f]));
        // insert an odd-sized LIST chunk (with its pad byte) between fmt and data
        var list = new byte[8 + 3 + 1];
        Encoding.ASCII.GetBytes("LIST", list);
        // The size field says 3 and does not count the pad byte, so a reader has to round up to an
        // even offset to find the data chunk.
        BinaryPrimitives.WriteInt32LittleEndian(list.AsSpan(4), 3);
        // The RIFF size at byte 4 still describes the file without the 12 inserted bytes, so
        // decoding must not stop at that size.
        var bytes = plain[..36].Concat(list).Concat(plain[36..]).ToArray();
        var back = WavFile.Decode("l", bytes);
        Assert.Equal(2, back.FrameCount);
        Assert.Equal(0.25f, back.Floats()[0], 1f / 32767f);
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = WavFile.Encode(new AudioClip("g", [0f, 0.1f]));
        // Cloned, because patching the array itself would spoil the cases built from it
        // afterwards.
        var eightBit = (byte[])good.Clone();
        BinaryPrimitives.WriteInt16LittleEndian(eightBit.AsSpan(34), 8);
        // Keeps the 44 header bytes and two of the four sample bytes, so the data chunk promises
        // more than there is.
        var truncated = good[..46];
        // Ends right after the format chunk, which is itself valid.
        var noData = good[..36];
        var floatFormat = (byte[])good.Clone();
        BinaryPrimitives.WriteInt16LittleEndian(floatFormat.AsSpan(20), 3);
        return new()
        {
            { "not a RIFF/WAVE file", Encoding.ASCII.GetBytes("hello, not a wave") },
            { "only 16-bit PCM", eightBit },
            { "only 16-bit PCM", floatFormat },
            { "no data chunk", noData },
            { "runs past the end", truncated },
            { "not a RIFF/WAVE file", [] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_are_refused_with_a_clear_message(string expected, byte[] bytes)
    {
        // Even an empty array must give InvalidDataException rather than an index error, and the
        // message must carry the name passed to Decode.
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Decode("bad", bytes));
        Assert.Contains(expected, e.Message);
        Assert.Contains("bad", e.Message);
    }
}
