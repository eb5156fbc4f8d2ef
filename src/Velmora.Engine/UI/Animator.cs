/*
 * Plays named states from layout data on the objects below one animator, blending their properties
 * over time and switching state when parameters allow it. Public calls that read or change state
 * first go through EnsureInitialized, which sets up on first use and picks up parameters declared
 * late. Each Tick then moves stateTime on, lets Apply write the current state's tweens, and lets
 * EvaluateTransitions enter at most one new state. Enter captures each tween's start and end
 * values in runtime, and Apply only interpolates between them, so a state must be entered before
 * its tweens can write anything.
 */
using System.Numerics;

namespace Velmora.Engine.UI;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// A small state machine from layout data: named states (with tags) whose tweens animate properties of objects
/// below the animator; bool/int/float/trigger parameters; transitions from a state or any state when conditions
/// hold and/or an exit time passed. A trigger stays set until a transition that tests it fires. Runs in Update.
/// Disabling resets parameters and state (at the next use), unless <see cref="KeepStateOnDisable"/>.
/// </summary>
public class Animator : Behaviour
{
    /// <summary>
    /// Endpoints captured for one tween when its state is entered; the same instance is refilled on
    /// each later entry. Slots hold x, y for vectors, r, g, b, a for colors, and slot 0 alone for
    /// single numbers.
    /// </summary>
    private sealed class TweenRuntime
    {
        public GameObject? Target;
        public readonly float[] From = new float[4];
        public readonly float[] To = new float[4];
        public bool Done;
    }

    /// <summary>
    /// Parameters of all types share this float store: bools and triggers are 0 or 1, integers are
    /// converted.
    /// </summary>
    [NonSerialized]
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Also holds names that only a condition mentions or that a caller set without declaring them.
    /// </summary>
    [NonSerialized]
    private readonly Dictionary<string, AnimatorParameterType> types = new(StringComparer.Ordinal);
    [NonSerialized]
    private readonly Dictionary<AnimatorTween, TweenRuntime> runtime = new();
    /// <summary>
    /// Never cleared, so each problem is logged once per animator. State and target names carry a
    /// prefix to keep them apart from parameter names.
    /// </summary>
    [NonSerialized]
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    [NonSerialized]
    private AnimatorState? current;
    /// <summary>
    /// Seconds since entry, already scaled by both speeds. It isn't wrapped at the state's length,
    /// since looping tweens and exit times above 1 need the full time.
    /// </summary>
    [NonSerialized]
    private float stateTime;
    /// <summary>
    /// The first flag drops on disable to request a reset; the second stays true and tells a first
    /// setup from a later one.
    /// </summary>
    [NonSerialized]
    private bool initialized, everInitialized;
    /// <summary>
    /// Parameters.Count at the last sync; a different count makes EnsureInitialized sync again.
    /// </summary>
    [NonSerialized]
    private int syncedParameters;

    public List<AnimatorState> States { get; set; } = new();
    public List<AnimatorTransition> Transitions { get; set; } = new();
    public List<AnimatorParameter> Parameters { get; set; } = new();

    /// <summary>State entered at start; the first state when empty.</summary>
    public string DefaultState { get; set; } = "";

