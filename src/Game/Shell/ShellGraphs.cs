/*
 * Declares shell graphs as static definitions, each built once and handed to LogicGraph by its
 * graph class, with a component class that hosts the graph. The numbers given to Events and Node
 * are the ids that Link joins, so a pointer release travels from the event node along the links.
 * Exposed variables are reached by name, through typed properties on the hosts.
 */
using System.Numerics;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Game.Shell;

/// <summary>A button that loads the scene its <c>SceneName</c> names when released.</summary>
public sealed class StartBtn_LoadScene() : LogicGraph(Def)
{
    /// <summary>
    /// SceneName is bound to the exposed variable rather than set as a constant, so buttons sharing
    /// this definition can each name their own scene; it is empty until the host sets it.
    /// </summary>
    public static readonly GraphDefinition Def = new GraphBuilder(nameof(StartBtn_LoadScene))
        .Exposed("SceneName", "")
        .Events(0, NodeKinds.PointerEvents, Source.Owner(1))
        .Node(2, NodeKinds.SwitchScene, n => n.Bind("SceneName", "SceneName").Set("Replace", true).Set("Blocking", true))
        .Link(0, "OnUp", 2)
        .Build();
}

public sealed class StartBtn_LoadScene_Component : GraphComponent<StartBtn_LoadScene>
{
    /// <summary>
    /// The string has to match the name given to Exposed in the definition; the compiler does not
    /// check the two against each other.
    /// </summary>
    public string SceneName { get => GetString("SceneName"); set => Set("SceneName", Value.Of(value)); }
}

/// <summary>A button that shrinks to half and quits the app when released.</summary>
public sealed class QuitBtn_Script() : LogicGraph(Def)
{
    /// <summary>
    /// The links set the order, not the node numbers: a release goes from 0 to 3, which scales the
    /// button, and only the Out of 3 reaches 2, which quits.
    /// </summary>
    public static readonly GraphDefinition Def = new GraphBuilder(nameof(QuitBtn_Script))
        .Events(0, NodeKinds.PointerEvents, Source.Owner(1))
        .Node(2, NodeKinds.QuitApp)
        .Node(3, NodeKinds.SetObjectScale, n => n.Bind("Targets", Source.Owner(1)).Set("Scale", new Vector3(0.5f, 0.5f, 0.5f)))
        .Link(0, "OnUp", 3)
        .Link(3, "Out", 2)
        .Build();
}

public sealed class QuitBtn_Script_Component : GraphComponent<QuitBtn_Script>;

/// <summary>A graph without nodes: only the common state.</summary>
public sealed class MainScript() : LogicGraph(Def)
{
    public static readonly GraphDefinition Def = new GraphBuilder(nameof(MainScript)).Build();
}

public sealed class MainScript_Component : GraphComponent<MainScript>;

/// <summary>Holds the letter scenes' spawn lock <c>Spawn_Test</c>.</summary>
public sealed class ABC_CameraScript() : LogicGraph(Def)
{
    /// <summary>
    /// With no nodes or links, nothing inside this graph changes the two variables; they hold their
    /// starting values until something outside writes them.
    /// </summary>
    public static readonly GraphDefinition Def = new GraphBuilder(nameof(ABC_CameraScript))
        .Exposed("Spawn_Test", false)
        .Exposed("DragLearnScore", 0f)
        .Build();
}

public sealed class ABC_CameraScript_Component : GraphComponent<ABC_CameraScript>
{
    public bool Spawn_Test { get => GetBool("Spawn_Test"); set => Set("Spawn_Test", Value.Of(value)); }
    public float DragLearnScore { get => GetFloat("DragLearnScore"); set => Set("DragLearnScore", Value.Of(value)); }
}
