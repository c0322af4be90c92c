using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Granwalk.Engine.Platform;

/// <summary>
/// An assembly's types and method attributes read from the metadata tables of its file, without
/// loading a single type: what the start would otherwise pay for <see cref="Assembly.GetTypes"/> on
/// every game type just to find the few that content names or that hold start-up hooks. Main thread
/// or any; each call reads the file anew (about a millisecond for the game's assembly).
/// </summary>
internal static class TypeTable
{
    /// <summary>A type's name as reflection gives it to <see cref="Assembly.GetType(string)"/> ('+' before nested names).</summary>
    internal readonly record struct TypeRow(string FullName, string Name, bool Concrete);

    /// <summary>
    /// The assembly's non-generic types, or null when it has no file to read (loaded from bytes, or
    /// bundled): the caller then falls back to reflection.
    /// </summary>
    public static List<TypeRow>? TypesOf(Assembly assembly) => Read(assembly, reader =>
    {
        var rows = new List<TypeRow>(reader.TypeDefinitions.Count);
        foreach (var handle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(handle);
            if (type.GetGenericParameters().Count > 0)
            {
                continue;
            }

            var concrete = (type.Attributes & TypeAttributes.Abstract) == 0;
            rows.Add(new TypeRow(FullName(reader, type), reader.GetString(type.Name), concrete));
        }

        return rows;
    });

    /// <summary>
    /// The methods carrying the attribute <paramref name="attribute"/> (matched by namespace and
    /// name, declared here or in a referenced assembly), as (declaring type, method name) in
    /// declaration order; null when the assembly has no file to read.
    /// </summary>
    public static List<(string TypeFullName, string MethodName)>? MethodsMarkedWith(Assembly assembly, Type attribute) => Read(assembly, reader =>
    {
        var marked = new List<(int Row, string Type, string Method)>();
        foreach (var handle in reader.CustomAttributes)
        {
            var row = reader.GetCustomAttribute(handle);
            if (row.Parent.Kind != HandleKind.MethodDefinition || !IsOf(reader, row.Constructor, attribute))
            {
                continue;
            }

            var methodHandle = (MethodDefinitionHandle)row.Parent;
            var method = reader.GetMethodDefinition(methodHandle);
            var declaring = reader.GetTypeDefinition(method.GetDeclaringType());
            marked.Add((MetadataTokens.GetRowNumber(methodHandle), FullName(reader, declaring), reader.GetString(method.Name)));
        }

        marked.Sort((a, b) => a.Row.CompareTo(b.Row));
        return marked.ConvertAll(m => (m.Type, m.Method));
    });

    private static T? Read<T>(Assembly assembly, Func<MetadataReader, T> read)
        where T : class
    {
        if (assembly.IsDynamic || assembly.Location is not { Length: > 0 } path || !File.Exists(path))
        {
            return null;
        }

        using var stream = File.OpenRead(path);
        using var file = new PEReader(stream);
        return file.HasMetadata ? read(file.GetMetadataReader()) : null;
    }

    private static bool IsOf(MetadataReader reader, EntityHandle constructor, Type attribute)
    {
        EntityHandle owner;
        switch (constructor.Kind)
        {
            case HandleKind.MethodDefinition:
                owner = reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType();
                break;
            case HandleKind.MemberReference:
                owner = reader.GetMemberReference((MemberReferenceHandle)constructor).Parent;
                break;
            default:
                return false;
        }

        return owner.Kind switch
        {
            HandleKind.TypeDefinition => reader.GetTypeDefinition((TypeDefinitionHandle)owner) is var t
                && reader.StringComparer.Equals(t.Name, attribute.Name) && reader.StringComparer.Equals(t.Namespace, attribute.Namespace ?? ""),
            HandleKind.TypeReference => reader.GetTypeReference((TypeReferenceHandle)owner) is var r
                && reader.StringComparer.Equals(r.Name, attribute.Name) && reader.StringComparer.Equals(r.Namespace, attribute.Namespace ?? ""),
            _ => false,
        };
    }

    private static string FullName(MetadataReader reader, TypeDefinition type)
    {
        var name = reader.GetString(type.Name);
        var outer = type.GetDeclaringType();
        if (!outer.IsNil)
        {
            return FullName(reader, reader.GetTypeDefinition(outer)) + "+" + name;
        }

        var space = reader.GetString(type.Namespace);
        return space.Length == 0 ? name : space + "." + name;
    }
}
