using System.Numerics;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Game.Letters;

public enum LetterCase { Capital, Small }

/// <summary>The numbered members of a letter scene graph, by what they do in the show.</summary>
public enum LetterRole
{
    PointerSource, FrameSource, Lifecycle, LetterClipLoad, AppearLoad,
    EnterCheck, Arm, OverCheck, LetterFlagClear, LetterFlagSet,
    ArmedCheck, LockCheck, LetterFlagCheck, AppearPlay, Turn, Spawn, LockSet, EnableSet,
    FirstMove, SecondMove, LetterPlay, Hold, Finder, Removal, EnableClear, LockClear, Disarm,
    EnterLink, LockCheckLink, LockSetLink, LockClearLink,
    TagVar, FoundVar, BlockVar,
    FrameConnection, AppearConnection, LetterClipConnection, PointerConnection,
}

/// <summary>The variables of a letter scene graph; a scheme publishes them in an order of its own.</summary>
public enum LetterVar { LetterClip, Swap, SpawnOnce, SpawnLetter, SpawnEnable, Tag, Found, Block }

/// <summary>One graph's node numbers: a number per role and the order its values are published in.</summary>
public sealed class LetterNumbering : RoleNumbers<LetterRole>
{
    private readonly LetterVar[] _publishOrder;

    public LetterNumbering(string scheme, int[] numbers, LetterVar[] publishOrder) : base(scheme, numbers)
    {
        if (publishOrder.Distinct().Count() != Enum.GetValues<LetterVar>().Length) throw new ArgumentException($"scheme {scheme}: every variable is published once");
        _publishOrder = publishOrder;
    }

    public IReadOnlyList<LetterVar> PublishOrder => _publishOrder;

    /// <summary>The same numbers with the pointer-enter check moved to node 52 on property link 51.</summary>
    public LetterNumbering WithEnterCheck52() =>
        new(Scheme, Renumbered((LetterRole.EnterCheck, 52), (LetterRole.EnterLink, 51)), _publishOrder);
}

/// <summary>What differs between the letters: one row serves the capital and the small graph.</summary>
public sealed record LetterRow(char Letter, Vector3 Slot, Vector3 FirstTarget, Vector3 SecondTarget)
{
    public string GraphName(LetterCase c) => c == LetterCase.Capital ? $"{Letter}_Script" : $"{Letter}_Small_Script";
    /// <summary>The block template, which is also the tag its copies carry.</summary>
    public string Template(LetterCase c) => c == LetterCase.Capital ? $"{Letter}_Block" : $"{Letter}s_Block";
    /// <summary>Both cases speak the capital's clip, into a variable named after the capital.</summary>
    public string Clip => $"Audio/{Letter}";
    public string ClipVariable => Letter.ToString();
    /// <summary>The character the letter object shows.</summary>
    public char Shown(LetterCase c) => c == LetterCase.Capital ? Letter : char.ToLowerInvariant(Letter);
}

/// <summary>
/// The one design of the 52 letter scene graphs. A touch arms the letter while the scene's spawn lock
/// is free; the letter's next frame update plays the appear sound, spawns the block at the slot, takes
/// the lock, moves the block in two stages and turns the letter; the letter is then spoken, and a second
/// later every block of its tag is destroyed and the lock freed.
/// </summary>
public static class LetterSceneGraph
{
    public const string AppearClip = "Audio/Appear";
    public const string LockObject = "SpownTest";
    public const float AppearVolume = 0.3f;
    public const float LetterVolume = 1f;
    public const float TurnDegrees = 90f;
    public const string TurnAxis = "Y";
    public const float TurnTime = 0.5f;
    public const float FirstMoveTime = 0.5f;
    public const float SecondMoveTime = 0.3f;
    public const float HoldTime = 1f;

