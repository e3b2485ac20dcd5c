using System.Collections.Immutable;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Game.Shell;

/// <summary>
/// The home scene's six touch squares: a release on a square turns this graph's owner about its
/// own y axis by the square's angle over its time, then clears the sky dome's <c>BirdRotStateAnim</c>.
/// </summary>
public sealed class HomeScript() : LogicGraph(Def)
{
    /// <summary>The six squares, in the order of their scene references.</summary>
    public static readonly ImmutableArray<(string Square, int Ref, int Pointer, int Turn, float Degrees, float Seconds, int Owner, int Set, int Link)> Squares =
    [
        ("TouchSquare_1", 13, 6, 2, -90f, 0.5f, 3, 28, 62),
        ("TouchSquare_2", 14, 9, 7, 90f, 0.5f, 8, 29, 63),
        ("TouchSquare_3", 15, 12, 10, 180f, 1f, 11, 30, 64),
        ("TouchSquare_7", 25, 20, 19, 180f, 1f, 21, 32, 66),
        ("TouchSquare_10", 26, 23, 22, 90f, 1f, 24, 33, 67),
        ("TouchSquare_4", 27, 16, 18, -90f, 0.5f, 17, 31, 65),
    ];

    public const string SkyDome = "/SkyDome";

    public static readonly GraphDefinition Def = Build();

    private static GraphDefinition Build()
    {
        var b = new GraphBuilder(nameof(HomeScript));
        foreach (var s in Squares) b.SceneRef(s.Ref, s.Square);
        foreach (var s in Squares)
        {
            b.PropertyLink(s.Link, SkyDome, nameof(CharacterLookAtScript), "BirdRotStateAnim", VarType.Bool)
                .Events(s.Pointer, NodeKinds.PointerEvents, Source.Var(s.Ref.ToString()))
                .Node(s.Turn, NodeKinds.RotateOverTime, n => n
                    .Bind("Targets", Source.Owner(s.Owner))
                    .Set("Degrees", s.Degrees).Set("Axis", "Y").Set("Seconds", s.Seconds).Set("Loop", false))
                .Node(s.Set, NodeKinds.SetBool, n => n.Push("Target", s.Link))
                .Link(s.Pointer, "OnUp", s.Turn)
                .Link(s.Turn, "Out", s.Set, "False");
        }
        return b.Build();
    }
}

public sealed class HomeScript_Component : GraphComponent<HomeScript>;
