#pragma warning disable CS0169, CS0649, CS0414 // skeleton: filled in next
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Spear;

/// <summary>Owns the preview's line renderer and draws the points it is handed.</summary>
public partial class lr_lineController : Behaviour
{
    private LineRenderer? lr;
    private Transform[] points = Array.Empty<Transform>();
    public List<SceneObject> tempPointsPool = new();

    public void SetPositions(Vector3[]? positions) { }

    public void SetLineColor(Color color) { }

    public void SetUpLine(Transform[] points) { }

    protected override void Update() { }
}
