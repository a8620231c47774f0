/*
 * Drives the transforms and blend shape weights of a hierarchy from the clips of a controller's
 * states. Update works out the time step, tests the transitions when no fade is running, advances
 * the clocks of the current and next state, and has Apply sample, blend and write the pose. Play,
 * the cross-fades and the transitions change only the play state; poseDirty makes the next Update
 * show it even when time stands still. Parameter tables and bindings are built on demand by
 * EnsureReady, which must succeed before they are read. Leave records a dropped state so that
 * Apply can put back what it animated.
 */
using System.Numerics;

namespace Mirrorspear.Engine;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>A snapshot of a playing state.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? stateName;

    internal AnimatorStateInfo(AnimatorState? s, float time)
    {
        stateName = s?.name;
        shortNameHash = s?.nameHash ?? 0;
        length = s?.length ?? 0f;
        loop = s?.loop ?? false;
        speed = s?.speed ?? 0f;
        // Three seconds into a state two seconds long reads 1.5. Without a state all the numbers
        // are zero and IsName fails for every name.
        normalizedTime = s is null ? 0f : time / s.length;
    }

    /// <summary>
    /// A qualified name matches by its ending, provided a dot stands just before it: for a state
    /// "Run", "Base Layer.Run" matches and "OverRun" does not.
    /// </summary>
    public bool IsName(string name)
        => stateName is not null && name is not null && (name == stateName || (name.EndsWith(stateName, StringComparison.Ordinal) && name.Length > stateName.Length && name[name.Length - stateName.Length - 1] == '.'));

    /// <summary>Play time over length; keeps counting past 1 (the whole part is the loops done).</summary>
    public float normalizedTime { get; }
    public float length { get; }
    public bool loop { get; }
    public float speed { get; }
    public int shortNameHash { get; }
    public int fullPathHash => shortNameHash;
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on this object and its children, sampled in
/// Update, with cross-fades that blend the poses of two states. Disabling it freezes the pose, and the
/// rigid bodies under it fall free (see <see cref="PoseDriver"/>).
/// </summary>
public sealed class Animator : PoseDriver
{
    private AnimatorController? ctrl;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public bool applyRootMotion;

    // Play state; copies of the object start fresh from the default state.
    [NonSerialized] private bool ready;
    /// <summary>
    /// A non-null next is the only mark that a fade is running; current stays the state being faded
    /// out until the fade ends.
    /// </summary>
    [NonSerialized] private AnimatorState? current, next;
    [NonSerialized] private AnimatorState? leaving; // the state just left: what only it animated goes back to rest
    /// <summary>
    /// Clocks are in seconds and are not wrapped at the end of a loop, so that normalised times can
    /// count loops; Apply wraps them only for sampling.
    /// </summary>
    [NonSerialized] private float currentTime, nextTime, fadeElapsed, fadeDuration;
    [NonSerialized] private bool poseDirty;
    /// <summary>
    /// Each kind of parameter is stored as a float, with 0 and 1 for bools and triggers; types has
    /// the same keys and tells the kinds apart.
    /// </summary>
    [NonSerialized] private Dictionary<string, float>? values;
    [NonSerialized] private Dictionary<string, AnimatorControllerParameterType>? types;
    [NonSerialized] private HashSet<string>? warned, warnedParams, warnedKinds, warnedStates;
    [NonSerialized] private Dictionary<AnimationClip, int[]>? clipBindings;
    [NonSerialized] private List<Binding>? bindings;
    [NonSerialized] private Vector4[]? valA, valB;
    /// <summary>
    /// These buffers and valA and valB are indexed by binding. An entry counts only if its stamp
    /// equals the current one, so nothing has to be cleared between frames.
    /// </summary>
    [NonSerialized] private int[]? stampA, stampB, touchStamp, touched;
    [NonSerialized] private int stamp;

    /// <summary>
    /// One property of one target, shared by all clips that animate it, so that both sides of a
    /// fade meet in the same slot.
    /// </summary>
    private sealed class Binding
    {
        public Transform? target;
        public SkinnedMeshRenderer? skin;
        public AnimatedProperty kind;
        public int index;
        public Vector4 rest;
    }

    public AnimatorController? controller
    {
        get => ctrl;
        set
        {
            if (ReferenceEquals(ctrl, value)) return;
            ctrl = value;
            // Clearing ready makes the next EnsureReady rebuild the tables from the new
            // controller, and with current empty the next Update starts its default state.
            ready = false;
            current = next = null;
        }
    }

