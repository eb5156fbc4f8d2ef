namespace Tessary.DataBinding;

/// <summary>By-name access to one property of a type, taking and returning type-erased values.</summary>
public abstract class PropertyAccessor
{
    protected PropertyAccessor(string name, Type ownerType, Type propertyType)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        OwnerType = ownerType ?? throw new ArgumentNullException(nameof(ownerType));
        PropertyType = propertyType ?? throw new ArgumentNullException(nameof(propertyType));
    }

    public string Name { get; }
    public Type OwnerType { get; }

    /// <summary>The declared type of the property.</summary>
    public Type PropertyType { get; }

    public abstract bool CanRead { get; }
    public abstract bool CanWrite { get; }

    public abstract BindingValue GetValue(object owner);

    /// <summary>Stores a value; null stores the property type's default.</summary>
    public abstract void SetValue(object owner, BindingValue value);

    public override string ToString() => OwnerType.Name + "." + Name;
}

/// <summary>A property accessor over typed delegates: no reflection and, for inline kinds, no boxing per call.</summary>
public sealed class PropertyAccessor<TOwner, TValue> : PropertyAccessor
    where TOwner : class
{
    private readonly Func<TOwner, TValue>? getter;
    private readonly Action<TOwner, TValue>? setter;

    public PropertyAccessor(string name, Func<TOwner, TValue>? getter, Action<TOwner, TValue>? setter)
        : base(name, typeof(TOwner), typeof(TValue))
    {
        this.getter = getter;
        this.setter = setter;
    }

    public override bool CanRead => getter != null;
    public override bool CanWrite => setter != null;

    public override BindingValue GetValue(object owner)
    {
        if (getter == null) throw new InvalidOperationException($"Property {Name} of {OwnerType.Name} is write-only");
        return BindingValue.From(getter((TOwner)owner));
    }

    public override void SetValue(object owner, BindingValue value)
    {
        if (setter == null) throw new InvalidOperationException($"Property {Name} of {OwnerType.Name} is read-only");
        setter((TOwner)owner, value.To<TValue>());
    }
}
