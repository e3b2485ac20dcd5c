/*
 * Keeps a load fault both as one finished message, which the constructor has Format build for the
 * base class, and as its separate parts, fixed from then on.
 */
namespace Alphabet.Engine.SceneData;

/// <summary>
/// Bad scene data: one message naming the file and, where they apply, the object, the component and the field.
/// </summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string file, string problem, string? obj = null, string? component = null, string? field = null, Exception? inner = null)
        : base(Format(file, problem, obj, component, field), inner)
    {
        File = file;
        Problem = problem;
        Object = obj;
        Component = component;
        Field = field;
    }

    public string File { get; }
    public string Problem { get; }
    public string? Object { get; }
    public string? Component { get; }
    public string? Field { get; }

    /// <summary>
    /// Static because it runs in the base call, before the properties are set. Each part is tested
    /// on its own: null is skipped, "" still gets its label, so a field without an object gives
    /// file, field, then problem.
    /// </summary>
    private static string Format(string file, string problem, string? obj, string? component, string? field)
    {
        var where = file;
        if (obj is not null) where += $", object {Quoting.Quote(obj)}";
        if (component is not null) where += $", component {Quoting.Quote(component)}";
        if (field is not null) where += $", field {Quoting.Quote(field)}";
        return $"{where}: {problem}";
    }
}
