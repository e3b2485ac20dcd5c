using System.Text;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests.Runtime;

/// <summary>
/// The hosts' fields come from a table written from the graphs, so a load builds none of them. The table is held to
/// the graphs here: run with UPDATE_HOST_FIELDS=1 to write it anew after changing a graph's exposed variables.
/// </summary>
public class HostFieldTableTests
{
    private static string TablePath => Path.Combine(Path.GetDirectoryName(AssetLibrary.FindAssetsDir())!, "src", "Game", "HostFieldTable.cs");

    [Fact]
    public void TheTableHoldsEveryHostsExposedVariablesAsItsGraphHasThem()
    {
        // Every host made in full: this is also where one that cannot be made fails, since a load no longer tries them.
        var registry = GameComponents.CreateRegistry();
        var rows = new List<(string Host, (string Name, VarType Type)[] Fields)>();
        foreach (var name in registry.Names)
        {
            Assert.True(registry.TryGet(name, out var type));
            var made = type.Create();
            // A load looks up the frame calls of the class a type names, before any is made.
            Assert.Equal((name, type.Class), (name, made.GetType()));
            if (!type.MadeFromCodeAlone) continue;
            var host = Assert.IsAssignableFrom<GraphComponent>(made);
            rows.Add((name, GameComponents.ExposedVariables(host.ExposedVariables!.Definition)));
        }
        Assert.NotEmpty(rows);

        var text = Render(rows);
        if (Environment.GetEnvironmentVariable("UPDATE_HOST_FIELDS") == "1") File.WriteAllText(TablePath, text);
        var now = File.ReadAllText(TablePath).ReplaceLineEndings("\n");
        if (now == text) return;
        var line = now.Split('\n').Zip(text.Split('\n')).TakeWhile(p => p.First == p.Second).Count() + 1;
        Assert.Fail($"src/Game/HostFieldTable.cs no longer matches the graphs (from line {line}); " +
                    "write it anew: UPDATE_HOST_FIELDS=1 dotnet test --filter HostFieldTableTests");
    }

    [Fact]
    public void AHostTheTableDoesNotListTakesItsFieldsFromItsGraph()
    {
        var def = new GraphBuilder("Unlisted")
            .Exposed("Speed", VarType.Float)
            .Var("Hidden", VarType.Bool)
            .Exposed("Targets", VarType.ObjectList)
            .Build();
        var r = new ComponentRegistry();
        GameComponents.Graph(r, "Unlisted_Component", () => new Host(def), () => def);
        Assert.True(r.TryGet("Unlisted_Component", out var type));
        // An object list has no field kind scene data could give it.
        Assert.Equal(["Speed"], type.Fields.Keys);
        var c = (Host)type.Create();
        type.Fields["Speed"].Set(c, 2.5f);
        Assert.Equal(2.5f, c.ExposedVariables!.GetFloat("Speed"));
    }

    private sealed class Host(GraphDefinition def) : GraphComponent(new LogicGraph(def));

    private static string Render(List<(string Host, (string Name, VarType Type)[] Fields)> rows)
    {
        var s = new StringBuilder();
        s.Append("""
            // Written by HostFieldTableTests from the graphs themselves; a test fails when this no longer matches them.
            using Alphabet.Game.Graphs.Runtime;

            namespace Alphabet.Game;

            /// <summary>Each graph host's exposed variables, in variable order: the fields scene data may set on it.</summary>
            internal static class HostFieldTable
            {
                /// <summary>The host's row, or null for a host the table does not list.</summary>
                public static (string Name, VarType Type)[]? Of(string host) => host switch
                {

            """);
        foreach (var (host, fields) in rows)
            s.Append($"        \"{host}\" => [{string.Join(", ", fields.Select(f => $"(\"{f.Name}\", VarType.{f.Type})"))}],\n");
        s.Append("""
                    _ => null,
                };
            }

            """);
        return s.ToString().ReplaceLineEndings("\n");
    }
}
