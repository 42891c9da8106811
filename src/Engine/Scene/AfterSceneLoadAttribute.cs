using System.Reflection;
using Engine.Logging;

namespace Engine.Scene;

/// <summary>
/// Marks a static parameterless method that the host runs once after the scene has loaded, before
/// the scene's components start: the place where platform services register themselves.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class AfterSceneLoadAttribute : Attribute
{
    /// <summary>
    /// Runs every marked method of the given assemblies, each once, in a stable order (assembly,
    /// type and method name). A method that throws is logged and the others still run.
    /// </summary>
    public static int RunAll(IEnumerable<Assembly> assemblies)
    {
        var methods = assemblies
            .Distinct()
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<AfterSceneLoadAttribute>() != null)
            .OrderBy(m => m.DeclaringType!.Assembly.GetName().Name, StringComparer.Ordinal)
            .ThenBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
            .ThenBy(m => m.Name, StringComparer.Ordinal)
            .ToArray();
        foreach (var method in methods)
        {
            if (method.GetParameters().Length != 0)
            {
                EngineLog.Error($"{method.DeclaringType!.FullName}.{method.Name} is marked to run after the scene loads but takes parameters; skipped.");
                continue;
            }

            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Exception(e.InnerException ?? e);
            }
        }

        return methods.Length;
    }
}
