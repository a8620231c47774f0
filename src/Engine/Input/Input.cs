using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>Keys the hosts report. Values are stable; hosts map their own codes onto them.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    // Keys without a character come after the ASCII range.
    UpArrow = 256, DownArrow, RightArrow, LeftArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// Pointer, touch and key state for one engine. Hosts queue what happened since the last frame; the
/// frame's input stage turns it into "down this frame", "held" and "up this frame". Screen positions
/// are pixels with the origin at the bottom left and y up.
/// </summary>
public sealed class InputState
{
    private enum Kind : byte { PointerDown, PointerUp, PointerMove, KeyDown, KeyUp, Touches, TouchMove }

    /// <summary>Fingers beyond this many are counted but not told apart.</summary>
    public const int MaxTrackedTouches = 10;

    private struct Event
    {
        public Kind Kind;
        public Vector2 Position;
        public KeyCode Key;
        public int TouchCount;
        public int Index;
    }

    private readonly List<Event> queue = new(32);
    private readonly List<Event> processing = new(32);
    private readonly HashSet<KeyCode> held = [];
    private readonly HashSet<KeyCode> downThisFrame = [];
    private readonly HashSet<KeyCode> upThisFrame = [];
    private Vector2 pointer;
    private Vector2 lastPointer;
    private bool pointerHeld, pointerDown, pointerUp;
    private int touches, lastTouches;
    private bool suppressedUntilRelease;
    private bool hidden;
    // Fingers after the first (the first finger is the pointer): where they are and were last frame.
    private readonly Vector2[] fingerPos = new Vector2[MaxTrackedTouches];
    private readonly Vector2[] fingerLast = new Vector2[MaxTrackedTouches];

    // ---- what hosts and scripts feed in ----

    public void QueuePointerDown(Vector2 screenPosition) => Enqueue(new Event { Kind = Kind.PointerDown, Position = screenPosition });
    public void QueuePointerUp(Vector2 screenPosition) => Enqueue(new Event { Kind = Kind.PointerUp, Position = screenPosition });
    public void QueuePointerMove(Vector2 screenPosition) => Enqueue(new Event { Kind = Kind.PointerMove, Position = screenPosition });
    public void QueueKeyDown(KeyCode key) => Enqueue(new Event { Kind = Kind.KeyDown, Key = key });
    public void QueueKeyUp(KeyCode key) => Enqueue(new Event { Kind = Kind.KeyUp, Key = key });

    /// <summary>How many fingers touch the screen (0 with a mouse).</summary>
    public void QueueTouchCount(int count) => Enqueue(new Event { Kind = Kind.Touches, TouchCount = count });

    /// <summary>Where finger <paramref name="index"/> (1 and up; finger 0 is the pointer) is now.</summary>
    public void QueueTouchPosition(int index, Vector2 screenPosition)
    {
        if (index >= 1 && index < MaxTrackedTouches) Enqueue(new Event { Kind = Kind.TouchMove, Index = index, Position = screenPosition });
    }

    private void Enqueue(Event e)
    {
        lock (queue) queue.Add(e);
    }

    /// <summary>The frame's input stage.</summary>
    internal void BeginFrame()
    {
        hidden = false;
        pointerDown = pointerUp = false;
        downThisFrame.Clear();
        upThisFrame.Clear();
        lastPointer = pointer;
        lastTouches = touches;
        Array.Copy(fingerPos, fingerLast, fingerPos.Length);
        lock (queue)
        {
            processing.AddRange(queue);
            queue.Clear();
        }
        for (int i = 0; i < processing.Count; i++)
        {
            var e = processing[i];
            switch (e.Kind)
            {
                case Kind.PointerDown:
                    pointer = e.Position;
                    if (!pointerHeld) { pointerHeld = true; pointerDown = true; suppressedUntilRelease = false; }
                    break;
                case Kind.PointerUp:
                    pointer = e.Position;
                    if (pointerHeld) { pointerHeld = false; if (!suppressedUntilRelease) pointerUp = true; }
                    suppressedUntilRelease = false;
                    break;
                case Kind.PointerMove:
                    pointer = e.Position;
                    break;
                case Kind.KeyDown:
                    if (held.Add(e.Key)) downThisFrame.Add(e.Key);
                    break;
                case Kind.KeyUp:
                    if (held.Remove(e.Key)) upThisFrame.Add(e.Key);
                    break;
                case Kind.Touches:
                    touches = Math.Max(0, e.TouchCount);
                    break;
                case Kind.TouchMove:
                    fingerPos[e.Index] = e.Position;
                    break;
            }
        }
        processing.Clear();
    }

