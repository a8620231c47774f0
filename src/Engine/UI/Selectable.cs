namespace Mirrorspear.Engine;

/// <summary>
/// A list of callbacks without arguments. Listeners run in the order they were added; a listener that
/// throws is logged and the others still run. Adding or removing inside a callback affects the next call.
/// </summary>
[Serializable] // a behaviour's event list is its own: a copy gets a list of its own (same listeners)
public class UiEvent
{
    private Action[] listeners = [];

    public int listenerCount => listeners.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners = [.. listeners, call];
    }

    /// <summary>Removes the last added occurrence of <paramref name="call"/>.</summary>
    public void RemoveListener(Action call)
    {
        int i = Array.LastIndexOf(listeners, call);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        var now = listeners;
        for (int i = 0; i < now.Length; i++)
        {
            try { now[i](); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }

    internal void CopyListenersFrom(UiEvent other) => listeners = other.listeners;
}

/// <summary>A list of callbacks taking one argument (see <see cref="UiEvent"/>).</summary>
[Serializable]
public class UiEvent<T>
{
    private Action<T>[] listeners = [];

    public int listenerCount => listeners.Length;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners = [.. listeners, call];
    }

    public void RemoveListener(Action<T> call)
    {
        int i = Array.LastIndexOf(listeners, call);
        if (i < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var now = listeners;
        for (int i = 0; i < now.Length; i++)
        {
            try { now[i](value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }

    internal void CopyListenersFrom(UiEvent<T> other) => listeners = other.listeners;
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tint colours of a selectable's target graphic per state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

/// <summary>
/// Base of the UI elements the pointer operates. The engine's UI input tracks the pointer over it and
/// pressed on it; <see cref="state"/> follows, and the target graphic is tinted with the state's colour.
/// </summary>
public abstract class Selectable : Behaviour
{
    public enum Transition { None, ColorTint }

    private bool interactableValue = true;

    public bool interactable
    {
        get => interactableValue;
        set => interactableValue = value;
    }

    /// <summary>The graphic tinted by state; defaults to a graphic on the same object.</summary>
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Transition transition = Transition.ColorTint;

    [NonSerialized] internal bool pointerInside, pointerDown;
    [NonSerialized] internal bool groupAllowsInteraction = true;
    [NonSerialized] private Graphic? tinted;
    [NonSerialized] private RectTransform? rectCache;

    public RectTransform rectTransform => UiObjects.RectOf(sceneObject, ref rectCache);

    /// <summary>Interactable, and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => interactableValue && groupAllowsInteraction;

    /// <summary>What the host draws: disabled, pressed (held down with the pointer over it), highlighted (pointer over it) or normal.</summary>
    public SelectionState state
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown && pointerInside) return SelectionState.Pressed;
            if (pointerInside && !pointerDown) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void OnEnable()
    {
        var rt = runtime;
        if (rt is null) return;
        if (targetGraphic is null) targetGraphic = sceneObject.GetComponent<Graphic>();
        UiWorld.Of(rt).AddSelectable(this);
        ApplyTint();
    }

    protected override void OnDisable()
    {
        pointerInside = pointerDown = false;
        var rt = runtime;
        if (rt is not null) UiWorld.Of(rt).RemoveSelectable(this);
        ClearTint();
    }

    internal void ApplyTint()
    {
        var g = targetGraphic;
        if (!ReferenceEquals(g, tinted)) ClearTint();
        if (g is null || g.isDestroyed || transition != Transition.ColorTint) return;
        var c = colors.For(state) * colors.colorMultiplier;
        c.a = MathF.Min(1f, c.a);
        g.tint = c;
        g.tintSet = true;
        tinted = g;
    }

    private void ClearTint()
    {
        if (tinted is not null) { tinted.tint = Color.white; tinted.tintSet = false; }
        tinted = null;
    }

    /// <summary>A press was released over this element.</summary>
    internal abstract void Click();
}

/// <summary>A clickable element: a press and release over the same button fires <see cref="onClick"/>.</summary>
public sealed class Button : Selectable
{
    [Serializable] public sealed class ButtonClickedEvent : UiEvent { }

    private ButtonClickedEvent clicked = new();

    public ButtonClickedEvent onClick
    {
        get => clicked;
        set => clicked = value ?? new ButtonClickedEvent();
    }

    internal override void Click()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        clicked.Invoke();
    }

    internal override void OnClonedFrom(Component original)
    {
        // The event is a plain object: give the copy its own, with the same listeners.
        clicked = new ButtonClickedEvent();
        if (original is Button b) clicked.CopyListenersFrom(b.clicked);
    }
}

/// <summary>An on/off switch: a click flips <see cref="isOn"/>; <see cref="graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable
{
    [Serializable] public sealed class ToggleEvent : UiEvent<bool> { }

    private bool on = true;
    private ToggleEvent changed = new();

    public Graphic? graphic;

    public ToggleEvent onValueChanged
    {
        get => changed;
        set => changed = value ?? new ToggleEvent();
    }

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            SetIsOnWithoutNotify(value);
            changed.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        on = value;
        if (graphic is not null && !graphic.isDestroyed) graphic.enabled = value;
    }

    internal override void Click()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !on;
    }

    internal override void OnClonedFrom(Component original)
    {
        changed = new ToggleEvent();
        if (original is Toggle t) changed.CopyListenersFrom(t.changed);
    }
}
