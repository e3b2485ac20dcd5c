using System.Collections.Concurrent;
using System.Reflection;

namespace Alphabet.Engine;

internal enum FrameCall { Update, LateUpdate, FixedUpdate }

/// <summary>
/// Per component type, once: which frame calls it has code for. Most components have none, and calling their
/// empty methods hundreds of times a frame is most of what the frame passes cost.
/// </summary>
internal static class FrameCallTable
{
    private static readonly ConcurrentDictionary<Type, int> Calls = new();

    public static bool Has(Type type, FrameCall call) => (Calls.GetOrAdd(type, Find) & (1 << (int)call)) != 0;

    private static int Find(Type type)
    {
        int calls = 0;
        if (Overrides(type, nameof(Component.Update))) calls |= 1 << (int)FrameCall.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) calls |= 1 << (int)FrameCall.LateUpdate;
        if (Overrides(type, nameof(Component.FixedUpdate))) calls |= 1 << (int)FrameCall.FixedUpdate;
        return calls;
    }

    /// <summary>Whether some class between the type and <see cref="Component"/> overrides the call.</summary>
    private static bool Overrides(Type type, string name)
    {
        const BindingFlags own = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, own, Type.EmptyTypes);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
