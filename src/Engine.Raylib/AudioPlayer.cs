using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib;

/// <summary>The window's audio device and the engine's sounds on it. Without a device it stays silent.</summary>
internal sealed partial class AudioPlayer : IDisposable
{
    private readonly EngineRuntime runtime;
    private readonly bool ready;

    public AudioPlayer(EngineRuntime runtime)
    {
        this.runtime = runtime;
        if (NoSoundSystem())
        {
            ready = false;
        }
        else
        {
            RL.InitAudioDevice();
            ready = RL.IsAudioDeviceReady();
        }
        if (!ready) Log.Warning("No audio device: the game runs silent.");
    }

    public bool Ready => ready;

    /// <summary>Linux without sound cards or a sound server: probing would only fill the console with the sound library's complaints.</summary>
    private static bool NoSoundSystem()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Directory.Exists("/dev/snd")) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return false;
        string? run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return false;
        return true;
    }

    public void Update()
    {
        if (ready) Play();
        else
        {
            // Silent: the events still leave the queue, so it never fills up.
            var world = runtime.Service<AudioWorld>();
            while (world.TryDequeueEvent(out _)) { }
        }
    }

    partial void Play();

    public void Dispose()
    {
        Release();
        if (ready) RL.CloseAudioDevice();
    }

    partial void Release();
}
