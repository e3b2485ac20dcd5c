using System.Numerics;
using Alphabet.Game.Graphs.Runtime;
using LetterCase = Alphabet.Game.Letters.LetterCase;
using static Alphabet.Game.Activities.DragAndLearn.DragRole;

namespace Alphabet.Game.Activities.DragAndLearn;

/// <summary>The numbered members of a letter drag graph, by what they do at a drop.</summary>
public enum DragRole
{
    AddFloat, LoadPunch, Trigger, LinkPull, TagVar, EnterVar, Owner, Lifecycle, HasTag,
    SpawnVar, Spawn, Destroy, PunchVar, PlayPunch, LinkPush,
    LetterVar, PlayLetter, LoadLetter,
    /// <summary>The scene reference the letter clip plays on, where a row names one.</summary>
    ClipTarget,
    /// <summary>The drop target's once-only gate: the check of its flag, the check that the block is not already on its way out, and the setting of the flag.</summary>
    AcceptedCheck, StaysCheck, AcceptedSet,
}

/// <summary>How the graph-enabled event reaches the letter clip load.</summary>
public enum EnableWiring
{
    /// <summary>Enabled loads the punch clip; the punch load's out loads the letter clip.</summary>
    Chained,
    /// <summary>Enabled starts both loads itself, the punch clip first.</summary>
    FannedOut,
}

/// <summary>One graph's member numbers: one per role.</summary>
public sealed class DragNumbering(string scheme, int[] numbers) : RoleNumbers<DragRole>(scheme, numbers)
{
    /// <summary>The same numbers with the letter clip's variable, play node and load node numbered apart.</summary>
    public DragNumbering WithLetterTrio((int Var, int Play, int Load) trio) =>
        new(Scheme, Renumbered((LetterVar, trio.Var), (PlayLetter, trio.Play), (LoadLetter, trio.Load)));
}

/// <summary>Everything that differs between the 52 letter drag graphs, one row per graph.</summary>
public sealed record DragRow(
    char Letter,
    LetterCase Case,
    Vector3 Slot,
    float PunchVolume,
    float LetterVolume,
    string? LetterClipOn,
    DragNumbering Numbers,
    EnableWiring Wiring)
{
    public string GraphName => Case == LetterCase.Capital ? $"{Letter}_DragScript" : $"{Letter}_Small_DragScript";
    public string ComponentName => GraphName + "_Component";
    /// <summary>The block template, which is also the one tag an entering block must carry.</summary>
    public string Template => Case == LetterCase.Capital ? $"{Letter}_Block" : $"{Letter}s_Block";
    /// <summary>The scene object that carries this graph: "A_Target", "As_Target".</summary>
    public string TargetName => Case == LetterCase.Capital ? $"{Letter}_Target" : $"{Letter}s_Target";
    /// <summary>Both cases of a letter speak the same clip.</summary>
    public string Clip => $"Audio/{Letter}_Male";
}

/// <summary>
/// The data of the 52 letter drag graphs: slots from the letter grid, the volumes, the object the
/// letter clip plays on, how enabling loads the clips, and the numbers each graph's members carry.
/// </summary>
public static class LetterDragTable
{
    public const float Quiet = 0.5f;
    public const float Loud = 1f;

    // Member numbers by role: A_DragScript's, A_Small_DragScript's, and those of the B, C and common schemes.
    private static readonly NumberingTable<DragRole> Numbers = new(["A", "a", "B", "C", "common"],
    [
        (AddFloat,      [ 2,  2,  0,  0,  0]),
        (LoadPunch,     [ 5,  5,  1,  1,  1]),
        (Trigger,       [11, 11, 12, 10,  2]),
        (LinkPull,      [ 3,  3, 14,  2,  3]),
        (TagVar,        [13, 13,  3,  4,  4]),
        (EnterVar,      [14, 14,  4,  5,  5]),
        (Owner,         [10, 10,  5,  6,  6]),
        (Lifecycle,     [ 8,  8,  2,  7,  7]),
        (HasTag,        [12, 12,  6,  8,  8]),
        (SpawnVar,      [ 9,  9,  7,  9,  9]),
        (Spawn,         [ 0,  0,  8, 11, 10]),
        (Destroy,       [ 1,  1,  9, 12, 11]),
        (PunchVar,      [ 7,  7, 10, 13, 12]),
        (PlayPunch,     [ 6,  6, 13, 14, 13]),
        (LinkPush,      [ 4,  4, 11,  3, 14]),
        (LetterVar,     [17, 15, 15, 15, 33]),
        (PlayLetter,    [15, 17, 16, 16, 34]),
        (LoadLetter,    [16, 16, 17, 17, 35]),
        (ClipTarget,    [18, 18, 18, 18, 18]),
        (AcceptedCheck, [40, 40, 40, 40, 40]),
        (StaysCheck,    [42, 42, 42, 42, 42]),
        (AcceptedSet,   [41, 41, 41, 41, 41]),
    ]);

