/*
 * Carries one property value of any type through the binding code as a tagged struct: a kind byte
 * tells whether the value sits in one of several overlapping fields or behind the reference.
 * Values enter through the constructors, the implicit operators, From for a type known at compile
 * time, or FromObject for a boxed one. They leave through To, the numeric conversions or ToObject,
 * where the kind selects the storage to read. DefaultConverter uses IsAssignableTo and IsNumeric
 * to choose between passing a value on and converting it, and PropertyAccessor wraps getter
 * results with From and unwraps setter arguments with To. Instances are immutable, so no order of
 * calls matters.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Engine;

namespace Tessary.DataBinding;

/// <summary>
/// Null has to keep the value 0, because a zeroed struct then reads as null. GetHashCode also mixes
/// these numbers into the hashes of booleans and numbers.
/// </summary>
public enum BindingValueKind : byte
{
    Null,
    Boolean,
    Int32,
    Int64,
    Single,
    Double,
    String,
    Color,
    Vector2,
    Vector3,
    Object,
}

/// <summary>
/// A type-erased property value. Numbers, booleans, colours and vectors are stored inline, so moving them from a
/// view model into a control neither boxes nor allocates; strings and other objects are held by reference.
/// </summary>
[StructLayout(LayoutKind.Explicit)]
public readonly struct BindingValue : IEquatable<BindingValue>, ISpanFormattable
{
    /// <summary>
    /// The reference has a slot of its own because the runtime refuses to load a type whose object
    /// reference overlaps plain data. Placing the kind at offset 8 leaves room for a 64-bit
    /// pointer. The reference is null for inline kinds and non-null for String and Object, which
    /// the reference! expressions below rely on.
    /// </summary>
    [FieldOffset(0)] private readonly object? reference;
    [FieldOffset(8)] private readonly BindingValueKind kind;
    /// <summary>
    /// The fields from here on share the bytes at offset 16, so only the one matching the kind is
    /// meaningful: a float 1 read through int32 would give 1065353216. GetHashCode is the exception
    /// and reads several kinds through int64.
    /// </summary>
    [FieldOffset(16)] private readonly bool boolean;
    [FieldOffset(16)] private readonly int int32;
    [FieldOffset(16)] private readonly long int64;
    [FieldOffset(16)] private readonly float single;
    [FieldOffset(16)] private readonly double float64;
    [FieldOffset(16)] private readonly Color color;
    [FieldOffset(16)] private readonly Vector2 vector2;
    [FieldOffset(16)] private readonly Vector3 vector3;

    /// <summary>
    /// Needs no initializer: a zeroed struct has kind 0, which is Null, and no reference, so
    /// default(BindingValue) equals it.
    /// </summary>
    public static readonly BindingValue Null;

    /// <summary>
    /// Each inline constructor must set the kind together with its matching field. Bytes that are
    /// not assigned are zeroed, so an int leaves no stray bits in the upper half of int64 for
    /// GetHashCode to pick up.
    /// </summary>
    public BindingValue(bool value) { kind = BindingValueKind.Boolean; boolean = value; }
    public BindingValue(int value) { kind = BindingValueKind.Int32; int32 = value; }
    public BindingValue(long value) { kind = BindingValueKind.Int64; int64 = value; }
    public BindingValue(float value) { kind = BindingValueKind.Single; single = value; }
    public BindingValue(double value) { kind = BindingValueKind.Double; float64 = value; }
    public BindingValue(Color value) { kind = BindingValueKind.Color; color = value; }
    public BindingValue(Vector2 value) { kind = BindingValueKind.Vector2; vector2 = value; }
    public BindingValue(Vector3 value) { kind = BindingValueKind.Vector3; vector3 = value; }

    /// <summary>
    /// A null string becomes kind Null rather than String, so code that handles String can use the
    /// reference without a null check.
    /// </summary>
    public BindingValue(string? value)
    {
        kind = value == null ? BindingValueKind.Null : BindingValueKind.String;
        reference = value;
    }

    /// <summary>
    /// Callers must pass a non-null reference that is not one of the inline types or a string; From
    /// and FromObject rule those out before they get here.
    /// </summary>
    private BindingValue(object reference, BindingValueKind kind)
    {
        this.reference = reference;
        this.kind = kind;
    }

    public BindingValueKind Kind => kind;
    public bool IsNull => kind == BindingValueKind.Null;

    /// <summary>The referenced object of a string or object value; null for inline values.</summary>
    public object? Reference => reference;

    /// <summary>The run-time type of the value, null for null.</summary>
    public Type? ValueType => kind switch
    {
        BindingValueKind.Null => null,
        BindingValueKind.Boolean => typeof(bool),
        BindingValueKind.Int32 => typeof(int),
        BindingValueKind.Int64 => typeof(long),
        BindingValueKind.Single => typeof(float),
        BindingValueKind.Double => typeof(double),
        BindingValueKind.Color => typeof(Color),
        BindingValueKind.Vector2 => typeof(Vector2),
        BindingValueKind.Vector3 => typeof(Vector3),
        _ => reference!.GetType(),
    };

    /// <summary>
    /// These let typed results be returned directly as a BindingValue, as
    /// DefaultConverter.ChangeType does with ToInt32. Untyped objects have no operator and go
    /// through FromObject, which has to inspect them.
    /// </summary>
    public static implicit operator BindingValue(bool value) => new(value);
    public static implicit operator BindingValue(int value) => new(value);
    public static implicit operator BindingValue(long value) => new(value);
    public static implicit operator BindingValue(float value) => new(value);
    public static implicit operator BindingValue(double value) => new(value);
    public static implicit operator BindingValue(string? value) => new(value);
    public static implicit operator BindingValue(Color value) => new(value);
    public static implicit operator BindingValue(Vector2 value) => new(value);
    public static implicit operator BindingValue(Vector3 value) => new(value);

    /// <summary>Wraps a value of a static type; the type tests fold away when the JIT specialises T.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static BindingValue From<T>(T value)
    {
        // An already wrapped value is returned as it is, so wrapping twice does not nest.
        // Unsafe.As only reinterprets the reference, which is valid because the test before it
        // proves that T is exactly that type.
        if (typeof(T) == typeof(BindingValue)) return Unsafe.As<T, BindingValue>(ref value);
        if (typeof(T) == typeof(bool)) return new(Unsafe.As<T, bool>(ref value));
        if (typeof(T) == typeof(int)) return new(Unsafe.As<T, int>(ref value));
        if (typeof(T) == typeof(long)) return new(Unsafe.As<T, long>(ref value));
        if (typeof(T) == typeof(float)) return new(Unsafe.As<T, float>(ref value));
        if (typeof(T) == typeof(double)) return new(Unsafe.As<T, double>(ref value));
        if (typeof(T) == typeof(Color)) return new(Unsafe.As<T, Color>(ref value));
        if (typeof(T) == typeof(Vector2)) return new(Unsafe.As<T, Vector2>(ref value));
        if (typeof(T) == typeof(Vector3)) return new(Unsafe.As<T, Vector3>(ref value));
        // Catches null references and empty nullables before any code below stores a reference.
        if (value is null) return Null;
        if (typeof(T) == typeof(string)) return new(Unsafe.As<T, string>(ref value));
        // A variable of type object, an interface or an open base class may hold a boxed int or a
        // string, so the run-time type decides: an object holding 5 becomes Int32, not Object.
        if (!typeof(T).IsValueType && !typeof(T).IsSealed) return FromObject(value);
        // Value types left over here are boxed: an int? holding 5 boxes as a plain int and ends up
        // as Int32, while an enum stays boxed as Object. A sealed class cannot be an inline type,
        // so it skips the type tests.
        return typeof(T).IsValueType ? FromObject(value) : new(value, BindingValueKind.Object);
    }

    /// <summary>Wraps an untyped value, unboxing the kinds that are stored inline.</summary>
    public static BindingValue FromObject(object? value) => value switch
    {
        null => Null,
        BindingValue v => v,
        bool b => new(b),
        int i => new(i),
        long l => new(l),
        float f => new(f),
        double d => new(d),
        string s => new(s),
        Color c => new(c),
        Vector2 v2 => new(v2),
        Vector3 v3 => new(v3),
        _ => new(value, BindingValueKind.Object),
    };

    /// <summary>
    /// Unwraps into T. Null gives T's default (0, false, transparent black, zero vector); numbers convert between
    /// numeric types; anything else must already be a T.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T To<T>()
    {
        // The copy to a local is needed because Unsafe.As takes a writable reference and this is
        // read-only in a readonly struct.
        if (typeof(T) == typeof(BindingValue)) { var self = this; return Unsafe.As<BindingValue, T>(ref self); }
        if (typeof(T) == typeof(bool)) { bool r = ToBoolean(); return Unsafe.As<bool, T>(ref r); }
        // The conversion runs first and its result is then reinterpreted as T, which avoids the
        // box that a cast through object would cost.
        if (typeof(T) == typeof(int)) { int r = ToInt32(); return Unsafe.As<int, T>(ref r); }
        if (typeof(T) == typeof(long)) { long r = ToInt64(); return Unsafe.As<long, T>(ref r); }
        if (typeof(T) == typeof(float)) { float r = ToSingle(); return Unsafe.As<float, T>(ref r); }
        if (typeof(T) == typeof(double)) { double r = ToDouble(); return Unsafe.As<double, T>(ref r); }
        // There is no conversion to a colour or vector from other kinds. Inline kinds have a null
        // reference, so unboxing throws NullReferenceException; a string throws
        // InvalidCastException.
        if (typeof(T) == typeof(Color)) { var r = kind == BindingValueKind.Color ? color : kind == BindingValueKind.Null ? default : (Color)reference!; return Unsafe.As<Color, T>(ref r); }
        if (typeof(T) == typeof(Vector2)) { var r = kind == BindingValueKind.Vector2 ? vector2 : kind == BindingValueKind.Null ? default : (Vector2)reference!; return Unsafe.As<Vector2, T>(ref r); }
        if (typeof(T) == typeof(Vector3)) { var r = kind == BindingValueKind.Vector3 ? vector3 : kind == BindingValueKind.Null ? default : (Vector3)reference!; return Unsafe.As<Vector3, T>(ref r); }
        // Has to come before the final cast, which would throw for a null when T is a non-nullable
        // value type such as an enum.
        if (kind == BindingValueKind.Null) return default!;
        if (reference is T t) return t;
        // Reached by inline kinds with a T not listed above, and by references of the wrong type.
        // An Int32 of 5 boxes and casts to int? or object, but asking for a string throws
        // InvalidCastException.
        return (T)ToObject()!;
    }

    /// <summary>The value as an object; inline kinds are boxed.</summary>
    public object? ToObject() => kind switch
    {
        BindingValueKind.Null => null,
        BindingValueKind.Boolean => boolean,
        BindingValueKind.Int32 => int32,
        BindingValueKind.Int64 => int64,
        BindingValueKind.Single => single,
        BindingValueKind.Double => float64,
        BindingValueKind.Color => color,
        BindingValueKind.Vector2 => vector2,
        BindingValueKind.Vector3 => vector3,
        _ => reference,
    };

    /// <summary>
    /// Any non-zero number is true, including 0.5 and NaN. Strings are not parsed here and throw
    /// InvalidCastException; DefaultConverter handles text separately.
    /// </summary>
    public bool ToBoolean() => kind switch
    {
        BindingValueKind.Boolean => boolean,
        BindingValueKind.Null => false,
        BindingValueKind.Int32 => int32 != 0,
        BindingValueKind.Int64 => int64 != 0,
        BindingValueKind.Single => single != 0,
        BindingValueKind.Double => float64 != 0,
        _ => (bool)reference!,
    };

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. The checked casts throw
    /// OverflowException for values out of range, such as the long 3000000000, and for NaN, instead
    /// of wrapping silently.
    /// </summary>
    public int ToInt32() => kind switch
    {
        BindingValueKind.Int32 => int32,
        BindingValueKind.Null => 0,
        BindingValueKind.Boolean => boolean ? 1 : 0,
        BindingValueKind.Int64 => checked((int)int64),
        BindingValueKind.Single => checked((int)Math.Round(single, MidpointRounding.ToEven)),
        BindingValueKind.Double => checked((int)Math.Round(float64, MidpointRounding.ToEven)),
        _ => (int)reference!,
    };

    /// <summary>
    /// Follows the rounding and overflow rules of ToInt32. An Int32 widens without loss.
    /// </summary>
    public long ToInt64() => kind switch
    {
        BindingValueKind.Int64 => int64,
        BindingValueKind.Null => 0,
        BindingValueKind.Boolean => boolean ? 1 : 0,
        BindingValueKind.Int32 => int32,
        BindingValueKind.Single => checked((long)Math.Round(single, MidpointRounding.ToEven)),
        BindingValueKind.Double => checked((long)Math.Round(float64, MidpointRounding.ToEven)),
        _ => (long)reference!,
    };

    /// <summary>
    /// Narrowing does not throw: the int 16777217 becomes 16777216, and a double beyond the float
    /// range becomes infinity.
    /// </summary>
    public float ToSingle() => kind switch
    {
        BindingValueKind.Single => single,
        BindingValueKind.Null => 0,
        BindingValueKind.Boolean => boolean ? 1 : 0,
        BindingValueKind.Int32 => int32,
        BindingValueKind.Int64 => int64,
        BindingValueKind.Double => (float)float64,
        _ => (float)reference!,
    };

    /// <summary>
    /// Int32 and Single convert exactly, while an Int64 beyond 2^53 in magnitude may be rounded.
    /// </summary>
    public double ToDouble() => kind switch
    {
        BindingValueKind.Double => float64,
        BindingValueKind.Null => 0,
        BindingValueKind.Boolean => boolean ? 1 : 0,
        BindingValueKind.Int32 => int32,
        BindingValueKind.Int64 => int64,
        BindingValueKind.Single => single,
        _ => (double)reference!,
    };

    /// <summary>
    /// Boolean counts as numeric, so DefaultConverter turns true into 1 through the To methods.
    /// Null does not count, although those methods read it as 0.
    /// </summary>
    public bool IsNumeric => kind is BindingValueKind.Boolean or BindingValueKind.Int32 or BindingValueKind.Int64
        or BindingValueKind.Single or BindingValueKind.Double;

    /// <summary>True when a property of <paramref name="type"/> can hold this value as it is.</summary>
    public bool IsAssignableTo(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(BindingValue) || type == typeof(object)) return true;
        // Null fits reference types and nullables only. Inline kinds match exactly, through an
        // interface of their type, or through its nullable: an Int32 fits int and int? but not
        // long, so DefaultConverter converts it in that case.
        return kind switch
        {
            BindingValueKind.Null => !type.IsValueType || Nullable.GetUnderlyingType(type) != null,
            BindingValueKind.String or BindingValueKind.Object => type.IsInstanceOfType(reference),
            _ => type == ValueType || type.IsAssignableFrom(ValueType) || Nullable.GetUnderlyingType(type) == ValueType,
        };
    }

    /// <summary>
    /// Kinds are compared first and nothing is converted, so Int32 1 and Int64 1 differ. Single and
    /// Double use Equals rather than ==, which makes NaN equal to NaN. Strings compare ordinally,
    /// and other objects by their own Equals.
    /// </summary>
    public bool Equals(BindingValue other)
    {
        if (kind != other.kind) return false;
        return kind switch
        {
            BindingValueKind.Null => true,
            BindingValueKind.Boolean => boolean == other.boolean,
            BindingValueKind.Int32 => int32 == other.int32,
            BindingValueKind.Int64 => int64 == other.int64,
            BindingValueKind.Single => single.Equals(other.single),
            BindingValueKind.Double => float64.Equals(other.float64),
            BindingValueKind.Color => color == other.color,
            BindingValueKind.Vector2 => vector2 == other.vector2,
            BindingValueKind.Vector3 => vector3 == other.vector3,
            BindingValueKind.String => string.Equals((string)reference!, (string?)other.reference, StringComparison.Ordinal),
            _ => Equals(reference, other.reference),
        };
    }

    public override bool Equals(object? obj) => obj is BindingValue other && Equals(other);

    /// <summary>
    /// Booleans and numbers hash the shared bytes through int64 and then mix in the kind: Int32 1
    /// gives 1 ^ 2 = 3, while Int64 1 gives 1 ^ 3 = 2. String hashes vary between processes, so
    /// results must not be stored.
    /// </summary>
    public override int GetHashCode() => kind switch
    {
        BindingValueKind.Null => 0,
        BindingValueKind.Color => color.GetHashCode(),
        BindingValueKind.Vector2 => vector2.GetHashCode(),
        BindingValueKind.Vector3 => vector3.GetHashCode(),
        BindingValueKind.String or BindingValueKind.Object => reference!.GetHashCode(),
        _ => int64.GetHashCode() ^ (int)kind,
    };

    /// <summary>
    /// Follows Equals, so two wrapped NaN values are equal here, unlike with the float operator.
    /// </summary>
    public static bool operator ==(BindingValue left, BindingValue right) => left.Equals(right);
    public static bool operator !=(BindingValue left, BindingValue right) => !left.Equals(right);

    /// <summary>The value's text form in the current culture; empty for null.</summary>
    public override string ToString() => ToString(null, CultureInfo.CurrentCulture);

    /// <summary>
    /// Format and provider reach numbers, vectors and formattable objects; booleans, colours and
    /// strings ignore them. A ToString override that returns null yields empty text.
    /// </summary>
    public string ToString(string? format, IFormatProvider? formatProvider) => kind switch
    {
        BindingValueKind.Null => "",
        BindingValueKind.Boolean => boolean.ToString(),
        BindingValueKind.Int32 => int32.ToString(format, formatProvider),
        BindingValueKind.Int64 => int64.ToString(format, formatProvider),
        BindingValueKind.Single => single.ToString(format, formatProvider),
        BindingValueKind.Double => float64.ToString(format, formatProvider),
        BindingValueKind.Color => color.ToString(),
        BindingValueKind.Vector2 => vector2.ToString(format, formatProvider),
        BindingValueKind.Vector3 => vector3.ToString(format, formatProvider),
        BindingValueKind.String => (string)reference!,
        _ => reference is IFormattable f ? f.ToString(format, formatProvider) : reference!.ToString() ?? "",
    };

    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        // Writes numbers, booleans and strings straight into the buffer without creating a string.
        // A false result means the buffer was too short, and string interpolation reacts to it by
        // growing the buffer and trying again.
        switch (kind)
        {
            case BindingValueKind.Null: charsWritten = 0; return true;
            case BindingValueKind.Boolean: return boolean.TryFormat(destination, out charsWritten);
            case BindingValueKind.Int32: return int32.TryFormat(destination, out charsWritten, format, provider);
            case BindingValueKind.Int64: return int64.TryFormat(destination, out charsWritten, format, provider);
            case BindingValueKind.Single: return single.TryFormat(destination, out charsWritten, format, provider);
            case BindingValueKind.Double: return float64.TryFormat(destination, out charsWritten, format, provider);
            case BindingValueKind.String:
                var s = (string)reference!;
                charsWritten = 0;
                // TryCopyTo copies nothing when the text does not fit, so the count stays 0 on
                // failure.
                if (!s.AsSpan().TryCopyTo(destination)) return false;
                charsWritten = s.Length;
                return true;
            default:
                if (reference is ISpanFormattable sf) return sf.TryFormat(destination, out charsWritten, format, provider);
                // Colours, vectors and objects without span formatting build a string first. An
                // empty format becomes null, the usual way to ask for the default format.
                var text = ToString(format.Length == 0 ? null : format.ToString(), provider);
                charsWritten = 0;
                if (!text.AsSpan().TryCopyTo(destination)) return false;
                charsWritten = text.Length;
                return true;
        }
    }
}
