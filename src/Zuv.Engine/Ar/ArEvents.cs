using Zuv.Engine.Scene;

namespace Zuv.Engine.Ar;

/// <summary>Raises an event handler by handler, each guarded: a failing handler is logged and the others still run.</summary>
internal static class ArEvents
{
    public static void Raise<T>(Action<T>? handlers, T arg, string what)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
            World.Guard(what, () => ((Action<T>)h)(arg));
    }
}
