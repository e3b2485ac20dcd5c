/*
 * Drives a sky dome and its passing traffic from one logic graph wired in Build. Frame updates do
 * two jobs: they turn the dome by the pointer, then test two flags to decide whether a bird cycle
 * may start. A started cycle clears BirdAnim at once and sets it again only after its second bird
 * is destroyed, so the frame gate cannot start another in between. The aeroplane branches off in
 * mid-cycle and runs on its own timers. The component lets other code read and write the flags and
 * the sky material.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Game.Shell;

/// <summary>
/// The sky dome: picks one of four skies at each enabling, turns with the pointer every frame, and
/// sends "Bird_15", then "Bird_5" across in an endless cycle, with an aeroplane in about one cycle
/// in three. A new cycle starts only while <c>BirdRotStateAnim</c> is true.
/// </summary>
public sealed class CharacterLookAtScript() : LogicGraph(Def)
{

    /// <summary>
    /// Static, so the wiring is built once and the same definition goes to the base constructor of
    /// each graph instance.
    /// </summary>
    public static readonly GraphDefinition Def = Build();

    /// <summary>
    /// One cycle lasts about 61 s: 30 s for the first bird, a 1 s gap and 30 s for the second. The
    /// aeroplane is drawn at 30 s, sounds 5 s later, flies for 15 s and is destroyed 31 s after
    /// landing, so at about 76 s, when the next cycle is already 15 s old. The next draw comes at
    /// about 91 s, so variable 34 is free again by then. Keep the aeroplane's 46 s below the
    /// cycle's 61 s when changing a delay, or a new copy takes over the variable before the old one
    /// is destroyed.
    /// </summary>
    private static GraphDefinition Build()
    {
        // Quoted numbers name variables and bare numbers name nodes: "12" and "15" hold the two
        // birds, "34" the aeroplane and "5" the pointer's X. Half of that X goes into "7" as the
        // dome's angle, so X = 400 gives 200 degrees and a change of 720 is a full turn.
        var b = new GraphBuilder(nameof(CharacterLookAtScript))
            // Variables in publishing order.
            .Var(5, VarType.Float)
            .Var(7, VarType.Float)
            .Var(12, VarType.Object)
            .Var(15, VarType.Object)
            .Var("SkyMaterial_1", VarType.Material)
            .Var("SkyMaterial_2", VarType.Material)
            .Var("SkyMaterial_3", VarType.Material)
            .Var("SkyMaterial_4", VarType.Material)
            .Exposed("SkyboxMaterial", VarType.Material)
            .Var(34, VarType.Object)
            .Exposed("BirdAnim", false)
            .Var("AeroplaneAudio", VarType.Clip)
            .Exposed("BirdRotStateAnim", false)
            .Var(62, VarType.Int);

        // Pointer turn: the dome's world rotation is (0, x / 2, 0) in every frame update.
        b.Events(2, NodeKinds.FrameEvents, Source.Owner(1))
            .Node(3, NodeKinds.GetPointerPosition, n => n.Set("InvertY", true).Out("X", "5"))
            .Node(6, NodeKinds.DivideFloat, n => n.Bind("A", "5").Set("B", 2f).Out("Result", "7"))
            .WorldRotation(4, Source.Owner(0), n => n.Set("X", 0f).Bind("Y", "7").Set("Z", 0f))
            .Link(2, "OnUpdate", 3)
            .Link(3, "Out", 6)
            .Link(6, "Out", 4);

        // Enabling: four skies, one picked at random for slot 0; both cycle flags set; the fly-by clip.
        b.Node(8, NodeKinds.GraphLifecycleEvents)
            .Node(20, NodeKinds.LoadMaterial, n => n.Set("Path", "Model/SkyMaterial_1").Out("Material", "SkyMaterial_1"))
            .Node(24, NodeKinds.LoadMaterial, n => n.Set("Path", "Model/SkyMaterial_2").Out("Material", "SkyMaterial_2"))
            .Node(26, NodeKinds.LoadMaterial, n => n.Set("Path", "Model/SkyMaterial_3").Out("Material", "SkyMaterial_3"))
            .Node(27, NodeKinds.LoadMaterial, n => n.Set("Path", "Model/SkyMaterial_4").Out("Material", "SkyMaterial_4"))
            .Node(21, NodeKinds.PickRandomMaterial, n => n
                .Bind("Materials", Source.List(Source.Var("SkyMaterial_4"), Source.Var("SkyMaterial_1"), Source.Var("SkyMaterial_2"), Source.Var("SkyMaterial_3")))
                .Out("Material", "SkyboxMaterial"))
            .Node(31, NodeKinds.AssignMaterial, n => n.Bind("Targets", Source.Owner(32)).Bind("Material", "SkyboxMaterial").Set("Slot", 0))
            .Node(44, NodeKinds.SetBool, n => n.Out("Target", "BirdAnim"))
            .Node(59, NodeKinds.SetBool, n => n.Out("Target", "BirdRotStateAnim"))
            .Node(48, NodeKinds.LoadAudioClip, n => n.Set("Path", "Audio/Airplane-FlyBy").Out("Clip", "AeroplaneAudio"))
            .Link(8, "GraphEnable", 20)
            .Link(8, "GraphEnable", 24)
            .Link(8, "GraphEnable", 26)
            .Link(8, "GraphEnable", 27)
            .Link(8, "GraphEnable", 21)
            .Link(8, "GraphEnable", 44, "True")
            .Link(21, "Out", 31)
            .Link(44, "Out", 59, "True")
            .Link(59, "Out", 48);

        // Cycle gate, in the same frame update after the pointer turn.
        b.Events(46, NodeKinds.FrameEvents, Source.Owner(54))
            .Node(58, NodeKinds.CompareBool, n => n.Bind("Value", "BirdRotStateAnim"))
            .Node(42, NodeKinds.CompareBool, n => n.Bind("Value", "BirdAnim"))
            .Link(46, "OnUpdate", 58)
            .Link(58, "True", 42)
            .Link(42, "True", 9);

        // First bird for 30 s, a 1 s gap, the second bird for 30 s.
        b.Spawn(9, "Bird_15", new Vector3(40, 0, 0), "12")
            .Node(50, NodeKinds.SetBool, n => n.Out("Target", "BirdAnim"))
            .WorldRotation(14, Source.Var("12"), new Vector3(0, -90, 0))
            .Node(10, NodeKinds.Delay, n => n.Set("Duration", 30f).Set("SingleFrame", false))
            .Node(11, NodeKinds.DestroyObject, n => n.Bind("Targets", "12").Set("Delay", 0f))
            .Node(13, NodeKinds.Delay, n => n.Set("Duration", 1f).Set("SingleFrame", false))
            .Spawn(18, "Bird_5", new Vector3(40, 0, 0), "15")
            .WorldRotation(16, Source.Var("15"), new Vector3(0, -90, 0))
            .Node(17, NodeKinds.Delay, n => n.Set("Duration", 30f).Set("SingleFrame", false))
            .Node(19, NodeKinds.DestroyObject, n => n.Bind("Targets", "15").Set("Delay", 0f))
            .Node(52, NodeKinds.SetBool, n => n.Out("Target", "BirdAnim"))
            .Link(9, "Immediate", 50, "False")
            .Link(50, "Out", 14)
            .Link(14, "Out", 10)
            .Link(10, "AfterDelay", 11)
            .Link(11, "Out", 13)
            .Link(11, "Out", 61)
            .Link(13, "AfterDelay", 18)
            .Link(18, "Immediate", 16)
            .Link(16, "Out", 17)
            .Link(17, "AfterDelay", 19)
            .Link(19, "Out", 52, "True");

        // The aeroplane, drawn with probability 1/3 when the first bird leaves.
        b.Node(61, NodeKinds.RandomSwitch, n => n.Set("MaxOutput", 3).Out("Chosen", "62"))
            .Spawn(37, "Aeroplane", new Vector3(20, 10, 20), "34")
            .Node(40, NodeKinds.Delay, n => n.Set("Duration", 5f).Set("SingleFrame", false))
            .Node(38, NodeKinds.PlayClip, n => n.Bind("Targets", "34").Bind("Clip", "AeroplaneAudio").Set("Volume", 0.75f).Set("Loop", false))
            .WorldRotation(39, Source.Var("34"), new Vector3(-90, 0, 0))
            .Node(35, NodeKinds.MoveToLocation, n => n.Bind("Targets", "34").Set("Location", new Vector3(-25, 3, 8)).Set("AsOffset", false).Set("TotalTime", 15f))
            .Node(33, NodeKinds.Delay, n => n.Set("Duration", 31f).Set("SingleFrame", false))
            .Node(36, NodeKinds.DestroyObject, n => n.Bind("Targets", "34").Set("Delay", 0f))
            .Link(61, "Output1", 37)
            .Link(61, "Output1", 40)
            .Link(40, "AfterDelay", 38, "Play")
            .Link(37, "FinishedSpawning", 39)
            .Link(39, "Out", 35)
            .Link(35, "Finished", 33)
            .Link(33, "AfterDelay", 36);

        // Build comes after all sections because links cross between them by node number: 42 to 9
        // and 11 to 61 are added before the nodes they lead to. Renumbering a node means changing
        // its links in the other sections as well.
        return b.Build();
    }
}

public sealed class CharacterLookAtScript_Component : GraphComponent<CharacterLookAtScript>
{
    /// <summary>
    /// Each enabling overwrites this with the random pick, and node 31 puts it on the dome straight
    /// afterwards. Nothing else in the graph reads it, so a value set later does not reach the dome
    /// through these nodes.
    /// </summary>
    public Material? SkyboxMaterial { get => Get("SkyboxMaterial").Mat; set => Set("SkyboxMaterial", Value.Ref(value)); }
    /// <summary>
    /// True means that no cycle is under way and the gate may start one. Setting it true in
    /// mid-cycle makes the gate spawn a second "Bird_15" into variable 12 while the first may still
    /// be there. Setting it false between cycles holds the gate shut until it is set true here or
    /// by the next enabling.
    /// </summary>
    public bool BirdAnim { get => GetBool("BirdAnim"); set => Set("BirdAnim", Value.Of(value)); }
    /// <summary>
    /// The graph sets this true at each enabling and never clears it, so only outside code can
    /// pause the traffic. Setting it false lets the current cycle and its aeroplane run to their
    /// end, since only the gate tests it; setting it true again lets a frame update start the next
    /// cycle once BirdAnim is true.
    /// </summary>
    public bool BirdRotStateAnim { get => GetBool("BirdRotStateAnim"); set => Set("BirdRotStateAnim", Value.Of(value)); }
}
