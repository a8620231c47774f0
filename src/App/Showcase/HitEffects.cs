/*
 * Turns the spear's hit event into feedback: OnHit places the burst, plays a sound made in Awake
 * and raises the shake level, which Update fades into the camera rig's noise. The spear must be
 * assigned before the component is enabled, because OnEnable subscribes only to a spear it already
 * has.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.App.Showcase;

/// <summary>On every spear hit: a particle burst at the point, a synthesised sound, and a camera shake on walls.</summary>
public sealed class HitEffects : Behaviour
{
    public SpearThrower? spear;
    public ParticleSystem? burst;
    public AudioSource? sfx;
    public CameraRig? rig;
    public int burstCount = 28;

    private AudioClip? wallClip, mirrorClip, ragdollClip;
    private float shake;

    protected override void Awake()
    {
        wallClip = AudioSynth.Sweep(420f, 90f, 0.18f, Waveform.Square, 0.35f, name: "Thud");
        mirrorClip = AudioSynth.Sweep(900f, 1800f, 0.12f, Waveform.Sine, 0.4f, name: "Ping");
        ragdollClip = AudioSynth.Sweep(300f, 120f, 0.22f, Waveform.Saw, 0.4f, name: "Thwack");
    }

    protected override void OnEnable()
    {
        if (spear is not null) spear.hit += OnHit;
    }

    protected override void OnDisable()
    {
        if (spear is not null) spear.hit -= OnHit;
    }

    private void OnHit(SpearHit h)
    {
        if (burst is not null)
        {
            burst.transform.position = h.Point;
            burst.Emit(burstCount);
        }
        var clip = h.Kind switch { SpearHitKind.Wall => wallClip, SpearHitKind.Mirror => mirrorClip, _ => ragdollClip };
        if (sfx is not null && clip is not null) sfx.PlayOneShot(clip);
        // Ragdoll hits shake the camera as well as wall hits. The level is set, not added, so
        // quick hits restart the shake without stacking.
        if (h.Kind != SpearHitKind.Mirror) shake = 1f;
    }

    protected override void Update()
    {
        if (rig is null) return;
        // Falling by 3 a second, a full shake of 1 ends after a third of a second.
        shake = MathF.Max(0f, shake - Time.deltaTime * 3f);
        rig.noise.amplitudeGain = shake * 2.5f;
        rig.noise.frequencyGain = 6f;
    }
}
