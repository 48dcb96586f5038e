using System.Reflection;

namespace Marbleway.Engine;

/// <summary>
/// Names the type whose static Register() method adds an assembly's scenes and resources.
/// Hosts look for it when a scene is asked for by a name they do not know yet.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class GameContentAttribute(Type registrar) : Attribute
{
    public Type Registrar { get; } = registrar;

    internal static void RegisterLoadedContent()
    {
        var seen = new HashSet<string>();
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            if (!seen.Add(asm.FullName ?? "")) continue;
            foreach (var attr in asm.GetCustomAttributes<GameContentAttribute>())
                attr.Registrar.GetMethod("Register", BindingFlags.Public | BindingFlags.Static)?.Invoke(null, null);
            foreach (var reference in asm.GetReferencedAssemblies())
            {
                if (reference.Name is null || !reference.Name.StartsWith("Marbleway", StringComparison.Ordinal)) continue;
                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                }
                catch (IOException)
                {
                    // Not shipped beside us; nothing to register from it.
                }
            }
        }
    }
}
