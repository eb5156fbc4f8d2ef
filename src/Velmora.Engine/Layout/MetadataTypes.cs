using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Velmora.Engine;

/// <summary>
/// Type names read from an assembly's metadata without loading its types: loading them all would load every library
/// they mention as a base or interface, used or not.
/// </summary>
public static class MetadataTypes
{
    /// <summary>
    /// Full names (nested types joined with '+') of the concrete, non-generic types that carry an attribute of the given
    /// simple name; null when the assembly has no file to read (loaded from bytes), so the caller falls back to reflection.
    /// </summary>
    public static List<string>? WithAttribute(Assembly assembly, string attributeName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(attributeName);
        string location = assembly.IsDynamic ? "" : assembly.Location;
        if (string.IsNullOrEmpty(location) || !File.Exists(location)) return null;
        using var stream = File.OpenRead(location);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var names = new List<string>();
        foreach (var handle in reader.TypeDefinitions)
        {
            var definition = reader.GetTypeDefinition(handle);
            if ((definition.Attributes & TypeAttributes.Abstract) != 0 || definition.GetGenericParameters().Count > 0) continue;
            foreach (var attributeHandle in definition.GetCustomAttributes())
            {
                if (!string.Equals(AttributeTypeName(reader, reader.GetCustomAttribute(attributeHandle)), attributeName, StringComparison.Ordinal)) continue;
                names.Add(FullName(reader, definition));
                break;
            }
        }
        return names;
    }

    internal static string FullName(MetadataReader reader, TypeDefinition definition)
    {
        string name = reader.GetString(definition.Name);
        var declaring = definition.GetDeclaringType();
        if (!declaring.IsNil) return FullName(reader, reader.GetTypeDefinition(declaring)) + "+" + name;
        string ns = reader.GetString(definition.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static string? AttributeTypeName(MetadataReader reader, CustomAttribute attribute)
    {
        EntityHandle type = attribute.Constructor.Kind switch
        {
            HandleKind.MethodDefinition => reader.GetMethodDefinition((MethodDefinitionHandle)attribute.Constructor).GetDeclaringType(),
            HandleKind.MemberReference => reader.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent,
            _ => default,
        };
        if (type.IsNil) return null;
        return type.Kind switch
        {
            HandleKind.TypeDefinition => reader.GetString(reader.GetTypeDefinition((TypeDefinitionHandle)type).Name),
            HandleKind.TypeReference => reader.GetString(reader.GetTypeReference((TypeReferenceHandle)type).Name),
            _ => null,
        };
    }
}
