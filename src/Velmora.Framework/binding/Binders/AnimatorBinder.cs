/*
 * Writes a bound value to one animator parameter and remembers what the animator could not take
 * yet. Start picks one write-only property by parameter kind and binds to it by name, so values
 * then arrive through that setter. The bool, int and float setters store the value before trying
 * the animator, which lets OnEnable write the latest one again. A trigger arrives as an object
 * whose events are subscribed to, and a request made while the animator is uninitialised waits,
 * with its frame number, for OnEnable.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.DataBinding;

/// <summary>
/// Drives one parameter of its element's animator from a view-model value or <see cref="AnimatorTrigger"/>. A trigger
/// fired while the element is disabled is kept and fired on re-enable if at most one frame passed.
/// </summary>
[Bindable]
public sealed class AnimatorBinder : Behaviour
{
    public enum ParameterType
    {
        Bool = 0,
        Int = 1,
        Float = 2,
        Trigger = 3,
    }

    /// <summary>Most frames between a trigger request and the re-enable that still fires it.</summary>
    public const int MaxRestoreFrameCount = 1;

    /// <summary>Writes trace and warning lines about parameters set on an uninitialised animator.</summary>
    public static bool EnableDebug { get; set; }

    public string Path = "";
    [SerializeField] private ParameterType parameterType = ParameterType.Bool;
    public string ParameterName = "";
    public Animator? Animator;

    private Binding? binding;
    private IDataContext? dataContext;
    /// <summary>
    /// True while a trigger request waits for OnEnable; lastFrameCount has meaning only then.
    /// </summary>
    private bool pendingTriggerFlag;
    private int lastFrameCount;
    private AnimatorTrigger? triggerValue;
    private bool boolValue;
    private int intValue;
    private float floatValue;
    private Action? setTrigger;
    private Action? resetTrigger;

    /// <summary>
    /// Set this before Start, which chooses the bound property from it. A later change does not
    /// rebind, yet OnEnable would restore by the new kind.
    /// </summary>
    public ParameterType ParameterKind { get => parameterType; set => parameterType = value; }

    public bool BoolValue
    {
        set
        {
            boolValue = value;
            if (Ready()) Animator!.SetBool(ParameterName, value);
        }
    }

    public int IntValue
    {
        set
        {
            intValue = value;
            if (Ready()) Animator!.SetInteger(ParameterName, value);
        }
    }

    public float FloatValue
    {
        set
        {
            floatValue = value;
            if (Ready()) Animator!.SetFloat(ParameterName, value);
        }
    }

    public AnimatorTrigger? TriggerValue
    {
        set
        {
            // The old trigger is released first, so assigning the same one twice still leaves a
            // single subscription, and assigning null just unsubscribes.
            if (triggerValue != null)
            {
                triggerValue.SetEvent -= setTrigger;
                triggerValue.ResetEvent -= resetTrigger;
            }
            triggerValue = value;
            if (value == null) return;
            setTrigger ??= SetAnimatorTrigger;
            resetTrigger ??= ResetAnimatorTrigger;
            value.SetEvent += setTrigger;
            value.ResetEvent += resetTrigger;
        }
    }

    /// <summary>Runs on the element's first frame: builds the binding for the parameter's kind.</summary>
    protected override void Start()
    {
        // An animator assigned beforehand wins over the one on this element.
        Animator ??= GetComponent<Animator>();
        if (Animator == null)
        {
            Log.ErrorWith(this, "Require Animator Component");
            return;
        }
        string? property = parameterType switch
        {
            ParameterType.Bool => nameof(BoolValue),
            ParameterType.Int => nameof(IntValue),
            ParameterType.Float => nameof(FloatValue),
            ParameterType.Trigger => nameof(TriggerValue),
            _ => null,
        };
        if (property == null)
        {
            Log.ErrorWith(this, "Unknown parameter type {0}", parameterType);
            return;
        }
        binding = new Binding(Path, this, property);
        if (parameterType == ParameterType.Trigger) binding.Flags = ControlFlags.ResetTargetValue;
        BindingUtility.AddBinding(binding, GameObject, out dataContext);
    }

    /// <summary>Runs when the element is shown again (after the animator's own enable): restores what was missed.</summary>
    protected override void OnEnable()
    {
        // The binding is null until Start has built it, so an enable before that has nothing to
        // restore.
        if (Animator == null || binding == null) return;
        if (parameterType == ParameterType.Trigger)
        {
            if (!pendingTriggerFlag) return;
            // Cleared before the age check, so an expired request is dropped for good. A request
            // from frame 100 fires on enable in frame 101 (age 1) but not in 102 (age 2).
            pendingTriggerFlag = false;
            int age = Time.FrameCount - lastFrameCount;
            if (age > MaxRestoreFrameCount) return;
            if (EnableDebug) Log.InfoWith(this, "Restore trigger, sourceName={0}, validTime={1}", Path, age);
            if (Animator.IsInitialized) Animator.SetTrigger(ParameterName);
            return;
        }
        // While unbound, the stored field may hold only its default, and writing that would
        // overwrite the animator's own value.
        if (!binding.IsBound || !Animator.IsInitialized) return;
        if (EnableDebug) Log.InfoWith(this, "Restore parameter, type={0}, sourceName={1}", parameterType, Path);
        switch (parameterType)
        {
            case ParameterType.Bool: Animator.SetBool(ParameterName, boolValue); break;
            case ParameterType.Int: Animator.SetInteger(ParameterName, intValue); break;
            case ParameterType.Float: Animator.SetFloat(ParameterName, floatValue); break;
        }
    }

    protected override void OnDestroy()
    {
        // Goes through the setter to unsubscribe; otherwise the trigger would keep a reference to
        // this component and go on calling it.
        TriggerValue = null;
        BindingUtility.RemoveBinding(binding, dataContext);
    }

    /// <summary>
    /// Used by the value setters only; the trigger handlers do their own check because they must
    /// hold or cancel a request.
    /// </summary>
    private bool Ready()
    {
        if (Animator != null && Animator.IsInitialized) return true;
        if (EnableDebug) Log.WarningWith(this, "SetParameter on uninitialized animator");
        return false;
    }

    private void SetAnimatorTrigger()
    {
        if (Animator == null) return;
        if (Animator.IsInitialized)
        {
            Animator.SetTrigger(ParameterName);
            return;
        }
        // Repeated requests merge into one, and its age counts from the newest.
        pendingTriggerFlag = true;
        lastFrameCount = Time.FrameCount;
        if (EnableDebug) Log.WarningWith(this, "SetAnimatorTrigger {0} on uninitialized animator", ParameterName);
    }

    private void ResetAnimatorTrigger()
    {
        if (Animator == null) return;
        if (Animator.IsInitialized)
        {
            Animator.ResetTrigger(ParameterName);
            return;
        }
        // Cancels a held request, so that a set followed by a reset while uninitialised fires
        // nothing on enable.
        pendingTriggerFlag = false;
        if (EnableDebug) Log.WarningWith(this, "ResetAnimatorTrigger {0} on uninitialized animator", ParameterName);
    }
}
