using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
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

    /// <summary>
    /// Looks the class up now (a load does it for every registered class, <see cref="ComponentRegistry.LearnFrameCalls"/>):
    /// the lookup goes through reflection, tens of microseconds a class, which the first frame a new kind is in would
    /// otherwise pay.
    /// </summary>
    public static void Learn([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type) => Has(type, FrameCall.Update);

    /// <summary>Whether the class has been looked up already.</summary>
    public static bool Knows(Type type) => Calls.ContainsKey(type);

    public static bool Has([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, FrameCall call)
    {
        if (!Calls.TryGetValue(type, out var calls)) Calls[type] = calls = Find(type);
        return (calls & (1 << (int)call)) != 0;
    }

    private static int Find([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        int calls = 0;
        if (Overrides(type, nameof(Component.Update))) calls |= 1 << (int)FrameCall.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) calls |= 1 << (int)FrameCall.LateUpdate;
        if (Overrides(type, nameof(Component.FixedUpdate))) calls |= 1 << (int)FrameCall.FixedUpdate;
        return calls;
    }

    /// <summary>
    /// Whether some class between the type and <see cref="Component"/> overrides the call. The calls are public, so
    /// the public method found is the most derived; <see cref="Component"/> keeps every subclass's public methods
    /// for this in an ahead-of-time build.
    /// </summary>
    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component);
    }
}
