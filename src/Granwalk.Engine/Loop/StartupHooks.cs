using System.Reflection;
using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Loop;

/// <summary>When a start-up hook runs.</summary>
public enum StartupTiming
{
    /// <summary>Before the first scene loads.</summary>
    BeforeFirstScene,

    /// <summary>Right after the first scene has loaded and activated.</summary>
    AfterFirstScene,
}

/// <summary>Marks a static parameterless method to run once per run at the given start-up moment.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupHookAttribute(StartupTiming timing) : Attribute
{
    /// <summary>When the method runs.</summary>
    public StartupTiming Timing { get; } = timing;
}

/// <summary>
/// Finds and runs the start-up hooks of every loaded assembly of the engine's family (the same
/// <see cref="ComponentRegistry.AssemblyPrefix"/> the component registry searches). Each assembly is searched once per
/// process, in its metadata rather than by loading its types (that scan was a noticeable part of the
/// start): later runs reuse what it found.
/// </summary>
public static class StartupHooks
{
    // Process-wide on purpose: the hooks an assembly declares are the same for every run; the runs' workers read it under its lock.
    private static readonly Dictionary<Assembly, (MethodInfo Method, StartupTiming Timing)[]> s_found = [];

    /// <summary>Runs every hook of the timing, in assembly then declaration order; a hook that throws is logged.</summary>
    public static void Run(StartupTiming timing)
    {
        foreach (var method in Find(timing))
        {
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
        }
    }

    /// <summary>
    /// Finds the hooks of the loaded assemblies without running any, so that <see cref="Run"/> finds
    /// them ready. Any thread: the game calls it on a worker while the window opens.
    /// </summary>
    public static void Prepare() => Find(StartupTiming.BeforeFirstScene);

    private static List<MethodInfo> Find(StartupTiming timing)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && ComponentRegistry.IsOfFamily(a))
            .OrderBy(a => a.GetName().Name, StringComparer.Ordinal);
        var methods = new List<MethodInfo>();
        foreach (var assembly in assemblies)
        {
            lock (s_found)
            {
                if (!s_found.TryGetValue(assembly, out var hooks))
                {
                    hooks = [.. HooksOf(assembly)];
                    s_found[assembly] = hooks;
                }

                methods.AddRange(hooks.Where(h => h.Timing == timing).Select(h => h.Method));
            }
        }

        return methods;
    }

    private static IEnumerable<(MethodInfo, StartupTiming)> HooksOf(Assembly assembly)
    {
        foreach (var type in TypesWithHooks(assembly))
        {
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.GetCustomAttribute<StartupHookAttribute>() is { } hook && method.GetParameters().Length == 0)
                {
                    yield return (method, hook.Timing);
                }
            }
        }
    }

    /// <summary>
    /// The types declaring a hook, found in the assembly's metadata so that only they load; every type
    /// when the assembly has no file to read.
    /// </summary>
    private static IEnumerable<Type> TypesWithHooks(Assembly assembly)
    {
        if (TypeTable.MethodsMarkedWith(assembly, typeof(StartupHookAttribute)) is { } marked)
        {
            return marked.Select(m => m.TypeFullName).Distinct().Select(name => assembly.GetType(name)).OfType<Type>();
        }

        return ComponentRegistry.LoadableTypes(assembly);
    }
}
