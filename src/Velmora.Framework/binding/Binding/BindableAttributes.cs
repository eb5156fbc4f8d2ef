namespace Tessary.DataBinding;

/// <summary>Asks the build to generate by-name accessors for a class that is not a bindable object (binders).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BindableAttribute : Attribute
{
}

/// <summary>Asks the build to generate by-name accessors for types of other assemblies (the engine's controls).</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class BindableTypeAttribute(params Type[] types) : Attribute
{
    public IReadOnlyList<Type> Types { get; } = types;
}
