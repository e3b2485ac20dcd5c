using System.Numerics;
using Alphabet.Game.Graphs.Runtime;
using static Alphabet.Game.Letters.LetterRole;
using static Alphabet.Game.Letters.LetterVar;

namespace Alphabet.Game.Letters;

/// <summary>
/// Everything that differs between the 52 letter scene graphs: 26 rows, each serving a capital and a
/// small graph, and the numbering schemes their members carry.
/// </summary>
public static class LetterSceneTable
{
    private static readonly Vector3 First = new(0, 0, -7);
    private static readonly Vector3 Second = new(0, 0, -3);
    private static readonly Vector3 FirstR = new(0, 1, -7);
    private static readonly Vector3 SecondR = new(0, 1, -3);

    private static LetterRow Row(char letter, float x, float y) => new(letter, new Vector3(x, y, 0), First, Second);

    /// <summary>The letters' slots on the letter grid and their move targets; only R moves higher.</summary>
    public static readonly IReadOnlyList<LetterRow> Rows =
    [
        Row('A', -3.5f, 3), Row('B', -2, 3), Row('C', -0.5f, 3), Row('D', 1, 3), Row('E', 2.5f, 3), Row('F', 4, 3),
        Row('G', -5, 1.5f), Row('H', -3.5f, 1.5f), Row('I', -2, 1.5f), Row('J', -0.5f, 1.5f),
        Row('K', 1, 1.5f), Row('L', 2.5f, 1.5f), Row('M', 4, 1.5f), Row('N', 5.5f, 1.5f),
        Row('O', -5, 0), Row('P', -3.5f, 0), Row('Q', -2, 0), Row('R', -0.5f, 0) with { FirstTarget = FirstR, SecondTarget = SecondR },
        Row('S', 1, 0), Row('T', 2.5f, 0), Row('U', 4, 0), Row('V', 5.5f, 0),
        Row('W', -2, -1.5f), Row('X', -0.5f, -1.5f), Row('Y', 1, -1.5f), Row('Z', 2.5f, -1.5f),
    ];

    // Node numbers by role: the numbers of A_Script and the columns of R, U, V and W.
    private static readonly (LetterRole Role, int A, int R, int U, int V, int W)[] Numbers =
    [
        (PointerSource,        5,  42,   0,  49,  42),
        (FrameSource,         19,  26,  13,  43,  28),
        (Lifecycle,           34,  24,   6,  17,  35),
        (LetterClipLoad,      35,  31,  14,  27,   1),
        (AppearLoad,          13,  13,  40,   4,  31),
        (EnterCheck,         101, 101, 101, 101, 101),
        (Arm,                 48,  11,  50,  48,  27),
        (OverCheck,           45,  38,   8,  15,  46),
        (LetterFlagClear,     49,  29,  18,   6,   2),
        (LetterFlagSet,       24,   2,  21,  45,  24),
        (ArmedCheck,          31,   8,  45,  26,  29),
        (LockCheck,            7,  27,  42,   9,  22),
        (LetterFlagCheck,      1,  12,   4,  40,  38),
        (AppearPlay,          18,  34,   9,  41,  26),
        (Turn,                40,  36,  30,  34,  34),
        (Spawn,               38,   4,  28,   7,  19),
        (LockSet,             46,  50,  29,  46,   4),
        (EnableSet,           23,  48,  32,   8,  47),
        (FirstMove,           28,  25,  24,  13,  12),
        (SecondMove,           2,  23,  41,  11,  40),
        (LetterPlay,           3,   9,  17,  23,  15),
        (Hold,                14,   3,  11,  50,   7),
        (Finder,              15,  32,  20,  20,  25),
        (Removal,             43,  46,  27,  33,  37),
        (EnableClear,         37,  47,  16,  21,  18),
        (LockClear,           41,  41,   1,  36,  11),
        (Disarm,              12,  44,  48,  31,   8),
        (EnterLink,          100, 100, 100, 100, 100),
        (LockCheckLink,       20,  37,  43,  30,  41),
        (LockSetLink,         16,   7,  34,  18,   6),
        (LockClearLink,       50,   6,  26,  35,  50),
        (TagVar,              21,   5,  38,  24,  33),
        (FoundVar,            42,  17,  15,   2,  23),
        (BlockVar,            47,  19,   3,  28,  10),
        (FrameConnection,      4,  39,  10,  12,  21),
        (AppearConnection,    25,   0,  31,  29,  49),
        (LetterClipConnection, 26, 21,  39,  47,  14),
        (PointerConnection,   27,  15,  12,  42,  48),
    ];

