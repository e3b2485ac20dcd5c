using System.Collections.Immutable;
using System.Reflection;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests.Runtime;

/// <summary>
/// Nodes read their parameters and write their outputs through named indices (<c>P[Param.Targets]</c>);
/// a name standing at another place than its kind declares reads or writes the wrong field.
/// </summary>
public class NodeIndexNamesTests
{
    private static readonly NodeKind[] AllKinds = typeof(NodeKinds)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.FieldType == typeof(NodeKind))
        .Select(f => (NodeKind)f.GetValue(null)!)
        .Where(k => k.Create is not null)
        .ToArray();

    public static TheoryData<string> Kinds() => new(AllKinds.Select(k => k.Name));

    private static Dictionary<string, int> Names(Type node, string holder) =>
        node.GetNestedType(holder)?.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int))
            .ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!) ?? [];

    private static void Check(NodeKind kind, Type node, string holder, Func<NodeKind, ImmutableArray<ParamSpec>> specsOf)
    {
        var names = Names(node, holder);
        var specs = specsOf(kind);
        for (int i = 0; i < specs.Length; i++)
            Assert.True(names.TryGetValue(specs[i].Name, out int at) && at == i,
                $"{node.Name}.{holder}.{specs[i].Name} should be {i}, as {kind.Name} declares it");
        // A name this kind lacks must belong to another kind the same node class serves, at that index.
        var siblings = AllKinds.Where(k => k.Create!().GetType() == node).ToArray();
        foreach (var (name, at) in names)
            Assert.True(siblings.Any(k => at < specsOf(k).Length && specsOf(k)[at].Name == name),
                $"{node.Name}.{holder}.{name} = {at} is no {holder.ToLowerInvariant()} of {string.Join(" or ", siblings.Select(k => k.Name))}");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryParameterAndOutputIsNamedWhereItsKindDeclaresIt(string kindName)
    {
        var kind = AllKinds.Single(k => k.Name == kindName);
        var node = kind.Create!().GetType();
        Check(kind, node, "Param", k => k.Params);
        Check(kind, node, "Output", k => k.Outputs);
    }
}
