namespace Alphabet.Game.Graphs.Runtime;

internal static class Arrays
{
    /// <summary>
    /// A new array of this length, or the one shared empty array when it is none: a template of many graphs makes many
    /// nodes at once, and most kinds lack some of parameters, outputs, flags or events.
    /// </summary>
    public static T[] OfLength<T>(int length) => length == 0 ? [] : new T[length];
}