    // ---- what the game reads ----

    public Vector2 pointerPosition => pointer;
    public bool pointerDownThisFrame => !hidden && pointerDown && !suppressedUntilRelease;
    public bool pointerHeldNow => !hidden && pointerHeld && !suppressedUntilRelease;
    public bool pointerUpThisFrame => !hidden && pointerUp;
    /// <summary>The pointer counts as a touch from the frame it goes down to the frame it comes up, mouse included.</summary>
    private bool pointerTouch => pointerHeldNow || pointerUp;

    /// <summary>
    /// Fingers on the screen; the held primary button of a mouse counts as one, also in the frame it is
    /// released (that touch reads Ended), so code written for touches works with a mouse.
    /// </summary>
    public int touchCount => hidden ? 0 : Math.Max(pointerTouch ? 1 : 0, touches);

    /// <summary>Touch <paramref name="index"/>, 0 to <see cref="touchCount"/> − 1; touch 0 is the pointer.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"No touch with that index ({touchCount} now).");
        if (index == 0 && pointerTouch)
        {
            return new Touch
            {
                fingerId = 0,
                position = pointer,
                deltaPosition = pointer - lastPointer,
                phase = pointerDownThisFrame ? TouchPhase.Began : pointerUp ? TouchPhase.Ended : pointer != lastPointer ? TouchPhase.Moved : TouchPhase.Stationary,
            };
        }
        if (index == 0) // a finger the engine was told to ignore until it lifts
            return new Touch { fingerId = 0, position = pointer, phase = TouchPhase.Stationary };
        if (index >= MaxTrackedTouches)
            return new Touch { fingerId = index, position = pointer, phase = TouchPhase.Stationary };
        bool isNew = index >= lastTouches;
        Vector2 now = fingerPos[index], before = isNew ? now : fingerLast[index];
        return new Touch
        {
            fingerId = index,
            position = now,
            deltaPosition = now - before,
            phase = isNew ? TouchPhase.Began : now != before ? TouchPhase.Moved : TouchPhase.Stationary,
        };
    }

    public bool GetKey(KeyCode k) => !hidden && held.Contains(k);
    public bool GetKeyDown(KeyCode k) => !hidden && downThisFrame.Contains(k);
    public bool GetKeyUp(KeyCode k) => !hidden && upThisFrame.Contains(k);
    public bool anyKeyDown => !hidden && (downThisFrame.Count > 0 || pointerDownThisFrame);
    public bool anyKey => !hidden && (held.Count > 0 || pointerHeldNow);

    /// <summary>Forgets what is held: a finger already down counts again only after it is lifted and pressed anew.</summary>
    public void ResetInputAxes()
    {
        pointerDown = pointerUp = false;
        if (pointerHeld) suppressedUntilRelease = true;
        downThisFrame.Clear();
        upThisFrame.Clear();
        held.Clear();
    }

    /// <summary>
    /// Hides the pointer and the keys from what is read for the rest of this frame, without forgetting them: the
    /// interface, which took this frame's input before any behaviour ran, still ends a press it has in its click.
    /// For something drawn over the whole scene (an overlay with its own buttons) that the scene must not hear.
    /// </summary>
    public void HideUntilNextFrame() => hidden = true;
}

/// <summary>The running engine's input; button 0 is the primary pointer (the mouse or the first finger).</summary>
public static class Input
{
    private static InputState S => EngineRuntime.Current.Input;

    public static Vector3 mousePosition => new(S.pointerPosition, 0f);
    public static Vector2 pointerPosition => S.pointerPosition;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.pointerDownThisFrame;
    public static bool GetMouseButton(int button) => button == 0 && S.pointerHeldNow;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.pointerUpThisFrame;
    public static bool pointerDown => S.pointerDownThisFrame;
    public static bool pointerHeld => S.pointerHeldNow;
    public static bool pointerUp => S.pointerUpThisFrame;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool anyKeyDown => S.anyKeyDown;
    public static bool anyKey => S.anyKey;
    public static void ResetInputAxes() => S.ResetInputAxes();
    public static void HideUntilNextFrame() => S.HideUntilNextFrame();
}
