/*
 * Builds the whole file in one array: a 44-byte header whose sizes are computed up front, then the
 * interleaved samples as 16-bit integers.
 */
using System.Buffers.Binary;

namespace Mirrorspear.Engine.Raylib;

/// <summary>Float PCM in [-1, 1] to a 16-bit little-endian RIFF/WAVE file image.</summary>
public static class WavEncoder
{
    public const int HeaderSize = 44;

    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        // Also keeps the division below from meeting zero.
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 8 channels.");
        if (frequency is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip plays at 1 kHz to 384 kHz.");
        // A trailing partial frame is dropped: 7 stereo samples give 3 frames, 12 data bytes and a
        // 56-byte file.
        int frames = samples.Length / channels;
        int dataBytes = frames * channels * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte tag and size field, hence 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var data = s[HeaderSize..];
        for (int i = 0; i < frames * channels; i++)
        {
            float v = samples[i];
            // Clamp passes NaN through, and casting it to int has no dependable result, so it
            // becomes silence.
            if (float.IsNaN(v)) v = 0f;
            // Scaling by 32767 on both sides keeps the range symmetric: -1 gives -32767, and
            // infinities clamp to full scale.
            int q = (int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)q);
        }
        return bytes;
    }
}