    public static readonly LetterNumbering Standard = Scheme("A", r => r.A,
        [LetterClip, Tag, SpawnOnce, Swap, SpawnEnable, Found, SpawnLetter, Block]);
    public static readonly LetterNumbering SchemeR = Scheme("R", r => r.R,
        [Tag, Found, Block, LetterClip, SpawnOnce, Swap, SpawnLetter, SpawnEnable]);
    public static readonly LetterNumbering SchemeU = Scheme("U", r => r.U,
        [Block, Swap, Found, SpawnLetter, SpawnEnable, LetterClip, Tag, SpawnOnce]);
    public static readonly LetterNumbering SchemeV = Scheme("V", r => r.V,
        [Found, Swap, LetterClip, Tag, Block, SpawnEnable, SpawnLetter, SpawnOnce]);
    public static readonly LetterNumbering SchemeW = Scheme("W", r => r.W,
        [Block, LetterClip, Found, SpawnOnce, Tag, SpawnLetter, SpawnEnable, Swap]);

    private static LetterNumbering Scheme(string name, Func<(LetterRole Role, int A, int R, int U, int V, int W), int> column, LetterVar[] publishOrder)
    {
        var numbers = new int[Numbers.Length];
        foreach (var row in Numbers) numbers[(int)row.Role] = column(row);
        return new LetterNumbering(name, numbers, publishOrder);
    }

    public static LetterRow RowOf(char letter)
    {
        char capital = char.ToUpperInvariant(letter);
        if (capital is < 'A' or > 'Z') throw new ArgumentOutOfRangeException(nameof(letter), letter, "a letter A to Z");
        return Rows[capital - 'A'];
    }

    /// <summary>The numbers a graph's members carry. Every small graph, and C_Script and J_Script, check on pointer enter with node 52 on link 51.</summary>
    public static LetterNumbering Numbering(char letter, LetterCase letterCase)
    {
        char capital = char.ToUpperInvariant(letter);
        var scheme = capital switch { 'R' => SchemeR, 'U' => SchemeU, 'V' => SchemeV, 'W' => SchemeW, _ => Standard };
        bool check52 = letterCase == LetterCase.Small || capital is 'C' or 'J';
        return check52 ? scheme.WithEnterCheck52() : scheme;
    }

    // Each built when first asked for, so the scenes read in parallel build their own letters' graphs.
    private static readonly Lazy<GraphDefinition>[] Definitions = BuildAll();

    private static Lazy<GraphDefinition>[] BuildAll()
    {
        var defs = new Lazy<GraphDefinition>[52];
        foreach (var row in Rows)
            foreach (var c in new[] { LetterCase.Capital, LetterCase.Small })
                defs[Index(row.Letter, c)] = new Lazy<GraphDefinition>(() => LetterSceneGraph.Build(row, c, Numbering(row.Letter, c)));
        return defs;
    }

    private static int Index(char letter, LetterCase c) => (char.ToUpperInvariant(letter) - 'A') * 2 + (int)c;

    /// <summary>The graph of one letter and case, built once from its row.</summary>
    public static GraphDefinition Definition(char letter, LetterCase letterCase)
    {
        RowOf(letter);
        return Definitions[Index(letter, letterCase)].Value;
    }
}
