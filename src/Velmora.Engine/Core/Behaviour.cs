using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// A component with a lifecycle, driven on the main thread by the frame loop:
/// Awake (creation; for a loaded scene, every object's Awake runs before any Start) -> OnEnable -> Start (before the
/// first Update) -> Update (every frame) -> LateUpdate (after routines resumed) -> OnDisable -> OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Disabled behaviours get no Update/LateUpdate; toggling calls OnEnable/OnDisable when active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RectTransform.MarkLayoutChanged();
            Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyCalled;
    internal bool Listed;
    internal bool StartQueued;
    internal int RoutineCount;

    /// <summary>Runs once when the object is first active, before OnEnable; on the main thread.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Runs each time the behaviour becomes active and enabled, after Awake.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Runs once before the first Update, after every Awake of the same scene load.</summary>
    protected internal virtual void Start() { }
    /// <summary>Runs every frame after input events, before routines resume.</summary>
    protected internal virtual void Update() { }
    /// <summary>Runs every frame after routines resumed, before layout and drawing.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Runs when the behaviour stops being active and enabled, and before OnDestroy.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Runs once when destroyed (scene unload or Destroy), after OnDisable; children first.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this behaviour; it stops when the behaviour is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => RoutineRunner.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => RoutineRunner.StopAll(this);
}