    /// <summary>
    /// Multiplied with the state's own speed. At 0 the tweens stand still, but transitions that
    /// need no exit time can still fire.
    /// </summary>
    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; }
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Raised with the state's name each time a state is entered.</summary>
    public UiEvent<string> OnStateEntered { get; } = new();

    /// <summary>Whether the animator is running (enabled and set up); parameters set before that are reset.</summary>
    public bool IsInitialized => initialized && IsActiveAndEnabled;

    /// <summary>
    /// Normalized time runs past 1 when a state outlasts its length: 3 s in a 2 s state gives 1.5.
    /// A state without length reports 1, meaning finished.
    /// </summary>
    public AnimatorStateInfo GetCurrentStateInfo()
    {
        EnsureInitialized();
        if (current == null) return new AnimatorStateInfo("", "", 0, 0);
        float length = current.Length;
        return new AnimatorStateInfo(current.Name, current.Tag, length > 0 ? stateTime / length : 1f, length);
    }

    /// <summary>
    /// Looks in Parameters too, so a declared name is found before setup has run, and without
    /// causing it.
    /// </summary>
    public bool HasParameter(string name) => types.ContainsKey(name) || Parameters.Exists(p => p.Name == name);

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(name) != 0;
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);
    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(name) != 0;

    /// <summary>
    /// An unknown name reads as 0 without a warning, so it looks like false, zero or an unset
    /// trigger.
    /// </summary>
    private float Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureInitialized();
        return values.TryGetValue(name, out var v) ? v : 0;
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Must come before the write, because a pending Initialize clears the values and would
        // wipe the new one.
        EnsureInitialized();
        if (!types.ContainsKey(name))
        {
            if (warned.Add(name)) Log.WarningWith(this, "Animator {0}: parameter \"{1}\" does not exist", Name, name);
            // The caller's type is recorded only for unknown names. A declared trigger set through
            // SetBool stays a trigger and is still consumed by a transition.
            types[name] = type;
        }
        values[name] = value;
    }

    /// <summary>Enters a state at once (at a normalized time), regardless of transitions.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        EnsureInitialized();
        var state = Find(stateName);
        if (state == null)
        {
            Log.WarningWith(this, "Animator {0}: no state \"{1}\"", Name, stateName);
            return;
        }
        // Converts to seconds: 0.5 in a 2 s state starts at 1 s. Transitions are not looked at
        // until the next Tick.
        Enter(state, normalizedTime * state.Length);
    }

    protected internal override void OnEnable()
    {
        // Skipped when a call made while disabled has already set the animator up, so values from
        // that call survive enabling.
        if (!initialized) Initialize();
    }

    protected internal override void OnDisable()
    {
        // Only marks the reset; the old values and state stay in memory until the next use runs
        // Initialize.
        if (!KeepStateOnDisable) initialized = false;
    }

    protected internal override void Update()
    {
        EnsureInitialized();
        Tick(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    /// <summary>Advances the state machine by a time step (seconds before speed).</summary>
    public void Tick(float deltaTime)
    {
        EnsureInitialized();
        if (current == null) return;
        // A negative step counts as 0. A step of 0.1 s with Speed 2 and state speed 0.5 adds 0.1
        // s.
        stateTime += Math.Max(0, deltaTime) * Speed * current.Speed;
        // Written before transitions are tested, so a state entered in this step captures its
        // start values from up-to-date properties and blends on without a jump.
        Apply();
        EvaluateTransitions();
    }

    private void EnsureInitialized()
    {
        if (!initialized) Initialize();
        else if (syncedParameters != Parameters.Count || (current == null && States.Count > 0))
        {
            // Configured after it was enabled (built in code): take the late declarations without a reset.
            SyncDeclared();
            if (current == null) EnterDefault();
        }
    }

    private void SyncDeclared()
    {
        // Conditions go first with a guessed type, then declarations overwrite it. A trigger
        // tested with If is first noted as Bool and must become Trigger here, or transitions would
        // not consume it.
        syncedParameters = Parameters.Count;
        foreach (var t in Transitions)
            foreach (var c in t.Conditions)
                types.TryAdd(c.Parameter, c.Mode is ConditionMode.If or ConditionMode.IfNot ? AnimatorParameterType.Bool : AnimatorParameterType.Float);
        foreach (var p in Parameters)
        {
            types[p.Name] = p.Type;
            // TryAdd keeps a value that was set before its declaration arrived; the default only
            // fills a gap.
            values.TryAdd(p.Name, p.Default);
        }
    }

    private void EnterDefault()
    {
        // A DefaultState that matches nothing falls back to the first state without a warning.
        // With no states, current stays null and Tick does nothing.
        var start = DefaultState.Length > 0 ? Find(DefaultState) : null;
        start ??= States.Count > 0 ? States[0] : null;
        current = null;
        if (start != null) Enter(start, 0);
    }

    private void Initialize()
    {
        // Set before the work below, because entering the default state runs OnStateEntered
        // listeners; one that sets a parameter would otherwise start Initialize again.
        initialized = true;
        // Reached when KeepStateOnDisable was switched on after a disable had already dropped the
        // flag; the old state and values then carry on.
        if (everInitialized && KeepStateOnDisable) return;
        everInitialized = true;
        values.Clear();
        types.Clear();
        SyncDeclared();
        EnterDefault();
    }

    /// <summary>
    /// With duplicate names the first state in the list wins.
    /// </summary>
    private AnimatorState? Find(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    private void EvaluateTransitions()
    {
        // Any-state transitions first, then those leaving the current state; one transition per step.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var t in Transitions)
            {
                if (t.IsFromAny != (pass == 0)) continue;
                if (pass == 1 && t.From != current!.Name) continue;
                // Without this, an any-state transition whose bool stays true would restart its
                // own target on every step.
                if (pass == 0 && !t.CanTransitionToSelf && t.To == current!.Name) continue;
                if (!Holds(t)) continue;
                var target = Find(t.To);
                if (target == null)
                {
                    if (warned.Add("state:" + t.To)) Log.WarningWith(this, "Animator {0}: no state \"{1}\"", Name, t.To);
                    // The triggers stay set, and later transitions still get their chance in this
                    // step.
                    continue;
                }
                // Consumed before Enter, so a listener that sets the same trigger again during
                // entry doesn't lose it. Triggers this transition doesn't test stay set.
                foreach (var c in t.Conditions)
                    if (types.TryGetValue(c.Parameter, out var type) && type == AnimatorParameterType.Trigger) values[c.Parameter] = 0;
                Enter(target, 0);
                // Leaving at once also matters because listeners run by Enter may have changed
                // current or the transition list being enumerated.
                return;
            }
        }
    }

    private bool Holds(AnimatorTransition t)
    {
        // A transition without conditions always waits for its exit time, or it would fire with
        // nothing to hold it back. ExitTime 0.75 in a 2 s state passes at 1.5 s.
        bool exitTime = t.HasExitTime || t.Conditions.Count == 0;
        if (exitTime)
        {
            float length = current!.Length;
            float normalized = length > 0 ? stateTime / length : 1f;
            if (normalized < t.ExitTime) return false;
        }
        foreach (var c in t.Conditions)
        {
            // A parameter with no value counts as 0, so IfNot holds for it. Equals and NotEqual
            // compare floats exactly.
            float v = values.TryGetValue(c.Parameter, out var x) ? x : 0;
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(AnimatorState state, float time)
    {
        current = state;
        stateTime = time;
        foreach (var tween in state.Tweens)
        {
            if (!runtime.TryGetValue(tween, out var r))
            {
                r = new TweenRuntime();
                runtime[tween] = r;
            }
            // An empty path means the animator's own object. The path is resolved on each entry,
            // so an object recreated since the last one is found.
            r.Target = tween.Target.Length == 0 ? GameObject : Transform.Find(tween.Target)?.GameObject;
            r.Done = false;
            if (r.Target == null)
            {
                if (warned.Add("target:" + tween.Target)) Log.WarningWith(this, "Animator {0}: no object \"{1}\"", Name, tween.Target);
                continue;
            }
            // The current value fills both ends before the layout's numbers overlay them, so
            // whatever a tween omits keeps its value. At position (10, 20), a To of just 50 moves
            // x from 10 to 50 and leaves y at 20.
            Read(r.Target, tween.Property, r.From);
            Array.Copy(r.From, r.To, 4);
            Fill(tween, tween.From, tween.FromColor, r.From);
            Fill(tween, tween.To, tween.ToColor, r.To);
        }
        // Shows the state at its start time right away. It runs after the loop so that no tween
        // captures a value another tween of this state has just written.
        Apply();
        // Comes last because a listener may call Play and enter another state; nothing here may
        // touch current after that.
        OnStateEntered.Invoke(state.Name);
    }

    private static void Fill(AnimatorTween tween, float[] values, string? color, float[] into)
    {
        if (tween.Property == AnimatedProperty.Color && Color.TryParse(color, out var c))
        {
            into[0] = c.R; into[1] = c.G; into[2] = c.B; into[3] = c.A;
            return;
        }
        if (values.Length == 0) return;
        // A single number scales both axes: 1.2 becomes (1.2, 1.2).
        if (tween.Property == AnimatedProperty.LocalScale && values.Length == 1)
        {
            into[0] = into[1] = values[0];
            return;
        }
        for (int i = 0; i < Math.Min(values.Length, 4); i++) into[i] = values[i];
    }

    private void Apply()
    {
        if (current == null) return;
        // One buffer serves all tweens; allocating inside the loop would use more stack with each
        // pass.
        Span<float> v = stackalloc float[4];
        foreach (var tween in current.Tweens)
        {
            if (!runtime.TryGetValue(tween, out var r) || r.Target == null || r.Done || r.Target.IsDestroyed) continue;
            float t = stateTime - tween.Delay;
            // During the delay a tween with an explicit start holds that start value, while one
            // without leaves the property alone. The latter still begins from the value captured
            // on entry.
            if (t < 0 && tween.From.Length == 0 && tween.FromColor == null) continue;
            if (tween.Property == AnimatedProperty.Active)
            {
                if (t < 0) continue;
                // Active can't be blended, so it switches once after the delay, and other code may
                // change it afterwards.
                r.Target.SetActive(r.To[0] > 0.5f);
                r.Done = true;
                continue;
            }
            float d = tween.Duration;
            float p;
            if (t < 0) p = 0;
            else if (d <= 0) p = 1;
            else
            {
                switch (tween.Loop)
                {
                    // With a duration of 2 s, 5 s gives 1 / 2 = 0.5 and the jump back to 0 comes
                    // at each multiple of 2.
                    case TweenLoop.Loop: p = t % d / d; break;
                    case TweenLoop.PingPong:
                        // A full cycle is there and back. With a duration of 2 s, 7 s leaves q =
                        // 3, past the turn, so p = 2 - 1.5 = 0.5 on the way back.
                        float q = t % (2 * d);
                        p = q <= d ? q / d : 2 - q / d;
                        break;
                    default: p = Math.Min(t / d, 1); break;
                }
            }
            float e = Ease(tween.Easing, p);
            // The eased value isn't clamped, so the back curves can pass beyond either end.
            for (int i = 0; i < 4; i++) v[i] = r.From[i] + (r.To[i] - r.From[i]) * e;
            Write(r.Target, tween.Property, v);
            // A finished one-shot tween stops writing so other code may change the property afterwards.
            if (tween.Loop == TweenLoop.None && t >= d) r.Done = true;
        }
    }

    private static void Read(GameObject target, AnimatedProperty property, float[] into)
    {
        // Slots the property doesn't use, or whose component is missing, read as 0 instead of
        // keeping numbers from an earlier entry.
        Array.Clear(into);
        var rt = target.RectTransform;
        switch (property)
        {
            case AnimatedProperty.AnchoredPosition: Put(into, rt.AnchoredPosition); break;
            case AnimatedProperty.SizeDelta: Put(into, rt.SizeDelta); break;
            case AnimatedProperty.LocalScale: Put(into, rt.LocalScale); break;
            case AnimatedProperty.Color:
                if (target.GetComponent<Graphic>() is { } g) { into[0] = g.Color.R; into[1] = g.Color.G; into[2] = g.Color.B; into[3] = g.Color.A; }
                break;
            case AnimatedProperty.Alpha:
                if (target.GetComponent<Graphic>() is { } ga) into[0] = ga.Color.A;
                break;
            case AnimatedProperty.CanvasGroupAlpha:
                if (target.GetComponent<CanvasGroup>() is { } cg) into[0] = cg.Alpha;
                break;
            case AnimatedProperty.FillAmount:
                if (target.GetComponent<Image>() is { } img) into[0] = img.FillAmount;
                break;
            case AnimatedProperty.Active:
                into[0] = target.ActiveSelf ? 1 : 0;
                break;
            default: break;
        }
    }

    private static void Put(float[] into, Vector2 v)
    {
        into[0] = v.X;
        into[1] = v.Y;
    }

    /// <summary>
    /// Uses the same slot order as Read; change both together. A missing component is skipped
    /// silently, and Active is absent because Apply handles it.
    /// </summary>
    private static void Write(GameObject target, AnimatedProperty property, ReadOnlySpan<float> v)
    {
        var rt = target.RectTransform;
        switch (property)
        {
            case AnimatedProperty.AnchoredPosition: rt.AnchoredPosition = new(v[0], v[1]); break;
            case AnimatedProperty.SizeDelta: rt.SizeDelta = new(v[0], v[1]); break;
            case AnimatedProperty.LocalScale: rt.LocalScale = new(v[0], v[1]); break;
            case AnimatedProperty.Color:
                if (target.GetComponent<Graphic>() is { } g) g.Color = new Color(v[0], v[1], v[2], v[3]);
                break;
            case AnimatedProperty.Alpha:
                // Changes alpha only, so a tint set elsewhere survives the fade.
                if (target.GetComponent<Graphic>() is { } ga) ga.Color = ga.Color with { A = v[0] };
                break;
            case AnimatedProperty.CanvasGroupAlpha:
                if (target.GetComponent<CanvasGroup>() is { } cg) cg.Alpha = v[0];
                break;
            case AnimatedProperty.FillAmount:
                if (target.GetComponent<Image>() is { } img) img.FillAmount = v[0];
                break;
            default: break;
        }
    }

    /// <summary>Easing curve value at progress 0..1.</summary>
    public static float Ease(Easing easing, float p)
    {
        // Only the input is limited. OutBack at 0.5 returns about 1.09, which takes a 0 to 100
        // tween to roughly 109 before it settles.
        p = Math.Clamp(p, 0, 1);
        const float back = 1.70158f;
        return easing switch
        {
            Easing.InQuad => p * p,
            Easing.OutQuad => 1 - (1 - p) * (1 - p),
            Easing.InOutQuad => p < 0.5f ? 2 * p * p : 1 - MathF.Pow(-2 * p + 2, 2) / 2,
            Easing.InCubic => p * p * p,
            Easing.OutCubic => 1 - MathF.Pow(1 - p, 3),
            Easing.InOutCubic => p < 0.5f ? 4 * p * p * p : 1 - MathF.Pow(-2 * p + 2, 3) / 2,
            Easing.InBack => (back + 1) * p * p * p - back * p * p,
            Easing.OutBack => 1 + (back + 1) * MathF.Pow(p - 1, 3) + back * MathF.Pow(p - 1, 2),
            Easing.InOutSine => -(MathF.Cos(MathF.PI * p) - 1) / 2,
            _ => p,
        };
    }
}
