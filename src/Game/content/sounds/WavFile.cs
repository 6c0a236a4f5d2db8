/*
 * Converts between an AudioClip and the bytes of a WAV file without touching the disk. Encode
 * writes one fixed header followed by the samples, while Decode walks whatever chunks it finds, so
 * it also takes files with extra chunks or another chunk order. Neither keeps state. Clip.Pcm
 * counts samples over both channels, so sizes are derived from its length alone.
 */
using System.Buffers.Binary;
using System.Text;
using Zest.Platform;

namespace Zest.Game.Content.Sounds;

/// <summary>16-bit PCM WAV in memory: for the sound cache and for exporting the clips.</summary>
public static class WavFile
{
    /// <summary>
    /// 12 bytes of RIFF/WAVE, 24 of format chunk (8 + 16) and 8 of data chunk header; the offsets
    /// in Encode depend on this layout.
    /// </summary>
    public const int HeaderBytes = 44;

    public static byte[] Encode(AudioClip clip)
    {
        int dataBytes = clip.Pcm.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", span[8..]);
        Encoding.ASCII.GetBytes("fmt ", span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var data = span[HeaderBytes..];
        var pcm = clip.Pcm;
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], pcm[i]);
        return bytes;
    }

    /// <summary>Reads a 16-bit PCM WAV (mono or stereo); anything else is refused with a clear message.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new System.IO.InvalidDataException($"'{name}' is not a RIFF/WAVE file");
        int channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        int pos = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk without an error.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(pos + 4)..]);
            // The sum is done in long because a huge size would overflow int and slip past the
            // check.
            if (size < 0 || pos + 8 + (long)size > bytes.Length)
                throw new System.IO.InvalidDataException($"'{name}': chunk '{Encoding.ASCII.GetString(id)}' runs past the end");
            var body = bytes.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                // The bit depth sits at offsets 14 and 15, so a shorter body could not be read.
                if (size < 16) throw new System.IO.InvalidDataException($"'{name}': format chunk too short");
                int format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                if (format != 1 || bits != 16)
                    throw new System.IO.InvalidDataException($"'{name}': only 16-bit PCM is read (format {format}, {bits} bits)");
                if (channels is < 1 or > 2 || rate <= 0)
                    throw new System.IO.InvalidDataException($"'{name}': {channels} channels at {rate} Hz is not supported");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only a slice is kept, since the format chunk may still follow; a later data
                // chunk replaces this one.
                data = body;
                haveData = true;
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: size 5
            // advances 14.
            pos += 8 + size + (size & 1);
        }
        if (channels == 0) throw new System.IO.InvalidDataException($"'{name}' has no format chunk");
        if (!haveData) throw new System.IO.InvalidDataException($"'{name}' has no data chunk");
        // Rounds down to whole frames: 7 bytes in stereo hold 3 samples, of which 2 are kept.
        int count = data.Length / 2 / channels * channels;
        var pcm = new short[count];
        for (int i = 0; i < count; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
        return new AudioClip(name, pcm, rate, channels);
    }
}
