/*
 * Turns RIFF WAVE bytes into an AudioClip of float samples and a clip back into such bytes,
 * keeping no state between calls. Decode walks the chunk list, remembers the fields of the format
 * chunk, and hands the first data chunk to Build, which checks the shape and scales the samples.
 * Encode writes a fixed 44-byte header and then the samples, in a layout Decode can read back.
 * Input that Decode or Build refuses is reported as an AudioFormatException.
 */
using System.Buffers.Binary;

namespace Duskhall.Engine.Audio;

/// <summary>RIFF WAVE files: PCM 8, 16, 24 and 32 bit, and 32/64-bit float; writes 16-bit PCM or float.</summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
            throw new AudioFormatException($"'{name}' is not a RIFF WAVE file");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            // Read unsigned and added as a long below, so a huge claimed size gives an end past
            // the file, not a negative one.
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            // A chunk that claims more than the file holds: the data chunk may be cut short
            // (a truncated download); any other chunk makes the file unreadable.
            long end = body + (long)size;
            if (Tag(data, pos, "fmt "))
            {
                // The fields read below reach up to byte 15 of the body, hence at least 16 bytes.
                if (size < 16 || end > data.Length) throw new AudioFormatException($"'{name}': format chunk is broken");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(data[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 14)..]);
                // The extensible form keeps the actual format code at the start of its sub-format
                // field, 24 bytes in. When the chunk is too short for that, the code stays 0xFFFE
                // and Build refuses it.
                if (format == FormatExtensible && size >= 40)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 24)..]);
                haveFormat = true;
            }
            else if (Tag(data, pos, "data"))
            {
                if (!haveFormat) throw new AudioFormatException($"'{name}': data comes before the format chunk");
                // With the body at 44, a claimed size of 1000 and a file of 544 bytes, this gives
                // the 500 bytes present.
                int available = (int)Math.Min(end, data.Length) - body;
                return Build(data.Slice(body, available), name, format, channels, rate, bits);
            }
            if (end > data.Length) break;
            // The cast cannot overflow, as end is within the data here. A body at 20 with size 5
            // ends at 25, so the next chunk starts at 26.
            pos = (int)end + (int)(size & 1); // chunks are padded to even sizes
        }
        throw new AudioFormatException(haveFormat ? $"'{name}' has no sample data" : $"'{name}' has no format chunk");
    }

    private static AudioClip Build(ReadOnlySpan<byte> pcm, string name, ushort format, int channels, int rate, int bits)
    {
        if (channels is < 1 or > AudioClip.MaxChannels) throw new AudioFormatException($"'{name}': {channels} channels is not supported");
        if (rate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate) throw new AudioFormatException($"'{name}': sample rate {rate} is out of range");
        bool ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!ok) throw new AudioFormatException($"'{name}': format {format} with {bits} bits is not supported");
        int bytes = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        int frames = pcm.Length / (bytes * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned with silence at 128, so 0 becomes -1. The 24-bit case
            // shifts up and back down by 8 to carry the sign: bytes FF FF FF become -1, not
            // 16777215. Float samples pass through unclamped.
            samples[i] = format == FormatFloat
                ? bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Writes a clip as a WAV file: 16-bit PCM (default) or 32-bit float.</summary>
    public static byte[] Encode(AudioClip clip, bool asFloat = false)
    {
        int bytes = asFloat ? 4 : 2;
        var samples = clip.Samples;
        int dataSize = samples.Length * bytes;
        var o = new byte[44 + dataSize];
        var s = o.AsSpan();
        // The RIFF size leaves out its own tag and size field, so it is 44 - 8 = 36 plus the data.
        Put(s, 0, "RIFF"); BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize); Put(s, 8, "WAVE");
        Put(s, 12, "fmt "); BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], asFloat ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(clip.Channels * bytes));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)(bytes * 8));
        Put(s, 36, "data"); BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);
        for (int i = 0; i < samples.Length; i++)
        {
            var at = s[(44 + i * bytes)..];
            // 1.0 scales to 32768, one above the 16-bit maximum, so without the clamp the cast
            // would wrap it to -32768. Build divides by the same 32768, so decoded 16-bit samples
            // are written back unchanged.
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(at, samples[i]);
            else BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Clamp((int)MathF.Round(samples[i] * 32768f), -32768, 32767));
        }
        return o;
    }

    /// <summary>
    /// The length test comes first, so a tag running past the end gives false instead of throwing.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> d, int at, string tag) =>
        at + 4 <= d.Length && d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];

    private static void Put(Span<byte> d, int at, string tag) { for (int i = 0; i < 4; i++) d[at + i] = (byte)tag[i]; }
}
