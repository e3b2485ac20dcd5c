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
        r.Register(() => new GraphMaster(),
            ComponentRegistry.Field<GraphMaster>("useAsMaster", FieldType.Bool, (c, v) => c.UseAsMaster = (bool)v!));
        r.Register(() => new PointerEvents());
        r.Register(() => new FrameEvents());
        r.Register(() => new TriggerEvents());
        r.Register(() => new AccelerometerEvents());
        RegisterShell(r);
        RegisterLetters(r);
        RegisterActivities(r);
        RegisterDrag(r);
        RegisterPresentation(r);
        r.AddGenerator(Writing.WritingFamily.Generate);
        r.AddGenerator(FillTheBlanks.FillTheBlanksFamily.Generate);
        return r;
    }

    static partial void RegisterShell(ComponentRegistry r);
    static partial void RegisterLetters(ComponentRegistry r);
    static partial void RegisterActivities(ComponentRegistry r);
    static partial void RegisterDrag(ComponentRegistry r);
    static partial void RegisterPresentation(ComponentRegistry r);

    /// <summary>Registers a graph host; its exposed variables become the fields scene data may set.</summary>
    public static void Graph<T>(ComponentRegistry r) where T : GraphComponent, new()
    {
        var sample = new T();
        var def = sample.ExposedVariables!.Definition;
        var fields = new List<FieldSpec>();
        foreach (var v in def.Variables)
        {
            if (!v.Exposed) continue;
            var name = v.Key;
            var type = v.Type;
            FieldType? ft = type switch
            {
                VarType.Bool => FieldType.Bool,
                VarType.Int => FieldType.Int,
                VarType.Float => FieldType.Float,
                VarType.String => FieldType.String,
                VarType.Vector3 => FieldType.Vector3,
                VarType.Material => FieldType.Material,
                VarType.MaterialList => FieldType.MaterialList,
                VarType.Clip => FieldType.Clip,
                VarType.Object => FieldType.Object,
                _ => null,
            };
            if (ft is null) continue;
            fields.Add(new FieldSpec(name, ft.Value, (c, value) =>
            {
                var val = type switch
                {
                    VarType.Bool => Value.Of((bool)value!),
                    VarType.Int => Value.Of((int)value!),
                    VarType.Float => Value.Of((float)value!),
                    VarType.Vector3 => Value.Of((System.Numerics.Vector3)value!),
                    VarType.MaterialList => Value.Ref(new List<Material?>((IEnumerable<Material?>)value!)),
                    _ => Value.Ref(value),
                };
                ((GraphComponent)c).TrySetExposed(name, type, val);
            }));
        }
        r.Register(new ComponentType(typeof(T).Name, () => new T(), fields));
    }
}
