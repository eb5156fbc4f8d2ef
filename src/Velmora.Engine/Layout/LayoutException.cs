namespace Velmora.Engine;

/// <summary>A scene or template file that cannot be built; the message names the file, the object path and the fault.</summary>
public sealed class LayoutException : Exception
{
    public LayoutException(string message) : base(message) { }
    public LayoutException(string message, Exception inner) : base(message, inner) { }
    public LayoutException() { }
}

/// <summary>Marks a non-public field that layout files may set and that copies of an object carry over.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute;
