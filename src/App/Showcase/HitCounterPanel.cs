using Mirrorspear.Engine;

namespace Mirrorspear.App.Showcase;

/// <summary>
/// The panel's logic (it lives on the canvas, so it keeps running while the panel is closed): counts the
/// spear's hits on the ragdoll and on walls, clears the count on the button with a click sound, and Esc
/// closes or opens the panel.
/// </summary>
public sealed class HitCounterPanel : Behaviour
{
    public SpearThrower? spear;
    public Text? counter;
    public Button? resetButton;
    public AudioSource? sfx;
    public SceneObject? panel;

    public int hits { get; private set; }
    private AudioClip? click;

    protected override void Awake() => click = AudioSynth.Click();

    protected override void OnEnable()
    {
        if (spear is not null) spear.hit += OnHit;
        resetButton?.onClick.AddListener(OnReset);
        Show();
    }

    protected override void OnDisable()
    {
        if (spear is not null) spear.hit -= OnHit;
        resetButton?.onClick.RemoveListener(OnReset);
    }

    private void OnHit(SpearHit h)
    {
        if (h.Kind == SpearHitKind.Mirror) return;
        hits++;
        Show();
    }

    private void OnReset()
    {
        if (sfx is not null && click is not null) sfx.PlayOneShot(click);
        hits = 0;
        Show();
    }

    private void Show()
    {
        if (counter is not null) counter.text = HitsText(hits);
    }

    private static readonly string[] Cached = BuildCache();

    private static string[] BuildCache()
    {
        var a = new string[100];
        for (int i = 0; i < a.Length; i++) a[i] = "Hits: " + i;
        return a;
    }

    public static string HitsText(int n) => n >= 0 && n < Cached.Length ? Cached[n] : "Hits: " + n;

    protected override void Update()
    {
        if (panel is not null && Input.GetKeyDown(KeyCode.Escape)) panel.SetActive(!panel.activeSelf);
    }
}
