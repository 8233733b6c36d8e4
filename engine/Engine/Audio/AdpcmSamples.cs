namespace Duskhall.Engine.Audio;

/// <summary>
/// A long sound kept compressed in memory: 4-bit adaptive differential samples (the IMA kind),
/// a quarter of 16-bit samples and an eighth of floats. Each channel is cut into blocks of
/// <see cref="BlockFrames"/> frames that start from their own predictor and step, so any block
/// decodes on its own: the mixer decodes the few blocks it plays each buffer straight into its
/// mix, with no state kept between buffers and nothing allocated. Immutable once made.
/// </summary>
internal sealed class AdpcmSamples
{
    /// <summary>Frames in one block (a power of two).</summary>
    public const int BlockFrames = 256;
    public const int BlockShift = 8;

    private static readonly int[] IndexTable = [-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8];

    private static readonly short[] StepTable =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97, 107, 118,
        130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796, 876, 963, 1060,
        1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871, 5358, 5894, 6484,
        7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623, 27086, 29794, 32767,
    ];

    public readonly int Channels;
    public readonly int Frames;

    // Per block and channel (block * Channels + channel): the value before the block's first sample and the step index.
    private readonly short[] _start;
    private readonly byte[] _index;
    // Per block and channel, BlockFrames / 2 bytes: two samples a byte, the earlier in the low nibble.
    private readonly byte[] _codes;

    public int Blocks => _start.Length / Channels;

    /// <summary>Bytes kept for the samples.</summary>
    public long Bytes => _codes.Length + _start.Length * 2L + _index.Length;

    /// <summary>The kept form as it is: each block's start value and step index, and the codes (for a content cache).</summary>
    internal (short[] Start, byte[] Index, byte[] Codes) Raw => (_start, _index, _codes);

    /// <summary>Takes a kept form back (see <see cref="Raw"/>); throws on parts that do not fit together.</summary>
    internal AdpcmSamples(int channels, int frames, short[] start, byte[] index, byte[] codes)
    {
        int blocks = (frames + BlockFrames - 1) >> BlockShift;
        if (channels < 1 || frames < 0 || start.Length != blocks * channels || index.Length != start.Length
            || codes.Length != start.Length * (BlockFrames / 2) || index.Any(i => i >= StepTable.Length))
            throw new InvalidDataException($"compressed samples do not fit together ({channels} channels, {frames} frames)");
        Channels = channels;
        Frames = frames;
        _start = start;
        _index = index;
        _codes = codes;
    }

    /// <summary>Encodes interleaved samples already within -1..1.</summary>
    public AdpcmSamples(float[] interleaved, int channels)
    {
        Channels = channels;
        Frames = interleaved.Length / channels;
        int blocks = (Frames + BlockFrames - 1) >> BlockShift;
        _start = new short[blocks * channels];
        _index = new byte[blocks * channels];
        _codes = new byte[blocks * channels * (BlockFrames / 2)];
        for (int c = 0; c < channels; c++)
        {
            int predicted = 0, index = 0;
            for (int b = 0; b < blocks; b++)
            {
                int slot = b * channels + c;
                _start[slot] = (short)predicted;
                _index[slot] = (byte)index;
                int codeAt = slot * (BlockFrames / 2);
                int first = b << BlockShift, end = Math.Min(Frames, first + BlockFrames);
                for (int f = first; f < end; f++)
                {
                    int target = (int)MathF.Round(interleaved[f * channels + c] * 32767f);
                    int code = Encode(target, ref predicted, ref index);
                    int k = f - first;
                    _codes[codeAt + (k >> 1)] |= (byte)((k & 1) == 0 ? code : code << 4);
                }
            }
        }
    }

    /// <summary>One sample's 4-bit code, moving the predictor and step on exactly as the decoder will.</summary>
    private static int Encode(int target, ref int predicted, ref int index)
    {
        int step = StepTable[index];
        int diff = target - predicted;
        int code = 0;
        if (diff < 0) { code = 8; diff = -diff; }
        int delta = step >> 3;
        if (diff >= step) { code |= 4; diff -= step; delta += step; }
        step >>= 1;
        if (diff >= step) { code |= 2; diff -= step; delta += step; }
        step >>= 1;
        if (diff >= step) { code |= 1; delta += step; }
        predicted = Math.Clamp((code & 8) != 0 ? predicted - delta : predicted + delta, -32768, 32767);
        index = Math.Clamp(index + IndexTable[code], 0, StepTable.Length - 1);
        return code;
    }

    /// <summary>Decodes one sample from its code and moves the predictor and step on.</summary>
    private static int Decode(int code, ref int predicted, ref int index)
    {
        int step = StepTable[index];
        int delta = step >> 3;
        if ((code & 4) != 0) delta += step;
        if ((code & 2) != 0) delta += step >> 1;
        if ((code & 1) != 0) delta += step >> 2;
        predicted = (code & 8) != 0 ? Math.Max(predicted - delta, -32768) : Math.Min(predicted + delta, 32767);
        index += IndexTable[code];
        if (index < 0) index = 0;
        else if (index > StepTable.Length - 1) index = StepTable.Length - 1;
        return predicted;
    }

    /// <summary>
    /// Decodes one block (all its channels) into <paramref name="into"/> as interleaved floats,
    /// BlockFrames * Channels of them (past the end of a last, short block they hold no sound of the clip).
    /// </summary>
    public void DecodeBlock(int block, Span<float> into)
    {
        int ch = Channels;
        for (int c = 0; c < ch; c++)
        {
            int slot = block * ch + c;
            int predicted = _start[slot], index = _index[slot];
            int codeAt = slot * (BlockFrames / 2);
            for (int k = 0; k < BlockFrames; k += 2)
            {
                int pair = _codes[codeAt + (k >> 1)];
                into[k * ch + c] = Decode(pair & 15, ref predicted, ref index) * AudioClip.Pcm16Step;
                into[(k + 1) * ch + c] = Decode(pair >> 4, ref predicted, ref index) * AudioClip.Pcm16Step;
            }
        }
    }

    /// <summary>Every sample as floats (for making sounds and tools).</summary>
    public float[] ToFloats()
    {
        var all = new float[Frames * Channels];
        var block = new float[BlockFrames * Channels];
        for (int b = 0; b < Blocks; b++)
        {
            DecodeBlock(b, block);
            int first = (b << BlockShift) * Channels;
            block.AsSpan(0, Math.Min(block.Length, all.Length - first)).CopyTo(all.AsSpan(first));
        }
        return all;
    }

    /// <summary>Sum of squares and count of the first channel's samples at frames a, a+4, a+8 ... below b (no allocation).</summary>
    public (double sum, int count) SquaresEveryFourth(int a, int b)
    {
        double sum = 0;
        int n = 0;
        int ch = Channels;
        for (int block = a >> BlockShift; block <= (b - 1) >> BlockShift; block++)
        {
            int slot = block * ch;
            int predicted = _start[slot], index = _index[slot];
            int codeAt = slot * (BlockFrames / 2);
            int first = block << BlockShift;
            int end = Math.Min(b, first + BlockFrames);
            for (int f = first; f < end; f++)
            {
                int k = f - first;
                int pair = _codes[codeAt + (k >> 1)];
                int v = Decode((k & 1) == 0 ? pair & 15 : pair >> 4, ref predicted, ref index);
                if (f >= a && ((f - a) & 3) == 0) { float x = v * AudioClip.Pcm16Step; sum += x * x; n++; }
            }
        }
        return (sum, n);
    }
}

/// <summary>
/// The mixer's reader of a compressed clip: the block holding the sample asked for is decoded into
/// one buffer the mixer owns and reuses, so reading along a clip decodes each block once.
/// </summary>
internal sealed class AdpcmReader
{
    private readonly float[] _block = new float[AdpcmSamples.BlockFrames * AudioClip.MaxChannels];
    private AdpcmSamples? _data;
    private int _at = -1, _channels = 1;

    /// <summary>Starts reading another clip (or the same one afresh).</summary>
    public void Reset(AdpcmSamples? data)
    {
        _data = data;
        _channels = data?.Channels ?? 1;
        _at = -1;
    }

    /// <summary>An interleaved sample by its index, as in the clip's whole run of samples.</summary>
    public float this[int i]
    {
        get
        {
            int frame = _channels == 1 ? i : i / _channels;
            int block = frame >> AdpcmSamples.BlockShift;
            if (block != _at)
            {
                _data!.DecodeBlock(block, _block);
                _at = block;
            }
            return _block[i - (block << AdpcmSamples.BlockShift) * _channels];
        }
    }
}
