using Alphabet.Game.Graphs.Runtime;
using static Alphabet.Game.Activities.DragAndLearn.DragRole;

namespace Alphabet.Game.Activities.DragAndLearn;

/// <summary>
/// The one design of the 52 drop targets. A block carrying the target's tag that enters its trigger
/// volume is taken: the target and the block are destroyed, a fresh copy of the block goes to the
/// letter's slot, the drag-and-learn score on "GroundPlane" rises by 1, and the punch and the spoken
/// letter start together. A target takes one block: a second matching entry before the target has
/// gone (a second block, a block with two colliders, the copy landing inside the volume) is refused,
/// and so is a block already on its way out, taken by another target in the same frame.
/// </summary>
public static class LetterDragGraph
{
    public const string PunchClip = "Audio/Realistic_Punch";
    public const string ScoreObject = "GroundPlane";
    public const string ScoreGraph = "DragAndLearnMainScript";
    public const string ScoreVariable = "DragLearnScore";
    /// <summary>Set at the first acceptance; the target is gone by the end of that frame.</summary>
    public const string AcceptedVariable = "Accepted";
    /// <summary>Identifiers of the members every drag graph shares are derived from this name.</summary>
    public const string SharedIdentifiers = "LetterDragGraph";

    private static readonly DragRole[] OwnIdentifiers = [LetterVar, PlayLetter, LoadLetter];

    public static GraphDefinition Build(DragRow row)
    {
        var n = row.Numbers;
        string Key(DragRole r) => n[r].ToString();
        var g = new GraphBuilder(row.GraphName);

        // Variables in number order, which is the order their values are published in.
        var vars = new List<(int Number, Action Declare)>
        {
            (n[TagVar], () => g.Var(n[TagVar], VarType.String, Value.Of(row.Template))),
            (n[EnterVar], () => g.Var(n[EnterVar], VarType.Object)),
            (n[SpawnVar], () => g.Var(n[SpawnVar], VarType.Object)),
            (n[PunchVar], () => g.Var(n[PunchVar], VarType.Clip)),
            (n[LetterVar], () => g.Var(n[LetterVar], VarType.Clip)),
        };
        if (row.LetterClipOn is { } on) vars.Add((n[ClipTarget], () => g.SceneRef(n[ClipTarget], on)));
        foreach (var v in vars.OrderBy(v => v.Number)) v.Declare();
        g.Var(AcceptedVariable, VarType.Bool);

        g.PropertyLink(n[LinkPull], ScoreObject, ScoreGraph, ScoreVariable, VarType.Float)
         .PropertyLink(n[LinkPush], ScoreObject, ScoreGraph, ScoreVariable, VarType.Float);

        string letterTarget = row.LetterClipOn is null ? Key(SpawnVar) : Key(ClipTarget);
        g.Events(n[Trigger], NodeKinds.TriggerEvents, Source.Owner(n[Owner]), x => x.Data("OtherObject", Key(EnterVar)))
         .Node(n[AddFloat], NodeKinds.AddFloat, x => x.Bind("A", Source.Pull(n[LinkPull])).Set("B", 1f).Push("Result", n[LinkPush]))
         .Node(n[LoadPunch], NodeKinds.LoadAudioClip, x => x.Set("Path", PunchClip).Out("Clip", Key(PunchVar)))
         .Node(n[Lifecycle], NodeKinds.GraphLifecycleEvents)
         .Node(n[HasTag], NodeKinds.ObjectHasTag, x => x.Bind("Object", Key(EnterVar)).Bind("Tags", Key(TagVar)))
         .Node(n[AcceptedCheck], NodeKinds.CompareBool, x => x.Bind("Value", AcceptedVariable))
         .Node(n[StaysCheck], NodeKinds.ObjectStays, x => x.Bind("Object", Key(EnterVar)))
         .Node(n[AcceptedSet], NodeKinds.SetBool, x => x.Out("Target", AcceptedVariable))
         .Node(n[Destroy], NodeKinds.DestroyObject, x => x
             .Bind("Targets", Source.List(Source.Owner(n[Owner]), Source.Var(Key(EnterVar)))).Set("Delay", 0f))
         .Spawn(n[Spawn], row.Template, row.Slot, Key(SpawnVar))
         .Node(n[PlayPunch], NodeKinds.PlayClip, x => x.Play(Source.Var(Key(SpawnVar)), Key(PunchVar), row.PunchVolume))
         .Node(n[PlayLetter], NodeKinds.PlayClip, x => x.Play(Source.Var(letterTarget), Key(LetterVar), row.LetterVolume))
         .Node(n[LoadLetter], NodeKinds.LoadAudioClip, x => x.Set("Path", row.Clip).Out("Clip", Key(LetterVar)));

        // Enabled: the punch clip, then the letter clip.
        g.Link(n[Lifecycle], "GraphEnable", n[LoadPunch]);
        if (row.Wiring == EnableWiring.FannedOut) g.Link(n[Lifecycle], "GraphEnable", n[LoadLetter]);
        else g.Link(n[LoadPunch], "Out", n[LoadLetter]);

        // A drop, in one call inside the trigger-entered event.
        g.Link(n[Trigger], "OnEnterTrigger", n[HasTag])
         .Link(n[HasTag], "HasAll", n[AcceptedCheck])
         .Link(n[AcceptedCheck], "False", n[StaysCheck])
         .Link(n[StaysCheck], "Stays", n[AcceptedSet], "True")
         .Link(n[AcceptedSet], "Out", n[Destroy])
         .Link(n[Destroy], "Out", n[Spawn])
         .Link(n[Spawn], "Immediate", n[AddFloat])
         .Link(n[AddFloat], "Out", n[PlayPunch], "Play")
         .Link(n[PlayPunch], "Out", n[PlayLetter], "Play");

        // Identifiers follow the role, not the number: every drag graph carries the same ones for the
        // same role, whatever its numbering, except for its letter clip's own variable, play and load.
        foreach (var role in Enum.GetValues<DragRole>())
            g.IdentifyAs(n[role], OwnIdentifiers.Contains(role) ? row.GraphName : SharedIdentifiers, "role:" + role);
        g.IdentifyVariableAs(AcceptedVariable, SharedIdentifiers, "role:" + AcceptedVariable);
        return g.Build();
    }
}
