/*
 * Copies values between a source property and a target property, both reached by name through
 * PropertyRegistry accessors. The constructor resolves the target side once; Bind resolves the
 * source side, subscribes to change events as the mode asks and makes a first copy. After that,
 * change events, or callers such as the slider and toggle binders, run UpdateTarget or
 * UpdateSource, which read one side, pass the value through the converter and write the other.
 * Unbind drops the subscriptions, optionally resets values and forgets the source, after which the
 * same object can be bound again.
 */
using System.Globalization;
using Velmora.Engine;

namespace Tessary.DataBinding;

public enum BindingMode
{
    OneWay = 0,
    TwoWay = 1,
    OneWayToSource = 2,
}

/// <summary>What a binding resets when it is unbound.</summary>
[Flags]
public enum ControlFlags
{
    None = 0,
    /// <summary>
    /// Has effect only in TwoWay and OneWayToSource; a OneWay binding ignores it on unbinding.
    /// </summary>
    ResetSourceValue = 1,
    /// <summary>
    /// Has effect only in OneWay and TwoWay; a OneWayToSource binding ignores it on unbinding.
    /// </summary>
    ResetTargetValue = 2,
}

/// <summary>Moves the value of one source property into one target property (and back, by mode).</summary>
public sealed class Binding : IBinding
{
    /// <summary>
    /// The object that directly holds the last path segment, not the one passed to Bind. Non-null
    /// exactly while bound, so IsBound tests it.
    /// </summary>
    private object? source;
    private readonly string sourcePath = "";
    private readonly object? target;
    private readonly string targetPath = "";
    private readonly string sourcePropertyName = "";
    private readonly BindingMode mode;
    private readonly IValueConverter converter;
    private PropertyAccessor? sourcePropertyInfo;
    /// <summary>
    /// Null marks a binding whose construction failed; Bind then does nothing, so code that runs
    /// while bound may rely on this and on target being non-null.
    /// </summary>
    private readonly PropertyAccessor? targetPropertyInfo;
    private Type? sourcePropertyType;
    private Type? targetPropertyType;
    // Cached once so subscribing and unsubscribing allocate nothing.
    private readonly PropertyChangedEventHandler sourceChangedHandler;
    private readonly PropertyChangedEventHandler targetChangedHandler;

    public Binding(string sourcePath, object target, string targetPath)
        : this(sourcePath, target, targetPath, BindingMode.OneWay, null) { }

    public Binding(string sourcePath, object target, string targetPath, BindingMode mode)
        : this(sourcePath, target, targetPath, mode, null) { }

    public Binding(string sourcePath, object target, string targetPath, IValueConverter? converter)
        : this(sourcePath, target, targetPath, BindingMode.OneWay, converter) { }

    /// <summary>
    /// The other constructors end here, with OneWay and the shared default converter as defaults. A
    /// null target, an empty path or an unknown target property is logged and leaves an unusable
    /// binding, but a path ending in a dot, or a missing intermediate target property, throws
    /// ArgumentException to the caller.
    /// </summary>
    public Binding(string sourcePath, object? target, string targetPath, BindingMode mode, IValueConverter? converter)
    {
        sourceChangedHandler = OnSourcePropertyChanged;
        targetChangedHandler = OnTargetPropertyChanged;
        this.converter = converter ?? DefaultConverter.Shared;
        this.mode = mode;
        if (target == null)
        {
            Log.Error("target is null");
            return;
        }
        var context = target as EngineObject;
        if (string.IsNullOrEmpty(sourcePath))
        {
            Log.ErrorWith(context, "sourcePath is null");
            return;
        }
        if (string.IsNullOrEmpty(targetPath))
        {
            Log.ErrorWith(context, "targetPath is null");
            return;
        }
        this.sourcePath = sourcePath;
        sourcePropertyName = BindingUtility.GetPropertyName(sourcePath);
        // From here on target is the holder of the last segment and targetPath only its name: with
        // "A.B" they become the value of A and "B". OnTargetPropertyChanged compares event senders
        // and names with these shortened forms.
        this.target = BindingUtility.GetBindingObject(target, targetPath);
        this.targetPath = BindingUtility.GetPropertyName(targetPath);
        targetPropertyInfo = this.target == null ? null : PropertyRegistry.Find(this.target.GetType(), this.targetPath);
        if (targetPropertyInfo == null) Log.ErrorWith(context, "Invalid target path {0}", this.targetPath);
    }

    public bool IsBound => source != null;
    public ControlFlags Flags { get; set; }
    public BindingMode Mode => mode;
    public string SourcePath => sourcePath;
    public string TargetPath => targetPath;
    public object? Source => source;
    public object? Target => target;

    /// <summary>
    /// Takes the root object that sourcePath starts from. Except for a null source, which throws,
    /// failures in path lookup are logged and leave the binding unbound. The holder found here is
    /// kept until the next Bind: with "Player.Name", changes of Name on that player are followed,
    /// while a replaced Player is not.
    /// </summary>
    public void Bind(object source)
    {
        if (source == null) throw new ArgumentNullException(nameof(source), "source is null");
        // Rebinding goes through Unbind first, so the handlers leave the previous source and the
        // reset flags act on it before it is replaced.
        if (IsBound) Unbind();
        if (targetPropertyInfo == null) return; // construction already reported why
        var context = target as EngineObject;
        object? bindingSource;
        try
        {
            bindingSource = BindingUtility.GetBindingObject(source, sourcePath);
        }
        catch (ArgumentException e)
        {
            // A layout path naming a missing intermediate property must not take the whole screen down.
            Log.ErrorWith(context, e.Message);
            return;
        }
        // A null intermediate value on the path ends up here, whereas a missing property throws
        // and is caught above.
        if (bindingSource == null)
        {
            Log.ErrorWith(context, "bindingSource is null");
            return;
        }
        var accessor = PropertyRegistry.Find(bindingSource.GetType(), sourcePropertyName);
        if (accessor == null)
        {
            Log.ErrorWith(context, "Invalid source path {0}", sourcePath);
            return;
        }
        this.source = bindingSource;
        sourcePropertyInfo = accessor;
        sourcePropertyType = accessor.PropertyType;
        Subscribe();
        // The first copy sets which side wins at the start: OneWayToSource overwrites the source
        // with the target's value, the other two modes overwrite the target with the source's.
        switch (mode)
        {
            case BindingMode.OneWayToSource: UpdateSource(); break;
            case BindingMode.OneWay:
            case BindingMode.TwoWay: UpdateTarget(); break;
            default: Log.ErrorWith(context, "Invalid mode {0}", mode); break;
        }
    }