    public static GraphDefinition Build(LetterRow row, LetterCase letterCase, LetterNumbering n)
    {
        string clip = row.ClipVariable;
        string tag = n[LetterRole.TagVar].ToString();
        string found = n[LetterRole.FoundVar].ToString();
        string block = n[LetterRole.BlockVar].ToString();
        var g = new GraphBuilder(row.GraphName(letterCase));
        // A small graph carries its capital graph's identifier texts.
        if (letterCase == LetterCase.Small) g.IdentifiersOf(row.GraphName(LetterCase.Capital));

        // Declared in publishing order: the value table is written in variable order.
        foreach (var v in n.PublishOrder)
        {
            switch (v)
            {
                case LetterVar.LetterClip: g.Var(clip, VarType.Clip); break;
                case LetterVar.Swap: g.Var("Swap", VarType.Clip); break;
                case LetterVar.SpawnOnce: g.Var("Spawn_Once", VarType.Bool); break;
                case LetterVar.SpawnLetter: g.Var("Spawn_Letter", VarType.Bool); break;
                case LetterVar.SpawnEnable: g.Var("Spawn_Enable", VarType.Bool); break;
                case LetterVar.Tag: g.Var(n[LetterRole.TagVar], VarType.String, Value.Of(row.Template(letterCase))); break;
                case LetterVar.Found: g.Var(n[LetterRole.FoundVar], VarType.ObjectList); break;
                case LetterVar.Block: g.Var(n[LetterRole.BlockVar], VarType.Object); break;
            }
        }

        foreach (var link in new[] { LetterRole.EnterLink, LetterRole.LockCheckLink, LetterRole.LockSetLink, LetterRole.LockClearLink })
            g.PropertyLink(n[link], LockObject, "ABC_CameraScript", "Spawn_Test", VarType.Bool);

        int appearOwner = n[LetterRole.AppearConnection];
        g.Events(n[LetterRole.PointerSource], NodeKinds.PointerEvents, Source.Owner(n[LetterRole.PointerConnection]))
         .Events(n[LetterRole.FrameSource], NodeKinds.FrameEvents, Source.Owner(n[LetterRole.FrameConnection]))
         .Node(n[LetterRole.Lifecycle], NodeKinds.GraphLifecycleEvents)
         .Node(n[LetterRole.LetterClipLoad], NodeKinds.LoadAudioClip, x => x.Set("Path", row.Clip).Out("Clip", clip))
         .Node(n[LetterRole.AppearLoad], NodeKinds.LoadAudioClip, x => x.Set("Path", AppearClip).Out("Clip", "Swap"))
         .Node(n[LetterRole.EnterCheck], NodeKinds.CompareBool, x => x.Bind("Value", Source.Pull(n[LetterRole.EnterLink])))
         .Node(n[LetterRole.Arm], NodeKinds.SetBool, x => x.Out("Target", "Spawn_Once"))
         .Node(n[LetterRole.OverCheck], NodeKinds.CompareBool, x => x.Bind("Value", "Spawn_Enable"))
         .Node(n[LetterRole.LetterFlagClear], NodeKinds.SetBool, x => x.Out("Target", "Spawn_Letter"))
         .Node(n[LetterRole.LetterFlagSet], NodeKinds.SetBool, x => x.Out("Target", "Spawn_Letter"))
         .Node(n[LetterRole.ArmedCheck], NodeKinds.CompareBool, x => x.Bind("Value", "Spawn_Once"))
         .Node(n[LetterRole.LockCheck], NodeKinds.CompareBool, x => x.Bind("Value", Source.Pull(n[LetterRole.LockCheckLink])))
         .Node(n[LetterRole.LetterFlagCheck], NodeKinds.CompareBool, x => x.Bind("Value", "Spawn_Letter"))
         .Node(n[LetterRole.AppearPlay], NodeKinds.PlayClip, x => x
             .Bind("Targets", Source.Owner(appearOwner)).Bind("Clip", "Swap").Set("Volume", AppearVolume).Set("Loop", false))
         .Spawn(n[LetterRole.Spawn], row.Template(letterCase), row.Slot, block)
         .Node(n[LetterRole.LockSet], NodeKinds.SetBool, x => x.Push("Target", n[LetterRole.LockSetLink]))
         .Node(n[LetterRole.EnableSet], NodeKinds.SetBool, x => x.Out("Target", "Spawn_Enable"))
         .Node(n[LetterRole.FirstMove], NodeKinds.MoveToLocation, x => x
             .Bind("Targets", block).Set("Location", row.FirstTarget).Set("AsOffset", false).Set("TotalTime", FirstMoveTime))
         .Node(n[LetterRole.Turn], NodeKinds.RotateOverTime, x => x
             .Bind("Targets", Source.Owner(appearOwner)).Set("Degrees", TurnDegrees).Set("Axis", TurnAxis).Set("Seconds", TurnTime).Set("Loop", false))
         .Node(n[LetterRole.SecondMove], NodeKinds.MoveToLocation, x => x
             .Bind("Targets", block).Set("Location", row.SecondTarget).Set("AsOffset", false).Set("TotalTime", SecondMoveTime))
         .Node(n[LetterRole.LetterPlay], NodeKinds.PlayClip, x => x
             .Bind("Targets", Source.Owner(n[LetterRole.LetterClipConnection])).Bind("Clip", clip).Set("Volume", LetterVolume).Set("Loop", false))
         .Node(n[LetterRole.Hold], NodeKinds.Delay, x => x.Set("Duration", HoldTime).Set("SingleFrame", false))
         .Node(n[LetterRole.Finder], NodeKinds.GetObjectsByTag, x => x.Bind("Tag", tag).Out("AllObjects", found))
         .Node(n[LetterRole.Removal], NodeKinds.DestroyObject, x => x.Bind("Targets", found).Set("Delay", 0f))
         .Node(n[LetterRole.EnableClear], NodeKinds.SetBool, x => x.Out("Target", "Spawn_Enable"))
         .Node(n[LetterRole.LockClear], NodeKinds.SetBool, x => x.Push("Target", n[LetterRole.LockClearLink]))
         .Node(n[LetterRole.Disarm], NodeKinds.SetBool, x => x.Out("Target", "Spawn_Once"));

        int N(LetterRole r) => n[r];
        // Graph enabled: load the letter clip, then the appear clip.
        g.Link(N(LetterRole.Lifecycle), "GraphEnable", N(LetterRole.LetterClipLoad))
         .Link(N(LetterRole.Lifecycle), "GraphEnable", N(LetterRole.AppearLoad))
        // Pointer enter arms the letter while the lock is free; pointer over sets Spawn_Letter to not Spawn_Enable.
         .Link(N(LetterRole.PointerSource), "OnEnter", N(LetterRole.EnterCheck))
         .Link(N(LetterRole.EnterCheck), "False", N(LetterRole.Arm), "True")
         .Link(N(LetterRole.PointerSource), "OnOver", N(LetterRole.OverCheck))
         .Link(N(LetterRole.OverCheck), "True", N(LetterRole.LetterFlagClear), "False")
         .Link(N(LetterRole.OverCheck), "False", N(LetterRole.LetterFlagSet), "True")
        // Frame update: armed, lock free, letter flag set: the start of a show, the turn last.
         .Link(N(LetterRole.FrameSource), "OnUpdate", N(LetterRole.ArmedCheck))
         .Link(N(LetterRole.ArmedCheck), "True", N(LetterRole.LockCheck))
         .Link(N(LetterRole.LockCheck), "False", N(LetterRole.LetterFlagCheck))
         .Link(N(LetterRole.LetterFlagCheck), "True", N(LetterRole.AppearPlay), "Play")
         .Link(N(LetterRole.LetterFlagCheck), "True", N(LetterRole.Turn))
         .Link(N(LetterRole.AppearPlay), "Out", N(LetterRole.Spawn))
         .Link(N(LetterRole.Spawn), "Immediate", N(LetterRole.LockSet), "True")
         .Link(N(LetterRole.LockSet), "Out", N(LetterRole.EnableSet), "True")
         .Link(N(LetterRole.EnableSet), "Out", N(LetterRole.FirstMove))
        // The rest of the show runs in the graph's frame steps.
         .Link(N(LetterRole.FirstMove), "Finished", N(LetterRole.SecondMove))
         .Link(N(LetterRole.SecondMove), "Finished", N(LetterRole.LetterPlay), "Play")
         .Link(N(LetterRole.LetterPlay), "Out", N(LetterRole.Hold))
         .Link(N(LetterRole.Hold), "AfterDelay", N(LetterRole.Finder))
         .Link(N(LetterRole.Finder), "Found", N(LetterRole.Removal))
         .Link(N(LetterRole.Removal), "Out", N(LetterRole.EnableClear), "False")
         .Link(N(LetterRole.EnableClear), "Out", N(LetterRole.LockClear), "False")
         .Link(N(LetterRole.LockClear), "Out", N(LetterRole.Disarm), "False");

        return g.Build();
    }
}