    public bool hasController => ctrl is not null;

    /// <summary>A stable hash of a state or parameter name.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            // FNV-1a steps, taken per UTF-16 char rather than per byte, that rely on unchecked
            // wrap-around. Unlike string.GetHashCode, the result is the same in every process;
            // null hashes like the empty string.
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // ---- playing ----

    /// <summary>
    /// Switches to a state at once. With the default <paramref name="normalizedTime"/> a state that is
    /// already playing goes on; otherwise it starts at that normalised time.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var s = Find(stateName);
        if (s is null) return;
        // This makes it harmless to call Play with the same name each frame. During a fade the
        // test fails, so playing the current state then cancels the fade and restarts it.
        if (ReferenceEquals(s, current) && next is null && float.IsNegativeInfinity(normalizedTime)) return;
        Leave(next);
        Leave(current);
        current = s;
        currentTime = float.IsFinite(normalizedTime) ? normalizedTime * s.length : 0f;
        next = null;
        poseDirty = true;
    }

    /// <summary>Cross-fades over a duration given as a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        var s = Find(stateName);
        if (s is null) return;
        // The fraction refers to the state being left: 0.25 of a two-second state fades for 0.5
        // seconds. The start offset is instead scaled by the target's length. With nothing
        // playing, Fade switches at once whatever the duration.
        float len = (current ?? s).length;
        Fade(s, NonNegative(normalizedTransitionDuration) * len, float.IsFinite(normalizedTimeOffset) ? normalizedTimeOffset * s.length : 0f);
    }

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        var s = Find(stateName);
        if (s is null) return;
        Fade(s, NonNegative(fixedTransitionDuration), float.IsFinite(fixedTimeOffset) ? fixedTimeOffset : 0f);
    }

    // NaN counts as zero: a fade of NaN seconds would never end.
    private static float NonNegative(float x) => x > 0f ? x : 0f;

    private void Fade(AnimatorState to, float seconds, float startTime)
    {
        // With nothing to fade from, or no time to do it in, this is a hard cut, and it restarts
        // the target even if that is already playing.
        if (current is null || seconds <= 0f)
        {
            Leave(next);
            Leave(current);
            current = to; currentTime = startTime; next = null; poseDirty = true;
            return;
        }
        if (next is not null)
        {
            // Interrupting a fade: carry on from whichever side dominates now.
            if (ReferenceEquals(next, to)) return;
            // At 0.3 of a 0.5 second fade the incoming state has the larger share, so it becomes
            // current and keeps its clock; at 0.2 it is dropped instead. The new fade then starts
            // from that one state at full weight.
            if (fadeElapsed >= fadeDuration * 0.5f) { Leave(current); current = next; currentTime = nextTime; }
            else Leave(next);
        }
        else if (ReferenceEquals(current, to))
        {
            return;
        }
        next = to;
        nextTime = startTime;
        fadeElapsed = 0f;
        fadeDuration = seconds;
        poseDirty = true;
    }

    public bool HasState(string stateName) => EnsureReady() && ctrl!.GetState(StripLayer(stateName)) is not null;

    public bool HasState(int layer, int stateHash)
    {
        if (ctrl is null) return false;
        foreach (var s in ctrl.stateMachine) if (s.nameHash == stateHash) return true;
        return false;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => new(current, currentTime);

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => new(next, nextTime);

    public bool IsInTransition(int layerIndex) => next is not null;

    public int layerCount => 1;

    /// <summary>Back to the default state, dropping bindings (after the hierarchy under the animator changed).</summary>
    public void Rebind()
    {
        // The tables are rebuilt as well, so parameters return to their default values. The
        // default state itself is started by the next Update.
        ready = false;
        current = next = null;
        EnsureReady();
    }

    // ---- parameters ----

    public void SetTrigger(string name) => SetValue(name, 1f, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(string name) => SetValue(name, 0f, AnimatorControllerParameterType.Trigger);
    public void SetBool(string name, bool value) => SetValue(name, value ? 1f : 0f, AnimatorControllerParameterType.Bool);
    public bool GetBool(string name) => GetValue(name) != 0f;
    public void SetFloat(string name, float value) => SetValue(name, value, AnimatorControllerParameterType.Float);
    public float GetFloat(string name) => GetValue(name);
    public void SetInteger(string name, int value) => SetValue(name, value, AnimatorControllerParameterType.Int);
    public int GetInteger(string name) => (int)GetValue(name);

    private void SetValue(string name, float v, AnimatorControllerParameterType kind)
    {
        if (!EnsureReady()) return;
        if (name is null || !types!.TryGetValue(name, out var t))
        {
            if (name is null || Warn(ref warnedParams, name)) Log.Warning($"Animator on '{this.name}': parameter '{name}' does not exist.");
            return;
        }
        // Float and Int may stand in for each other; Bool and Trigger must match exactly, so
        // SetBool on a trigger only logs a warning.
        if (t != kind && !(t is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int && kind is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int))
        {
            if (Warn(ref warnedKinds, name)) Log.Warning($"Animator on '{this.name}': parameter '{name}' is a {t}, not a {kind}.");
            return;
        }
        // An Int parameter holds whole numbers even when set through SetFloat. MathF.Round takes
        // halves to the even side, so 2.5 is stored as 2 and 3.5 as 4.
        values![name] = t == AnimatorControllerParameterType.Int ? MathF.Round(v) : v;
    }

    private float GetValue(string name)
    {
        // Reading is lenient where writing is not: an unknown name gives 0 without a warning, and
        // the kind is not checked, so GetInteger on a float of 2.7 gives 2.
        if (!EnsureReady() || name is null) return 0f;
        return values!.TryGetValue(name, out var v) ? v : 0f;
    }

    // ---- engine hooks ----

    protected override void OnEnable() => StartDefault();

    private void StartDefault()
    {
        // Testing for an empty current keeps a state chosen by Play before this hook ran.
        if (ctrl is not null && EnsureReady() && current is null && ctrl.defaultState is { } d) { current = d; currentTime = 0f; poseDirty = true; }
    }

    protected override void Update()
    {
        var rt = runtime;
        if (rt is null || ctrl is null) return;
        if (current is null) StartDefault();
        if (current is null) return;
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? rt.Clock.unscaledDeltaTime : rt.Clock.deltaTime) * speed;
        if (!float.IsFinite(dt)) dt = 0f; // a NaN or infinite speed holds the pose rather than poisoning the clock
        // When time stands still the pose is already right, so the frame is skipped, transitions
        // included. A trigger set during a pause is thus looked at once time moves or the pose is
        // dirty.
        if (dt == 0f && !poseDirty) return;
        // Transitions wait for a running fade to end, and a trigger set meanwhile stays set.
        // Testing before the clocks advance lets a fade begun here progress in this same frame; it
        // may also replace current, whose speed is read next.
        if (next is null) CheckTransitions();
        currentTime += dt * current.speed;
        if (next is not null)
        {
            nextTime += dt * next.speed;
            // The absolute value lets a fade finish when a negative speed runs the states
            // backwards.
            fadeElapsed += MathF.Abs(dt);
            if (fadeElapsed >= fadeDuration)
            {
                Leave(current);
                current = next;
                currentTime = nextTime;
                next = null;
            }
        }
        Apply();
        poseDirty = false;
    }

    private void Leave(AnimatorState? s)
    {
        if (s is not null && !ReferenceEquals(s, leaving)) leaving = s;
    }

    private void CheckTransitions()
    {
        var list = ctrl!.transitions;
        // Loops are included, so an exit time of 0.9 is still met at 1.2, in the second round of a
        // looping state.
        float norm = currentTime / current!.length;
        // List order is priority: the first transition that passes is taken and the rest are not
        // looked at.
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.from is not null && !ReferenceEquals(t.from, current)) continue;
            if (t.from is null && ReferenceEquals(t.to, current) && !t.canTransitionToSelf) continue;
            if (t.exitTime is { } et && norm < et) continue;
            bool ok = true;
            var cs = t.conditions;
            for (int c = 0; c < cs.Length && ok; c++)
                ok = values!.TryGetValue(cs[c].parameter, out var v) && cs[c].Holds(v);
            if (!ok) continue;
            // Triggers are used up only once all conditions hold, so a transition that half
            // matches leaves them set for another.
            for (int c = 0; c < cs.Length; c++)
                if (types![cs[c].parameter] == AnimatorControllerParameterType.Trigger) values![cs[c].parameter] = 0f;
            // A self-transition restarts the clock here because Fade ignores a timed fade to the
            // state already playing.
            if (ReferenceEquals(t.to, current)) { currentTime = 0f; poseDirty = true; return; }
            Fade(t.to, t.duration, 0f);
            return;
        }
    }

    // ---- sampling ----

    private void Apply()
    {
        var bs = bindings!;
        // All three lookups come before EnsureBuffers and before any write: they may add bindings,
        // which raises the count the buffers must cover, and a new binding reads its rest value
        // from the target.
        int[] bindA = BindingsOf(current!.clip);
        int[] bindB = next is null ? [] : BindingsOf(next.clip);
        int[] bindL = leaving is null || ReferenceEquals(leaving, current) || ReferenceEquals(leaving, next) ? [] : BindingsOf(leaving.clip);
        leaving = null;
        EnsureBuffers(bs.Count);
        stamp++;
        int nTouched = 0;
        if (current.clip is { } ca)
        {
            float t = ca.WrapTime(currentTime, current.loop);
            var curves = ca.curves;
            for (int i = 0; i < bindA.Length; i++)
            {
                int b = bindA[i];
                if (b < 0) continue;
                valA![b] = curves[i].Evaluate(t);
                stampA![b] = stamp;
                // Listing a binding on first touch only means it is written once, even if both
                // clips animate it, and touched never needs more room than there are bindings.
                if (touchStamp![b] != stamp) { touchStamp[b] = stamp; touched![nTouched++] = b; }
            }
        }
        float w = 0f;
        if (next?.clip is { } cb)
        {
            w = fadeDuration > 0f ? Maths.Clamp01(fadeElapsed / fadeDuration) : 1f;
            float t = cb.WrapTime(nextTime, next.loop);
            var curves = cb.curves;
            for (int i = 0; i < bindB.Length; i++)
            {
                int b = bindB[i];
                if (b < 0) continue;
                valB![b] = curves[i].Evaluate(t);
                stampB![b] = stamp;
                if (touchStamp![b] != stamp) { touchStamp[b] = stamp; touched![nTouched++] = b; }
            }
        }
        else if (next is not null)
        {
            // A next state without a clip still gets a weight, so the pose fades towards the rest
            // values.
            w = fadeDuration > 0f ? Maths.Clamp01(fadeElapsed / fadeDuration) : 1f;
        }
        // Properties only the state just left animated return to their rest values.
        for (int i = 0; i < bindL.Length; i++)
        {
            int b = bindL[i];
            // Touched but given no value: the stamp test in the loop below then falls back to
            // rest.
            if (b >= 0 && touchStamp![b] != stamp) { touchStamp[b] = stamp; touched![nTouched++] = b; }
        }
        bool fading = next is not null;
        for (int k = 0; k < nTouched; k++)
        {
            int b = touched![k];
            var bind = bs[b];
            // A side that does not animate the property contributes its rest value. With rest 0,
            // an incoming value of 4 and a weight of 0.25, the result is 1.
            Vector4 a = stampA![b] == stamp ? valA![b] : bind.rest;
            Vector4 v = a;
            if (fading)
            {
                Vector4 c = stampB![b] == stamp ? valB![b] : bind.rest;
                v = Blend(bind.kind, a, c, w);
            }
            if (bind.target is not null) Write(bind.target, bind.kind, bind.index, v, bind.skin);
        }
    }

    private static Vector4 Blend(AnimatedProperty kind, Vector4 a, Vector4 b, float w)
    {
        if (kind is AnimatedProperty.LocalRotation or AnimatedProperty.LocalEulerAngles)
        {
            // Slerp takes the shorter arc and keeps unit rotations at unit length, which a lerp of
            // the components would not.
            var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), w);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(a, b, w);
    }

    internal static void Write(Transform t, AnimatedProperty kind, int index, Vector4 v, SkinnedMeshRenderer? skin)
    {
        switch (kind)
        {
            case AnimatedProperty.LocalPosition: t.localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case AnimatedProperty.LocalScale: t.localScale = new Vector3(v.X, v.Y, v.Z); break;
            case AnimatedProperty.LocalRotation:
            case AnimatedProperty.LocalEulerAngles:
                t.localRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
            case AnimatedProperty.BlendShapeWeight:
                (skin ?? t.sceneObject.GetComponent<SkinnedMeshRenderer>())?.SetBlendShapeWeight(index, v.X); break;
        }
    }

    private void EnsureBuffers(int n)
    {
        // The six arrays grow together, so checking one is enough. Five bindings give room for
        // ten, and the least is eight. New stamp slots hold 0, which differs from the stamp Apply
        // raises next.
        if (valA is not null && valA.Length >= n) return;
        int size = Math.Max(8, n * 2);
        Array.Resize(ref valA, size);
        Array.Resize(ref valB, size);
        Array.Resize(ref stampA, size);
        Array.Resize(ref stampB, size);
        Array.Resize(ref touchStamp, size);
        Array.Resize(ref touched, size);
    }

    /// <summary>Per curve of the clip, the index of its binding (-1 when its object is missing); made once per clip.</summary>
    private int[] BindingsOf(AnimationClip? clip)
    {
        if (clip is null) return [];
        // The cached array also remembers missing objects as -1, so they are not searched for
        // again each frame; Rebind drops the cache. A changed curve count causes a rebuild.
        if (clipBindings!.TryGetValue(clip, out var ids) && ids.Length == clip.curves.Count) return ids;
        var curves = clip.curves;
        ids = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var target = c.path.Length == 0 ? transform : transform.Find(c.path);
            if (target is null)
            {
                ids[i] = -1;
                WarnOnce("b:" + clip.name + "/" + c.path, $"Animator on '{name}': clip '{clip.name}' animates '{c.path}', which is not under this object.");
                continue;
            }
            // Both rotation kinds are written as a quaternion, so they share one binding; kept
            // apart, two clips could not blend on the same target.
            var kind = c.property == AnimatedProperty.LocalEulerAngles ? AnimatedProperty.LocalRotation : c.property;
            int found = -1;
            var bs = bindings!;
            for (int b = 0; b < bs.Count; b++)
                if (ReferenceEquals(bs[b].target, target) && bs[b].kind == kind && bs[b].index == c.blendShapeIndex) { found = b; break; }
            if (found < 0)
            {
                var bind = new Binding { target = target, kind = kind, index = c.blendShapeIndex };
                if (kind == AnimatedProperty.BlendShapeWeight) bind.skin = target.sceneObject.GetComponent<SkinnedMeshRenderer>();
                // Rest is whatever the target holds when the binding is first made, and it stays
                // fixed until the bindings are dropped.
                bind.rest = kind switch
                {
                    AnimatedProperty.LocalPosition => new Vector4(target.localPosition, 0f),
                    AnimatedProperty.LocalScale => new Vector4(target.localScale, 0f),
                    AnimatedProperty.LocalRotation => new Vector4(target.localRotation.X, target.localRotation.Y, target.localRotation.Z, target.localRotation.W),
                    _ => new Vector4(bind.skin?.GetBlendShapeWeight(c.blendShapeIndex) ?? 0f, 0, 0, 0),
                };
                found = bs.Count;
                bs.Add(bind);
            }
            ids[i] = found;
        }
        clipBindings[clip] = ids;
        return ids;
    }

    // ---- set-up ----

    private bool EnsureReady()
    {
        if (ready) return true;
        if (ctrl is null)
        {
            WarnOnce("nocontroller", $"Animator on '{(ownerOrNull is null ? "?" : name)}' has no controller.");
            return false;
        }
        values = new Dictionary<string, float>(StringComparer.Ordinal);
        types = new Dictionary<string, AnimatorControllerParameterType>(StringComparer.Ordinal);
        foreach (var p in ctrl.parameters) { values[p.name] = p.defaultValue; types[p.name] = p.type; }
        // Cached arrays hold indices into bindings, so the two must always be replaced together.
        clipBindings = new Dictionary<AnimationClip, int[]>(ReferenceEqualityComparer.Instance);
        bindings = new List<Binding>();
        ready = true;
        return true;
    }

    private AnimatorState? Find(string stateName)
    {
        if (!EnsureReady()) return null;
        var s = ctrl!.GetState(StripLayer(stateName));
        if (s is null && Warn(ref warnedStates, stateName ?? "")) Log.Warning($"Animator on '{name}': no state named '{stateName}'.");
        return s;
    }

    /// <summary>
    /// "Base Layer.Run" becomes "Run". Other prefixes are left in place, and null becomes the empty
    /// string.
    /// </summary>
    private static string StripLayer(string n)
        => n is not null && n.StartsWith("Base Layer.", StringComparison.Ordinal) ? n["Base Layer.".Length..] : n ?? "";

    /// <summary>True the first time a name is seen (so repeated calls each frame log once and allocate nothing).</summary>
    private static bool Warn(ref HashSet<string>? set, string key)
    {
        set ??= new HashSet<string>(StringComparer.Ordinal);
        return set.Add(key);
    }

    /// <summary>
    /// The caller has already built the message by the time the key is checked; Warn, by contrast,
    /// lets its callers skip that work for a repeated name.
    /// </summary>
    private void WarnOnce(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key)) Log.Warning(message);
    }
}
