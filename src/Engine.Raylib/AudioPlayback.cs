using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// Plays the engine's voices through one stereo float stream that the device pulls on its own thread: the
/// engine's mixer makes the samples (seamless loops, ramped stops, a limited sum), so the window library's
/// per-sound playback, which cuts sounds dead and restarts loops a frame late, is not used.
/// </summary>
internal sealed partial class AudioPlayer
{
    private AudioStream stream;
    private bool streaming;

    // The device's callback has no user pointer: the one open window's mixer is kept here.
    private static AudioMixer? deviceMixer;

    private AudioMixer? mixer;

    partial void Play()
    {
        if (!streaming) Open();
        if (mixer is not null)
        {
            mixer.Pull(runtime);
            return;
        }
        var world = runtime.Service<AudioWorld>();
        while (world.TryDequeueEvent(out _)) { }
    }

    private unsafe void Open()
    {
        streaming = true;
        mixer = new AudioMixer(AudioSynth.SampleRate, channels: 2);
        // About 23 ms a buffer: short enough for a hit to sound with its picture, long enough for a busy machine.
        RL.SetAudioStreamBufferSizeDefault(1024);
        stream = RL.LoadAudioStream(AudioSynth.SampleRate, 32, 2);
        if (!RL.IsAudioStreamValid(stream))
        {
            Log.Warning("The sound device refused a stream: the game runs silent.");
            mixer = null;
            return;
        }
        deviceMixer = mixer;
        RL.SetAudioStreamCallback(stream, &Fill);
        RL.PlayAudioStream(stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var m = deviceMixer;
        if (m is null) { span.Clear(); return; }
        try { m.Render(span); }
        catch (Exception) { span.Clear(); } // never let an exception cross into the device's thread
    }

    partial void Release()
    {
        if (!ready || !streaming) return;
        deviceMixer = null;
        if (mixer is not null)
        {
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
        }
        mixer = null;
    }
}