    public void Unbind()
    {
        if (!IsBound) return;
        // Unsubscribing comes first so that values written by the reset do not travel to the other
        // side through the change handlers. The source is cleared last because both steps still
        // need it.
        Unsubscribe();
        ResetValue();
        source = null;
        sourcePropertyInfo = null;
        sourcePropertyType = null;
    }

    /// <summary>
    /// Does not check the mode, so an explicit call copies source to target even in a
    /// OneWayToSource binding. Called while unbound, it only logs a warning.
    /// </summary>
    public void UpdateTarget()
    {
        if (!IsBound)
        {
            Log.Warning("Unbound");
            return;
        }
        var value = sourcePropertyInfo!.GetValue(source!);
        targetPropertyType ??= targetPropertyInfo!.PropertyType;
        value = converter.Convert(value, targetPropertyType);
        targetPropertyInfo!.SetValue(target!, value);
    }

    /// <summary>
    /// Does not check the mode either: the slider, toggle and scroll binders create OneWay bindings
    /// and call this from the control's own event to write user input back. The value read from the
    /// target passes through ConvertBack with the source property's type.
    /// </summary>
    public void UpdateSource()
    {
        if (!IsBound)
        {
            Log.Warning("Unbound");
            return;
        }
        var value = targetPropertyInfo!.GetValue(target!);
        sourcePropertyType ??= sourcePropertyInfo!.PropertyType;
        value = converter.ConvertBack(value, sourcePropertyType);
        sourcePropertyInfo!.SetValue(source!, value);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Binding ({0:X8})", GetHashCode());

    private void Subscribe()
    {
        // The "or" belongs to the pattern, so the test reads as (OneWay or TwoWay) and the source
        // notifies. An object without INotifyPropertyChanged is not observed; its value then moves
        // only at Bind or on explicit update calls.
        if (mode is BindingMode.OneWay or BindingMode.TwoWay && source is INotifyPropertyChanged s)
            s.PropertyChanged += sourceChangedHandler;
        if (mode is BindingMode.TwoWay or BindingMode.OneWayToSource && target is INotifyPropertyChanged t)
            t.PropertyChanged += targetChangedHandler;
    }

    private void Unsubscribe()
    {
        if (mode is BindingMode.OneWay or BindingMode.TwoWay && source is INotifyPropertyChanged s)
            s.PropertyChanged -= sourceChangedHandler;
        if (mode is BindingMode.TwoWay or BindingMode.OneWayToSource && target is INotifyPropertyChanged t)
            t.PropertyChanged -= targetChangedHandler;
    }

    /// <summary>
    /// Writes the null value directly, bypassing the converter, and only to sides that the mode
    /// writes to.
    /// </summary>
    private void ResetValue()
    {
        bool resetTarget = (Flags & ControlFlags.ResetTargetValue) != 0;
        bool resetSource = (Flags & ControlFlags.ResetSourceValue) != 0;
        switch (mode)
        {
            case BindingMode.OneWay:
                if (resetTarget) WriteTarget(BindingValue.Null);
                break;
            case BindingMode.TwoWay:
                if (resetTarget) WriteTarget(BindingValue.Null);
                if (resetSource) WriteSource(BindingValue.Null);
                break;
            case BindingMode.OneWayToSource:
                if (resetSource) WriteSource(BindingValue.Null);
                break;
            default:
                Log.ErrorWith(target as EngineObject, "Invalid mode {0}", mode);
                break;
        }
    }

    private void WriteTarget(BindingValue value)
    {
        // Read-only properties are skipped here, unlike in UpdateTarget, which calls the setter
        // without asking.
        if (targetPropertyInfo!.CanWrite) targetPropertyInfo.SetValue(target!, value);
    }

    private void WriteSource(BindingValue value)
    {
        if (sourcePropertyInfo!.CanWrite) sourcePropertyInfo.SetValue(source!, value);
    }

    private void OnSourcePropertyChanged(object sender, string? name)
    {
        if (!ReferenceEquals(sender, source))
        {
            Log.Warning("Invalid sender {0}:{1}", sender, sender?.GetHashCode());
            return;
        }
        // A null name counts as "everything may have changed" and refreshes too; other names must
        // match the last path segment exactly, including case.
        if (name == null || string.Equals(name, sourcePropertyName, StringComparison.Ordinal)) UpdateTarget();
    }

    private void OnTargetPropertyChanged(object sender, string? name)
    {
        if (!ReferenceEquals(sender, target))
        {
            Log.Warning("Invalid sender {0}:{1}", sender, sender?.GetHashCode());
            return;
        }
        if (name == null || string.Equals(name, targetPath, StringComparison.Ordinal)) UpdateSource();
    }
}
