using Mirrorspear.Engine;

namespace Mirrorspear.Game.Spear;

/// <summary>Traces the aim path (mirror bounces, enemies passed) after every frame's updates.</summary>
public partial class SpearLineVisualizer : Behaviour
{
    private lr_lineController? line;
    private LayerMask hitLayers = Physics.DefaultRaycastLayers;
    private float maxPathLength = 10f;
    private int maxBounces = 5;
    private Color HitColor = new(0.2f, 1f, 0.3f, 1f);

    public lr_lineController? Line { get => line; set => line = value; }
    public LayerMask HitLayers { get => hitLayers; set => hitLayers = value; }
    public int MaxBounces { get => maxBounces; set => maxBounces = value; }
    public Color hitColor { get => HitColor; set => HitColor = value; }
    public float MaxPathLength => maxPathLength;

    public void SetMaxPathLength(float length) => maxPathLength = length;

    protected override void LateUpdate() { }
}
