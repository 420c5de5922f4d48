using System.Reflection;

namespace Mainline.Engine;

/// <summary>
/// Marks a static method that puts a class's process-wide state back to its start value.
/// A new host runs all of them, so that each host starts a fresh "process".
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ProcessResetAttribute : Attribute { }

public static class ProcessReset
{
    private static List<MethodInfo>? s_methods;
    private static int s_assemblyCount;

    /// <summary>Runs every [ProcessReset] method in the loaded Mainline assemblies.</summary>
    public static void ResetAll()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (s_methods is null || assemblies.Length != s_assemblyCount)
        {
            s_assemblyCount = assemblies.Length;
            s_methods = new List<MethodInfo>();
            foreach (var asm in assemblies)
            {
                var name = asm.GetName().Name ?? "";
                if (!name.StartsWith("Mainline", StringComparison.Ordinal)) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var type in types)
                    foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (m.GetCustomAttribute<ProcessResetAttribute>() is not null && m.GetParameters().Length == 0)
                            s_methods.Add(m);
            }
        }
        foreach (var m in s_methods) m.Invoke(null, null);
    }
}
