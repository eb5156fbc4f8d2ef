using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Velmora.Generators;

/// <summary>
/// Writes the by-name property accessors that bindings use, so no property is read through reflection at run
/// time. Covered: classes of the compilation that derive from a bindable base, implement the framework's
/// INotifyPropertyChanged or carry [Bindable], and every type named by an assembly-level [BindableType(typeof(T))]
/// (engine controls). The accessors register from a module initializer when the assembly loads.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindableAccessorGenerator : IIncrementalGenerator
{
    private const string Namespace = "Tessary.DataBinding";
    private const string BindableAttribute = Namespace + ".BindableAttribute";
    private const string BindableTypeAttribute = Namespace + ".BindableTypeAttribute";
    private const string NotifyInterface = Namespace + ".INotifyPropertyChanged";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var declared = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax,
                static (ctx, ct) => Describe(ctx.SemanticModel.GetDeclaredSymbol((ClassDeclarationSyntax)ctx.Node, ct) as INamedTypeSymbol, declaredOnly: true))
            .Where(static t => t != null)
            .Select(static (t, _) => t!);

        var listed = context.CompilationProvider.Select(static (compilation, _) =>
        {
            var result = new List<TypeModel>();
            foreach (var attribute in compilation.Assembly.GetAttributes())
            {
                if (attribute.AttributeClass?.ToDisplayString() != BindableTypeAttribute) continue;
                foreach (var argument in attribute.ConstructorArguments)
                {
                    var values = argument.Kind == TypedConstantKind.Array ? argument.Values : ImmutableArray.Create(argument);
                    foreach (var value in values)
                    {
                        if (value.Value is INamedTypeSymbol type)
                        {
                            var model = Describe(type, declaredOnly: false, listed: true);
                            if (model != null) result.Add(model);
                        }
                    }
                }
            }
            return result.ToImmutableArray();
        });

        // Assemblies below the binding framework (rules, story) have no registry to fill: nothing to write there.
        var hasRegistry = context.CompilationProvider.Select(static (compilation, _) =>
            compilation.GetTypeByMetadataName("Tessary.DataBinding.PropertyRegistry") != null);
        var all = declared.Collect().Combine(listed).Combine(hasRegistry);
        context.RegisterSourceOutput(all, static (spc, pair) =>
        {
            if (pair.Right) Emit(spc, pair.Left.Left, pair.Left.Right);
        });
    }

    private static TypeModel? Describe(INamedTypeSymbol? type, bool declaredOnly, bool listed = false)
    {
        if (type == null || type.TypeKind != TypeKind.Class || type.IsStatic || type.IsGenericType || type.IsFileLocal) return null;
        if (IsFlagged(type)) return null;
        if (!listed && !IsBindable(type)) return null;
        if (!IsAccessible(type)) return null;
        var properties = new List<PropertyModel>();
        var seen = new HashSet<string>();
        for (var t = type; t != null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
        {
            foreach (var member in t.GetMembers())
            {
                if (member is not IPropertySymbol p || p.IsStatic || p.IsIndexer || p.DeclaredAccessibility != Accessibility.Public) continue;
                if (p.ReturnsByRef || p.ReturnsByRefReadonly || p.Type.IsRefLikeType || p.Type.TypeKind == TypeKind.Pointer) continue;
                if (p.Type is ITypeParameterSymbol || !IsAccessible(p.Type) || IsFlagged(p)) continue;
                if (!seen.Add(p.Name)) continue;
                bool canRead = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                bool canWrite = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                if (!canRead && !canWrite) continue;
                var typeName = p.Type.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
                properties.Add(new PropertyModel(p.Name, typeName, canRead, canWrite));
            }
            if (declaredOnly) break;
        }
        return new TypeModel(type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat), properties.ToImmutableArray());
    }

    // Touching an obsolete or experimental member would put a warning (an error in this build) into generated code;
    // flagged properties are not bound, flagged types get the run-time metadata fallback.
    private static bool IsFlagged(ISymbol symbol) => symbol.GetAttributes().Any(a =>
        a.AttributeClass?.ToDisplayString() is "System.ObsoleteAttribute" or "System.Diagnostics.CodeAnalysis.ExperimentalAttribute");

    private static bool IsBindable(INamedTypeSymbol type)
    {
        if (type.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == BindableAttribute)) return true;
        return type.AllInterfaces.Any(i => i.ToDisplayString() == NotifyInterface);
    }

    private static bool IsAccessible(ITypeSymbol type)
    {
        switch (type)
        {
            case IArrayTypeSymbol array: return IsAccessible(array.ElementType);
            case INamedTypeSymbol named:
                for (ISymbol? s = named; s is INamedTypeSymbol n; s = n.ContainingType)
                {
                    if (n.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal or Accessibility.NotApplicable)) return false;
                }
                return named.TypeArguments.All(IsAccessible);
            case ITypeParameterSymbol: return false;
            default: return true;
        }
    }

    private static void Emit(SourceProductionContext context, ImmutableArray<TypeModel> declared, ImmutableArray<TypeModel> listed)
    {
        var types = new Dictionary<string, TypeModel>();
        foreach (var t in listed) types[t.Name] = t;
        foreach (var t in declared) if (!types.ContainsKey(t.Name)) types[t.Name] = t; // partial classes appear once per part
        if (types.Count == 0) return;

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("namespace Tessary.DataBinding.Generated");
        sb.AppendLine("{");
        sb.AppendLine("    internal static class BindableAccessorRegistration");
        sb.AppendLine("    {");
        sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("        internal static void Register()");
        sb.AppendLine("        {");
        foreach (var type in types.Values.OrderBy(t => t.Name, System.StringComparer.Ordinal))
        {
            sb.Append("            global::Tessary.DataBinding.PropertyRegistry.Register(typeof(").Append(type.Name).AppendLine("), new global::Tessary.DataBinding.PropertyAccessor[]");
            sb.AppendLine("            {");
            foreach (var p in type.Properties)
            {
                sb.Append("                new global::Tessary.DataBinding.PropertyAccessor<").Append(type.Name).Append(", ").Append(p.TypeName).Append(">(\"")
                    .Append(p.Name).Append("\", ")
                    .Append(p.CanRead ? "static o => o." + Escape(p.Name) : "null").Append(", ")
                    .Append(p.CanWrite ? "static (o, v) => o." + Escape(p.Name) + " = v" : "null").AppendLine("),");
            }
            sb.AppendLine("            });");
        }
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        context.AddSource("BindableAccessors.g.cs", sb.ToString());
    }

    private static string Escape(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private sealed record PropertyModel(string Name, string TypeName, bool CanRead, bool CanWrite);

    private sealed record TypeModel(string Name, ImmutableArray<PropertyModel> Properties)
    {
        public bool Equals(TypeModel? other) => other != null && Name == other.Name && Properties.SequenceEqual(other.Properties);
        public override int GetHashCode() => Name.GetHashCode();
    }
}
