/*
 * Shows which engine folders lean on each other, so that cycles between them can be found and
 * traced to the members that cause them. The main loop passes the types that each engine type
 * names to Note, which unwraps them with Expand, maps them to folders with FolderOf and files them
 * in edges. BodyReferences supplies those found in method bodies and reads the opcodes table,
 * which must be filled before the loop. With --why the sites behind one edge are printed;
 * otherwise the edges and the cycles from StronglyConnected are.
 */
using System.Reflection;
using System.Reflection.Emit;

// The engine's folder dependency graph, read from the compiled assembly: a folder depends on another
// when one of its types names a type of the other in a signature, a base type or a method body.
// Prints each edge with its number of referencing members, then the groups of folders that form a
// cycle (strongly connected components of more than one folder).
// Run: dotnet run --project tools/engine-deps [-- --why FROM TO]
const string Root = "Granwalk.Engine.";
// DeclaredOnly keeps an inherited member from being counted again for each derived type.
const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

var assembly = Assembly.Load("Granwalk.Engine");
// Keyed by the unsigned 16-bit value, so a two-byte opcode is found under 0xFE00 plus its second
// byte, as BodyReferences builds it.
var opcodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
    .Select(f => (OpCode)f.GetValue(null)!)
    .ToDictionary(o => (ushort)o.Value);
var edges = new SortedDictionary<(string From, string To), SortedSet<string>>();

foreach (var type in assembly.GetTypes())
{
    var from = FolderOf(type);
    if (from is null)
    {
        continue;
    }

    // Records one use by the current type. References within the same folder are dropped, so an
    // edge never points to itself. Sites form a set: a member that names the same type twice
    // counts once, and so do overloads, which share a name.
    void Note(Type? target, string member)
    {
        foreach (var named in Expand(target))
        {
            var to = FolderOf(named);
            if (to is not null && to != from)
            {
                var key = (from, to);
                if (!edges.TryGetValue(key, out var sites))
                {
                    edges[key] = sites = [];
                }

                sites.Add($"{Outer(type).FullName}.{member} -> {named.FullName}");
            }
        }
    }

    Note(type.BaseType, "(base)");
    // GetInterfaces also returns interfaces inherited from a base type or another interface, so
    // these count here too.
    foreach (var face in type.GetInterfaces())
    {
        Note(face, "(interface)");
    }

    foreach (var field in type.GetFields(All))
    {
        Note(field.FieldType, field.Name);
    }

    foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
    {
        if (method is MethodInfo info)
        {
            Note(info.ReturnType, method.Name);
        }

        foreach (var parameter in method.GetParameters())
        {
            Note(parameter.ParameterType, method.Name);
        }

        foreach (var target in BodyReferences(method))
        {
            Note(target, method.Name);
        }
    }
}

if (args is ["--why", var whyFrom, var whyTo])
{
    foreach (var site in edges.GetValueOrDefault((whyFrom, whyTo)) ?? [])
    {
        Console.WriteLine(site);
    }

    return;
}

foreach (var ((edgeFrom, edgeTo), sites) in edges)
{
    Console.WriteLine($"{edgeFrom} -> {edgeTo} ({sites.Count})");
}

// A component of one folder is no cycle, since edges hold no self-references.
var cycles = StronglyConnected(edges.Keys).Where(c => c.Count > 1).ToList();
Console.WriteLine($"edges: {edges.Count}; folders in cycles: {cycles.Sum(c => c.Count)}; cycles: {cycles.Count}");
foreach (var cycle in cycles)
{
    Console.WriteLine("cycle: " + string.Join(" ", cycle.Order(StringComparer.Ordinal)));
}

static Type Outer(Type type) => type.DeclaringType is { } declaring ? Outer(declaring) : type;

// The engine's top folder a type lives in (sub-folders count as their parent); null outside the engine.
static string? FolderOf(Type type)
{
    var space = Outer(type).Namespace;
    // Root ends in a dot, so a type directly in Granwalk.Engine has no folder and gives null.
    // Granwalk.Engine.Physics.Shapes would give "Physics". The assembly check keeps out other
    // assemblies that use the same namespace prefix.
    if (space is null || !space.StartsWith(Root, StringComparison.Ordinal) || type.Assembly.GetName().Name != "Granwalk.Engine")
    {
        return null;
    }

    var rest = space[Root.Length..];
    var dot = rest.IndexOf('.', StringComparison.Ordinal);
    return dot < 0 ? rest : rest[..dot];
}