    public static readonly DragNumbering SchemeA = Scheme("A");
    public static readonly DragNumbering SchemeASmall = Scheme("a");
    public static readonly DragNumbering SchemeB = Scheme("B");
    public static readonly DragNumbering SchemeC = Scheme("C");
    public static readonly DragNumbering Common = Scheme("common");

    private static DragNumbering Scheme(string name) => new(name, Numbers.Column(name));

    // The letter clip's variable, play node and load node of the common-scheme graphs that number them apart.
    private static readonly Dictionary<string, (int Var, int Play, int Load)> Trios = new()
    {
        ["J_DragScript"] = (33, 35, 34), ["J_Small_DragScript"] = (34, 33, 35),
        ["K_DragScript"] = (16, 15, 17),
        ["M_Small_DragScript"] = (35, 34, 33), ["N_DragScript"] = (35, 34, 33),
        ["O_Small_DragScript"] = (33, 35, 34),
        ["P_DragScript"] = (33, 35, 34),
        ["Q_Small_DragScript"] = (35, 33, 34), ["R_DragScript"] = (35, 33, 34),
        ["S_Small_DragScript"] = (33, 35, 34),
        ["T_DragScript"] = (33, 35, 34), ["T_Small_DragScript"] = (34, 33, 35),
        ["U_DragScript"] = (34, 33, 35), ["U_Small_DragScript"] = (35, 34, 33),
        ["V_DragScript"] = (17, 16, 15), ["V_Small_DragScript"] = (35, 34, 33),
        ["W_DragScript"] = (35, 34, 33), ["W_Small_DragScript"] = (35, 33, 34),
        ["X_DragScript"] = (35, 33, 34), ["X_Small_DragScript"] = (35, 33, 34),
        ["Y_DragScript"] = (35, 33, 34), ["Y_Small_DragScript"] = (35, 34, 33),
        ["Z_DragScript"] = (35, 34, 33), ["Z_Small_DragScript"] = (34, 35, 33),
    };

    /// <summary>The scene object the capital A speaks on; every other graph speaks on its new block.</summary>
    public const string SkyDome = "SkyDome";

    private static DragRow Row(char letter, LetterCase c)
    {
        var slot = LetterGrid.Slot(letter);
        var row = new DragRow(letter, c, slot, Quiet, Quiet, null, Common, EnableWiring.Chained);
        row = (letter, c) switch
        {
            ('A', LetterCase.Capital) => row with { Numbers = SchemeA, LetterClipOn = SkyDome, Wiring = EnableWiring.FannedOut },
            ('A', LetterCase.Small) => row with { Numbers = SchemeASmall, LetterVolume = Loud },
            ('B', _) => row with { Numbers = SchemeB, LetterVolume = Loud },
            ('C', _) => row with { Numbers = SchemeC },
            ('I', LetterCase.Small) => row with { PunchVolume = Loud },
            _ => row,
        };
        return Trios.TryGetValue(row.GraphName, out var trio) ? row with { Numbers = row.Numbers.WithLetterTrio(trio) } : row;
    }

    /// <summary>Capital then small, A to Z.</summary>
    public static readonly IReadOnlyList<DragRow> Rows =
        LetterGrid.Capitals.SelectMany(l => new[] { Row(l, LetterCase.Capital), Row(l, LetterCase.Small) }).ToArray();

    public static DragRow RowOf(char letter, LetterCase c) => Rows[LetterGraphSet.Index(letter, c)];

    // Each built when first asked for: the rows are wanted long before (and far more often than) the graphs.
    public static readonly LetterGraphSet Graphs = new((letter, c) => LetterDragGraph.Build(RowOf(letter, c)));

    /// <summary>The graph of one letter and case, built once from its row.</summary>
    public static GraphDefinition Definition(char letter, LetterCase c) => Graphs[letter, c];
}
