using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Game.Presentation;

/// <summary>The ABC-vs-abc presentation: a tap on the owner shows A, a, B, b ... Z, z, then the rewarded video.</summary>
public sealed class Start_Learning_ABC_VS_abc() : LogicGraph(Def)
{
    public static readonly GraphDefinition Def = PresentationGraph.Define();
}

public sealed class Start_Learning_ABC_VS_abc_Component : GraphComponent<Start_Learning_ABC_VS_abc>
{
    /// <summary>True while a run is under way. A host whose graph the version check dropped reads false and ignores writes.</summary>
    public bool isAnimPlaying
    {
        get => Graph?.GetBool(PresentationGraph.IsAnimPlaying) ?? false;
        set
        {
            if (Graph is { } g) g.Var(PresentationGraph.IsAnimPlaying) = Value.Of(value);
        }
    }
}
