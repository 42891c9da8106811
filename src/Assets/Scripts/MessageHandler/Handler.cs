using System.Reflection;

namespace Assets.Scripts.MessageHandler;

/// <summary>
/// The registry of bridge handlers: one instance per bridge method, created once before the first
/// lookup from the classes of this module marked with <see cref="HandlerAttribute"/>, and kept for
/// the process. Names are compared exactly. Main thread only.
/// </summary>
public static partial class Handler
{
    private static Dictionary<string, BaseHandler>? handlers;

    /// <summary>The registered handler of a bridge method.</summary>
    public static BaseHandler Query(string? method)
    {
        ArgumentNullException.ThrowIfNull(method);
        handlers ??= Build();
        return handlers.TryGetValue(method, out var handler)
            ? handler
            : throw new KeyNotFoundException("还未实现的处理器" + BridgeLogText.Clip(method)); // the page chose the name, and its length
    }

    private static Dictionary<string, BaseHandler> Build()
    {
        var built = new Dictionary<string, BaseHandler>(StringComparer.Ordinal);
        foreach (var type in typeof(Handler).Assembly.GetTypes())
        {
            var mark = type.GetCustomAttribute<HandlerAttribute>(inherit: false);
            if (mark == null)
            {
                continue;
            }

            if (!BridgeMethods.Contains(mark.name))
            {
                throw new InvalidOperationException($"{type.Name} is marked with \"{mark.name}\", which is not a bridge method.");
            }

            var handler = Activator.CreateInstance(type) as BaseHandler
                ?? throw new InvalidOperationException($"{type.Name} is not a bridge handler.");
            if (!built.TryAdd(mark.name, handler))
            {
                throw new InvalidOperationException($"Two handlers are marked with \"{mark.name}\".");
            }
        }

        return built;
    }
}
