using System.Reflection;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Content;

/// <summary>
/// Finds the component and settings-asset types that content names. A type is found by its short
/// name ("Mover"; the game's own types sit in the global namespace) or by its full name
/// ("Granwalk.Engine.UI.Image") when two share a short name. Covers every loaded assembly of the
/// engine's own family (the first part of its assembly name, <see cref="AssemblyPrefix"/>) and the
/// family's assemblies they reference. The index of names is built on first use from the assemblies'
/// metadata, so a type loads only when content names it, and rebuilt when more assemblies load;
/// lookups after that are one dictionary read.
/// </summary>
public static class ComponentRegistry
{
    /// <summary>The name start of the assemblies searched: the engine's own family, whatever the game is called.</summary>
    public static readonly string AssemblyPrefix = typeof(ComponentRegistry).Assembly.GetName().Name!.Split('.')[0];

    // Process-wide on purpose: the type index of the loaded assemblies serves every run.
    private static readonly Lock s_gate = new();
    private static Dictionary<string, TypeEntry[]>? s_byName;

    static ComponentRegistry()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, args) =>
        {
            if (IsOfFamily(args.LoadedAssembly))
            {
                Volatile.Write(ref s_byName, null);
            }
        };
    }

    /// <summary>
    /// Builds the index of names now, so that the first lookup finds it ready. Any thread: the game
    /// calls it on a worker while the window opens; a lookup meanwhile waits for it.
    /// </summary>
    public static void Prepare() => Index();

    /// <summary>The non-abstract component type named <paramref name="name"/>; see <see cref="TryResolve"/>.</summary>
    public static Type? FindComponent(string name) => TryResolve(name, typeof(Component), out var type, out _) ? type : null;

    /// <summary>
    /// Resolves a type name among the non-abstract subclasses of <paramref name="baseType"/> (a
    /// component or settings-asset base). False with <paramref name="problem"/> saying why when the
    /// name is unknown or names two types.
    /// </summary>
    public static bool TryResolve(string name, Type baseType, out Type? type, out string problem)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        type = null;
        problem = "";
        var index = Index();
        var candidates = new List<Type>();
        if (index.TryGetValue(name, out var entries))
        {
            foreach (var entry in entries)
            {
                if (entry.Type is { } candidate && baseType.IsAssignableFrom(candidate))
                {
                    candidates.Add(candidate);
                }
            }
        }

        if (candidates.Count == 1)
        {
            type = candidates[0];
            return true;
        }

        var kind = baseType == typeof(Component) ? "component type" : baseType.Name + " type";
        problem = candidates.Count == 0
            ? $"unknown {kind} \"{name}\""
            : $"ambiguous {kind} \"{name}\": {string.Join(" and ", candidates.ConvertAll(DisplayName).Order(StringComparer.Ordinal))}";
        return false;
    }

    private static string DisplayName(Type type) => type.FullName?.Replace('+', '.') ?? type.Name;

    private static Dictionary<string, TypeEntry[]> Index()
    {
        var index = Volatile.Read(ref s_byName);
        if (index is not null)
        {
            return index;
        }

        lock (s_gate)
        {
            // Another run's worker may have built it while this one waited.
            index = Volatile.Read(ref s_byName) ?? Build();
            Volatile.Write(ref s_byName, index);
            return index;
        }
    }

    private static Dictionary<string, TypeEntry[]> Build()
    {
        var assemblies = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (IsOfFamily(assembly) && seen.Add(assembly.FullName ?? assembly.GetName().Name!))
            {
                pending.Enqueue(assembly);
            }
        }

        if (Assembly.GetEntryAssembly() is { } entry && seen.Add(entry.FullName ?? entry.GetName().Name!))
        {
            pending.Enqueue(entry);
        }

        // Assemblies beside the binaries that nothing has touched yet (the game's, under a test host).
        // A file of the family's name may be no assembly of it: the published game's ahead-of-time
        // image is named after the game but is a "ManifestMetadata" that cannot load (and a failed
        // load is a costly first exception at start).
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, AssemblyPrefix + "*.dll"))
        {
            if (AssemblyName.GetAssemblyName(file) is { Name: { } fileName } name && fileName.StartsWith(AssemblyPrefix, StringComparison.Ordinal)
                && !seen.Contains(name.FullName) && TryLoad(name) is { } assembly && seen.Add(assembly.FullName ?? assembly.GetName().Name!))
            {
                pending.Enqueue(assembly);
            }
        }

        // Game assemblies load lazily; follow references so content can name their types before first use.
        while (pending.TryDequeue(out var assembly))
        {
            if (IsOfFamily(assembly))
            {
                assemblies.Add(assembly);
            }

            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name is { } refName && refName.StartsWith(AssemblyPrefix, StringComparison.Ordinal) && seen.Add(reference.FullName)
                    && TryLoad(reference) is { } loaded)
                {
                    pending.Enqueue(loaded);
                }
            }
        }

        var lists = new Dictionary<string, List<TypeEntry>>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (TypeTable.TypesOf(assembly) is { } rows)
            {
                foreach (var row in rows)
                {
                    if (row.Concrete)
                    {
                        Add(lists, row.Name, row.FullName.Replace('+', '.'), new TypeEntry(assembly, row.FullName));
                    }
                }

                continue;
            }

            foreach (var type in LoadableTypes(assembly))
            {
                if (!type.IsAbstract && !type.ContainsGenericParameters && (typeof(Component).IsAssignableFrom(type) || typeof(ScriptableAsset).IsAssignableFrom(type)))
                {
                    Add(lists, type.Name, DisplayName(type), new TypeEntry(assembly, type.FullName!, type));
                }
            }
        }

        var index = new Dictionary<string, TypeEntry[]>(lists.Count, StringComparer.Ordinal);
        foreach (var (name, entries) in lists)
        {
            index[name] = [.. entries];
        }

        return index;
    }

    /// <summary>Files the entry under its short name and, when that differs, its full name.</summary>
    private static void Add(Dictionary<string, List<TypeEntry>> lists, string name, string fullName, TypeEntry entry)
    {
        AddUnder(lists, name, entry);
        if (fullName != name)
        {
            AddUnder(lists, fullName, entry);
        }
    }

    private static void AddUnder(Dictionary<string, List<TypeEntry>> lists, string name, TypeEntry entry)
    {
        if (!lists.TryGetValue(name, out var list))
        {
            list = [];
            lists[name] = list;
        }

        list.Add(entry);
    }

    private static Assembly? TryLoad(AssemblyName name)
    {
        try
        {
            return Assembly.Load(name);
        }
        catch (IOException)
        {
            // An assembly missing from the output folder simply contributes no types.
            return null;
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>The assembly's types by reflection, leaving out those that cannot load.</summary>
    internal static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return Array.FindAll(e.Types, t => t is not null)!;
        }
    }

    /// <summary>Whether the assembly is of the engine's family (its name starts with <see cref="AssemblyPrefix"/>).</summary>
    internal static bool IsOfFamily(Assembly assembly) => assembly.GetName().Name?.StartsWith(AssemblyPrefix, StringComparison.Ordinal) == true;

    /// <summary>A type known by name, loaded the first time a lookup needs it; null when it cannot load.</summary>
    private sealed class TypeEntry(Assembly assembly, string fullName, Type? type = null)
    {
        private Type? _type = type;
        private bool _tried = type is not null;

        public Type? Type
        {
            get
            {
                if (!_tried)
                {
                    _type = Load();
                    _tried = true;
                }

                return _type;
            }
        }

        private Type? Load()
        {
            try
            {
                return assembly.GetType(fullName);
            }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException)
            {
                // As a type that GetTypes could not load: it names nothing.
                return null;
            }
        }
    }
}
