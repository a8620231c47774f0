using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// The UI's pointer handling for one engine. Right after the frame's input, before any Update, it hit-tests
/// the primary pointer against the raycast targets of the active canvases (top canvas first, then the last
/// drawn element first), tracks what the pointer is over and what it pressed, and fires a click when a press
/// is released over the same selectable it started on. The element under the pointer decides for the first
/// selectable at or above it; an element without one (a blocker panel) still catches the pointer.
/// </summary>
public sealed class UiInput
{
    internal UiWorld? world;
    private Selectable? hovered, pressed;

    internal UiInput() { }

    /// <summary>The raycast target under the pointer at this frame's input stage, or null.</summary>
    public Graphic? pointerOverGraphic { get; private set; }

    public SceneObject? pointerOverObject => pointerOverGraphic?.ownerOrNull;

    /// <summary>The selectable the current press started on, or null.</summary>
    public Selectable? pressedSelectable => pressed;

    public SceneObject? currentSelectedObject { get; set; }

    /// <summary>Whether the press being held (or released this frame) went down over a UI raycast target.</summary>
    public bool pressBeganOverUi { get; private set; }

    /// <summary>
    /// Whether the pointer was over a UI raycast target at this frame's input stage, or holds a press that went
    /// down on one: a press that starts on a button belongs to the interface until it is released, even when
    /// the finger slides off the button, so the game under the UI never takes it for its own.
    /// </summary>
    public bool IsPointerOverUi() => pointerOverGraphic is { isDestroyed: false } || pressBeganOverUi;

    /// <summary>The same test for a touch; there is one primary pointer, so every id answers for it.</summary>
    public bool IsPointerOverUi(int pointerId) => IsPointerOverUi();

    /// <summary>The top-most raycast target under a screen point, from this frame's layout.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => world?.Raycast(screenPoint);

    internal void Step(InputState input)
    {
        var w = world;
        if (w is null) return;
        var hit = w.Raycast(input.pointerPosition);
        pointerOverGraphic = hit;
        if (input.pointerDownThisFrame) pressBeganOverUi = hit is not null;
        else if (!input.pointerHeldNow && !input.pointerUpThisFrame) pressBeganOverUi = false;
        var over = SelectableAt(hit);

        if (!ReferenceEquals(over, hovered))
        {
            if (hovered is not null) hovered.pointerInside = false;
            hovered = over;
        }
        if (over is not null) over.pointerInside = true;

        if (input.pointerDownThisFrame)
        {
            if (pressed is not null) pressed.pointerDown = false;
            pressed = over;
            if (pressed is not null) pressed.pointerDown = true;
            currentSelectedObject = pressed?.ownerOrNull;
        }

        if (input.pointerUpThisFrame || pressed is not null && !input.pointerHeldNow && !input.pointerDownThisFrame)
        {
            var p = pressed;
            pressed = null;
            if (p is not null)
            {
                p.pointerDown = false;
                if (input.pointerUpThisFrame && ReferenceEquals(p, over) && !p.isDestroyed)
                {
                    try { p.Click(); }
                    catch (Exception e) { Log.Exception(e, $"Click on '{p.name}'"); }
                }
            }
        }
    }

    /// <summary>The first enabled selectable at or above the hit element, up to its canvas.</summary>
    private static Selectable? SelectableAt(Graphic? hit)
    {
        if (hit is null) return null;
        for (var t = hit.transform; t is not null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.enabled && !s.isDestroyed) return s;
            if (t.sceneObject.GetComponent<Canvas>() is { enabled: true } c && c.isRootCanvas) break;
        }
        return null;
    }

    internal void Forget(Selectable s)
    {
        if (ReferenceEquals(hovered, s)) hovered = null;
        if (ReferenceEquals(pressed, s)) pressed = null;
    }
}

/// <summary>The running engine's UI input: the pointer-over-UI test and the current selection.</summary>
public static class UiPointer
{
    /// <summary>The UI input of the running engine (null with no engine on this thread).</summary>
    public static UiInput? current => EngineRuntime.CurrentOrNull?.Service<UiInput>();

    /// <summary>Whether the primary pointer is over a UI raycast target (as hit-tested at this frame's input).</summary>
    public static bool IsPointerOverUi() => current?.IsPointerOverUi() ?? false;

    public static bool IsPointerOverUi(int pointerId) => current?.IsPointerOverUi(pointerId) ?? false;

    public static SceneObject? currentSelectedObject => current?.currentSelectedObject;

    public static void SetSelectedObject(SceneObject? selected)
    {
        if (current is { } c) c.currentSelectedObject = selected;
    }
}
