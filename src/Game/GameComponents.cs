using System.Diagnostics.CodeAnalysis;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Game;

/// <summary>
/// Every component type the scene data may name. Each folder adds its own types in its part of
/// this class, so families register themselves without touching each other's files.
/// </summary>
public static partial class GameComponents
{
    public static ComponentRegistry CreateRegistry()
    {
        var r = ComponentRegistry.WithEngineTypes();
        r.Register(AlphabetFamily.Family);
        r.Register(() => new GraphMaster(),
            ComponentRegistry.Bool<GraphMaster>("useAsMaster", (c, v) => c.UseAsMaster = v));
        r.Register(() => new PointerEvents());
        r.Register(() => new FrameEvents());
        r.Register(() => new TriggerEvents());
        r.Register(() => new AccelerometerEvents());
        RegisterShell(r);
        RegisterLetters(r);
        RegisterActivities(r);
        RegisterWriting(r);
        RegisterFillTheBlanks(r);
        RegisterDrag(r);
        RegisterPresentation(r);
        return r;
    }

    static partial void RegisterShell(ComponentRegistry r);
    static partial void RegisterLetters(ComponentRegistry r);
    static partial void RegisterActivities(ComponentRegistry r);
    static partial void RegisterWriting(ComponentRegistry r);
    static partial void RegisterFillTheBlanks(ComponentRegistry r);
    static partial void RegisterDrag(ComponentRegistry r);
    static partial void RegisterPresentation(ComponentRegistry r);

    /// <summary>
    /// Registers a graph host; its exposed variables become the fields scene data may set. They come from the table
    /// made from the graphs (<see cref="HostFieldTable"/>), so a load builds no graph to learn them.
    /// </summary>
    public static void Graph<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] T>(ComponentRegistry r)
        where T : GraphComponent, new() =>
        Graph(r, typeof(T).Name, () => new T(), () => LogicGraph.ReadDefinition(() => new T()));

    /// <summary>
    /// Registers a graph host by name; <paramref name="definition"/> gives its graph's definition for the fields when
    /// the table has no row for the host. Its setters store the value in the graph's variable of that name and type,
    /// which every exposed field has; making one takes nothing from scene data.
    /// </summary>
    public static void Graph<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] T>(ComponentRegistry r, string name,
        Func<T> create, Func<GraphDefinition> definition) where T : GraphComponent =>
        r.Register(new ComponentType(name, typeof(T), create, () => ExposedFields<T>(HostFieldTable.Of(name) ?? ExposedVariables(definition())),
            madeFromCodeAlone: true));

    /// <summary>A graph's exposed variables in variable order, by name and type: what a host's row in the table holds.</summary>
    internal static (string Name, VarType Type)[] ExposedVariables(GraphDefinition def) =>
        def.Variables.Where(v => v.Exposed).Select(v => (v.Key, v.Type)).ToArray();

    private static List<FieldSpec> ExposedFields<T>((string Name, VarType Type)[] exposed) where T : GraphComponent
    {
        var fields = new List<FieldSpec>(exposed.Length);
        foreach (var (name, type) in exposed)
        {
            FieldSpec? field = type switch
            {
                VarType.Bool => ComponentRegistry.Bool<T>(name, (c, b) => c.TrySetExposed(name, type, Value.Of(b))),
                VarType.Int => ComponentRegistry.Int<T>(name, (c, i) => c.TrySetExposed(name, type, Value.Of(i))),
                VarType.Float => ComponentRegistry.Float<T>(name, (c, f) => c.TrySetExposed(name, type, Value.Of(f))),
                VarType.String => ComponentRegistry.Text<T>(name, (c, s) => c.TrySetExposed(name, type, Value.Ref(s))),
                VarType.Vector3 => ComponentRegistry.Vector<T>(name, (c, p) => c.TrySetExposed(name, type, Value.Of(p))),
                VarType.Material => ComponentRegistry.MaterialRef<T>(name, (c, m) => c.TrySetExposed(name, type, Value.Ref(m))),
                VarType.MaterialList => ComponentRegistry.Materials<T>(name, (c, l) => c.TrySetExposed(name, type, Value.Ref(new List<Material?>(l)))),
                VarType.Clip => ComponentRegistry.ClipRef<T>(name, (c, a) => c.TrySetExposed(name, type, Value.Ref(a))),
                VarType.Object => ComponentRegistry.ObjectRef<T>(name, (c, o) => c.TrySetExposed(name, type, Value.Ref(o))),
                _ => null,
            };
            if (field is not null) fields.Add(field);
        }
        return fields;
    }
}