// A type with its element and generic argument types.
static IEnumerable<Type> Expand(Type? type)
{
    if (type is null || type.IsGenericParameter)
    {
        yield break;
    }

    // Arrays, by-ref types and pointers count only as what they hold: Dictionary<string, Foo[]>
    // yields Dictionary<,>, string and Foo.
    if (type.HasElementType)
    {
        foreach (var inner in Expand(type.GetElementType()))
        {
            yield return inner;
        }

        yield break;
    }

    yield return type.IsGenericType ? type.GetGenericTypeDefinition() : type;
    if (type.IsGenericType)
    {
        foreach (var argument in type.GetGenericArguments())
        {
            foreach (var inner in Expand(argument))
            {
                yield return inner;
            }
        }
    }
}

// The types a method body names through its type, field and method tokens.
IEnumerable<Type> BodyReferences(MethodBase method)
{
    // Abstract and extern methods have no IL body and yield nothing.
    var il = method.GetMethodBody()?.GetILAsByteArray();
    if (il is null)
    {
        yield break;
    }

    var module = method.Module;
    // Tokens inside generic code can refer to type parameters, which ResolveMember needs these
    // arguments to resolve.
    var typeArgs = method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : null;
    var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
    var at = 0;
    while (at < il.Length)
    {
        ushort value = il[at++];
        if (value == 0xFE)
        {
            value = (ushort)(0xFE00 | il[at++]);
        }

        // Each operand must be skipped by its exact size; one wrong step would make the next
        // operand byte read as an opcode.
        var code = opcodes[value];
        switch (code.OperandType)
        {
            case OperandType.InlineType or OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok:
                // A field or method token counts as a use of the type that declares it.
                var member = Resolve(module, BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                if (member is Type resolved)
                {
                    yield return resolved;
                }
                else if (member?.DeclaringType is { } declaring)
                {
                    yield return declaring;
                }

                at += 4;
                break;
            case OperandType.InlineSwitch:
                // A switch holds a four-byte count and then that many four-byte targets: 3 targets
                // take 4 + 12 = 16 bytes.
                at += 4 + (4 * BitConverter.ToInt32(il, at));
                break;
            case OperandType.InlineI8 or OperandType.InlineR:
                at += 8;
                break;
            case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                at += 1;
                break;
            case OperandType.InlineVar:
                at += 2;
                break;
            case OperandType.InlineNone:
                break;
            default:
                at += 4;
                break;
        }
    }
}

static MemberInfo? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
{
    try
    {
        return module.ResolveMember(token, typeArgs, methodArgs);
    }
    catch (ArgumentException)
    {
        // A token that can't be resolved adds no reference, and the caller still steps over its
        // four bytes.
        return null;
    }
}

// Tarjan's strongly connected components over the folder graph.
static List<List<string>> StronglyConnected(IEnumerable<(string From, string To)> edgeList)
{
    var next = edgeList.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).ToList());
    // Ordinal order makes the visits start from the same folders on each run. Nodes include
    // folders that are only pointed to, which have no entry in next.
    var nodes = edgeList.SelectMany(e => new[] { e.From, e.To }).Distinct().Order(StringComparer.Ordinal).ToList();
    var index = new Dictionary<string, int>();
    var low = new Dictionary<string, int>();
    var stack = new Stack<string>();
    var onStack = new HashSet<string>();
    var result = new List<List<string>>();

    void Visit(string node)
    {
        // The count is read before the node is added, so the first folder gets 0, the next 1.
        index[node] = low[node] = index.Count;
        stack.Push(node);
        onStack.Add(node);
        foreach (var to in next.GetValueOrDefault(node) ?? [])
        {
            if (!index.ContainsKey(to))
            {
                Visit(to);
                low[node] = Math.Min(low[node], low[to]);
            }
            else if (onStack.Contains(to) && index.TryGetValue(to, out var seen))
            {
                low[node] = Math.Min(low[node], seen);
            }
        }

        // Nothing below reached an earlier folder, so this node heads its component and all above
        // it on the stack belongs to it. With A -> B, B -> A and B -> C, C closes alone, B's low
        // drops to 0, and A then pops B and itself.
        if (low[node] == index[node])
        {
            var component = new List<string>();
            string popped;
            do
            {
                popped = stack.Pop();
                onStack.Remove(popped);
                component.Add(popped);
            }
            while (popped != node);
            result.Add(component);
        }
    }

    foreach (var node in nodes)
    {
        if (!index.ContainsKey(node))
        {
            Visit(node);
        }
    }

    return result;
}
