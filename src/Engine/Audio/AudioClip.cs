namespace Mirrorspear.Engine;

/// <summary>PCM sound: float samples in [-1, 1], channels interleaved.</summary>
public sealed class AudioClip : Asset
{
    private readonly float[] data;
    // Set while a worker still writes the samples; everything that reads them waits for it first.
    private Task? filling;

    /// <summary>Frames (one sample per channel each).</summary>
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public bool isStream { get; }

    /// <summary>Seconds.</summary>
    public float length => (float)samples / frequency;

    private AudioClip(string name, int frames, int channels, int frequency, bool stream)
    {
        this.name = name ?? "";
        samples = frames;
        this.channels = channels;
        this.frequency = frequency;
        isStream = stream;
        data = new float[(long)frames * channels];
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "The length is zero or more frames.");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 8 channels.");
        if (frequency is < 1000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate is 1,000 to 192,000 Hz.");
        return new AudioClip(name, lengthSamples, channels, frequency, stream);
    }

    /// <summary>
    /// A clip of known length whose samples <paramref name="fill"/> writes on a worker thread, so making many
    /// sounds costs the caller nothing. Sources play it at once; hosts start its sound once the samples are in,
    /// and anything that reads the samples earlier waits for them.
    /// </summary>
    public static AudioClip CreateFilled(string name, int lengthSamples, int channels, int frequency, Action<float[]> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        var clip = Create(name, lengthSamples, channels, frequency);
        clip.filling = Task.Run(() => fill(clip.data));
        return clip;
    }

    /// <summary>True while a worker still writes the samples.</summary>
    public bool isLoading => filling is { IsCompleted: false };

    /// <summary>The samples without waiting, for the mixer's thread: only read once <see cref="isLoading"/> is false.</summary>
    internal float[] samplesNoWait => data;

    private void WaitFilled()
    {
        var f = filling;
        if (f is null) return;
        try { f.Wait(); }
        catch (AggregateException e)
        {
            // A recipe that failed plays silence rather than half a sound.
            Array.Clear(data);
            Log.Exception(e.InnerException ?? e, $"The samples of the clip '{name}' could not be made");
        }
        filling = null; // nothing read the samples before: no host needs telling they changed
    }

    /// <summary>The samples (for the host); interleaved when there are several channels.</summary>
    public ReadOnlySpan<float> rawData
    {
        get { WaitFilled(); return data; }
    }

    /// <summary>Copies samples starting at frame <paramref name="offsetSamples"/> into <paramref name="into"/>; false if the offset is outside the clip.</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(into);
        WaitFilled();
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > data.Length) return false;
        int n = (int)Math.Min(into.Length, data.Length - start);
        Array.Copy(data, start, into, 0, n);
        return true;
    }

    /// <summary>Writes samples starting at frame <paramref name="offsetSamples"/> (cut at the end of the clip); false if the offset is outside.</summary>
    public bool SetData(float[] from, int offsetSamples) => SetData(from.AsSpan(), offsetSamples);

    public bool SetData(ReadOnlySpan<float> from, int offsetSamples)
    {
        WaitFilled();
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > data.Length) return false;
        int n = (int)Math.Min(from.Length, data.Length - start);
        from[..n].CopyTo(data.AsSpan((int)start));
        MarkChanged();
        return true;
    }

    internal float[] buffer
    {
        get { WaitFilled(); return data; }
    }

    internal void Changed() => MarkChanged();

    public override Asset CloneAsset()
    {
        WaitFilled();
        var c = new AudioClip(name, samples, channels, frequency, isStream);
        data.CopyTo(c.data, 0);
        return c;
    }
}
