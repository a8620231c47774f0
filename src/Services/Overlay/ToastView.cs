/*
 * Draws one timed message on the overlay's toast layer: the constructor builds and registers it,
 * and Tick compares the caller's clock with Until, then unregisters the toast and destroys its
 * object.
 */
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>A short message near the bottom of the screen that goes away by itself.</summary>
public sealed class ToastView
{
    public string Message { get; }
    public double Until { get; }
    private readonly SceneObject root;
    private readonly ServiceOverlay overlay;

    internal ToastView(ServiceOverlay overlay, string message, double now, double seconds, int index)
    {
        this.overlay = overlay;
        Message = message;
        Until = now + seconds;
        // The index stacks toasts upwards in steps of 130 units, leaving 20 between boxes 110
        // high: index 2 has its bottom edge at 560.
        var rt = UiKit.Rect(overlay.ToastLayer, "Toast", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 300 + 130 * index), new(960, 110));
        root = rt.sceneObject;
        UiKit.Panel(rt, new Color(0.15f, 0.15f, 0.15f, 0.92f), blocks: false);
        UiKit.Label(rt.transform, "Text", message, 36, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.One, Vector2.Zero, new(-40, 0));
        overlay.Add(this);
    }

    internal void Tick(double now)
    {
        if (now < Until) return;
        overlay.Remove(this);
        EngineObject.Destroy(root);
    }
}
