/*
 * Encodes a few samples with WavEncoder and lets raylib's own loader read them back, so header and
 * samples are judged by an independent reader. It also checks that a zero channel count or a 10 Hz
 * rate throws.
 */
using Mirrorspear.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib.Tests;

public class WavEncoderTests
{
    [Fact]
    public unsafe void The_sound_library_reads_back_what_was_encoded()
    {
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f, float.NaN]; // 4 stereo frames; out-of-range values clip
        byte[] wav = WavEncoder.Encode(samples, channels: 2, frequency: 22050);
        var wave = RL.LoadWaveFromMemory(".wav", wav);
        try
        {
            Assert.Equal((4u, 22050u, 16u, 2u), (wave.SampleCount, wave.SampleRate, wave.SampleSize, wave.Channels));
            var data = new ReadOnlySpan<short>(wave.Data, 8).ToArray();
            // Full scale is 32767 both ways: 0.5 × 32767 = 16383.5 rounds to 16384, -3 clips to
            // -32767 and NaN becomes silence.
            Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0 }, data);
        }
        finally
        {
            RL.UnloadWave(wave);
        }
    }

    [Theory]
    [InlineData(0, 44100)]
    [InlineData(2, 10)]
    public void Impossible_formats_are_refused(int channels, int frequency)
        => Assert.Throws<ArgumentOutOfRangeException>(() => WavEncoder.Encode([0f], channels, frequency));
}
