/*
 * Supplies the data from which the 52 letter graphs are built. Rows takes each letter's slot from
 * LetterGrid, and Numbers is split by column into five numbering schemes. When Graphs needs a
 * graph, its lambda takes the row from RowOf and the numbers from Numbering and passes both to
 * LetterSceneGraph.Build. Static fields are initialised from top to bottom, so the move targets
 * must stay above Rows, and Numbers above the schemes that read it.
 */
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
    /// <summary>
    /// Both targets are absolute places rather than offsets, because Build sets AsOffset to false:
    /// every block but R's goes to z -7 first and then to z -3, at x 0 and y 0, whatever slot it
    /// started from.
    /// </summary>
    private static readonly Vector3 First = new(0, 0, -7);
    private static readonly Vector3 Second = new(0, 0, -3);
    /// <summary>
    /// R's pair differs only in y, 1 instead of 0.
    /// </summary>
    private static readonly Vector3 FirstR = new(0, 1, -7);
    private static readonly Vector3 SecondR = new(0, 1, -3);

    /// <summary>
    /// The slot uses the grid's default centre 0.25: A lands at x = 0.25 + 1.5 * (0 - 2.5) = -3.5,
    /// y = 3.
    /// </summary>
    private static LetterRow Row(char letter) => new(letter, LetterGrid.Slot(letter), First, Second);

    /// <summary>The letters' slots on the letter grid and their move targets; only R moves higher.</summary>
    public static readonly IReadOnlyList<LetterRow> Rows = LetterGrid.Capitals
        .Select(l => l == 'R' ? Row(l) with { FirstTarget = FirstR, SecondTarget = SecondR } : Row(l)).ToArray();

    // Node numbers by role: the numbers of A_Script and the columns of R, U, V and W.
    private static readonly NumberingTable<LetterRole> Numbers = new(["A", "R", "U", "V", "W"],
    [
        (PointerSource,        [  5,  42,   0,  49,  42]),
        (FrameSource,          [ 19,  26,  13,  43,  28]),
        (Lifecycle,            [ 34,  24,   6,  17,  35]),
        (LetterClipLoad,       [ 35,  31,  14,  27,   1]),
        (AppearLoad,           [ 13,  13,  40,   4,  31]),
        (EnterCheck,           [101, 101, 101, 101, 101]),
        (Arm,                  [ 48,  11,  50,  48,  27]),
        (OverCheck,            [ 45,  38,   8,  15,  46]),
        (LetterFlagClear,      [ 49,  29,  18,   6,   2]),
        (LetterFlagSet,        [ 24,   2,  21,  45,  24]),
        (ArmedCheck,           [ 31,   8,  45,  26,  29]),
        (LockCheck,            [  7,  27,  42,   9,  22]),
        (LetterFlagCheck,      [  1,  12,   4,  40,  38]),
        (AppearPlay,           [ 18,  34,   9,  41,  26]),
        (Turn,                 [ 40,  36,  30,  34,  34]),
        (Spawn,                [ 38,   4,  28,   7,  19]),
        (LockSet,              [ 46,  50,  29,  46,   4]),
        (EnableSet,            [ 23,  48,  32,   8,  47]),
        (FirstMove,            [ 28,  25,  24,  13,  12]),
        (SecondMove,           [  2,  23,  41,  11,  40]),
        (LetterPlay,           [  3,   9,  17,  23,  15]),
        (Hold,                 [ 14,   3,  11,  50,   7]),
        (Finder,               [ 15,  32,  20,  20,  25]),
        (Removal,              [ 43,  46,  27,  33,  37]),
        (EnableClear,          [ 37,  47,  16,  21,  18]),
        (LockClear,            [ 41,  41,   1,  36,  11]),
        (Disarm,               [ 12,  44,  48,  31,   8]),
        (EnterLink,            [100, 100, 100, 100, 100]),
        (LockCheckLink,        [ 20,  37,  43,  30,  41]),
        (LockSetLink,          [ 16,   7,  34,  18,   6]),
        (LockClearLink,        [ 50,   6,  26,  35,  50]),
        (TagVar,               [ 21,   5,  38,  24,  33]),
        (FoundVar,             [ 42,  17,  15,   2,  23]),
        (BlockVar,             [ 47,  19,   3,  28,  10]),
        (FrameConnection,      [  4,  39,  10,  12,  21]),
        (AppearConnection,     [ 25,   0,  31,  29,  49]),
        (LetterClipConnection, [ 26,  21,  39,  47,  14]),
        (PointerConnection,    [ 27,  15,  12,  42,  48]),
    ]);

    /// <summary>
    /// Serves the 22 letters that have no scheme of their own. The list must name all eight
    /// variables: the LetterNumbering constructor throws if one is missing, which here would fail
    /// the initialisation of the whole class.
    /// </summary>
    public static readonly LetterNumbering Standard = Scheme("A",
        [LetterClip, Tag, SpawnOnce, Swap, SpawnEnable, Found, SpawnLetter, Block]);
    /// <summary>
    /// The order decides how Build declares the variables, so R's graph starts with its numbered
    /// ones, 5, 17 and 19, before the named ones.
    /// </summary>
    public static readonly LetterNumbering SchemeR = Scheme("R",
        [Tag, Found, Block, LetterClip, SpawnOnce, Swap, SpawnLetter, SpawnEnable]);
    public static readonly LetterNumbering SchemeU = Scheme("U",
        [Block, Swap, Found, SpawnLetter, SpawnEnable, LetterClip, Tag, SpawnOnce]);
    public static readonly LetterNumbering SchemeV = Scheme("V",
        [Found, Swap, LetterClip, Tag, Block, SpawnEnable, SpawnLetter, SpawnOnce]);
    public static readonly LetterNumbering SchemeW = Scheme("W",
        [Block, LetterClip, Found, SpawnOnce, Tag, SpawnLetter, SpawnEnable, Swap]);

    /// <summary>
    /// The name does two jobs: it picks the column of Numbers, so it must match a heading there,
    /// and it labels the scheme in error messages.
    /// </summary>
    private static LetterNumbering Scheme(string name, LetterVar[] publishOrder) => new(name, Numbers.Column(name), publishOrder);

    /// <summary>
    /// Relies on Rows standing in alphabetical order. Capital folds the case and throws for
    /// anything outside A to Z, so the index stays within 0 to 25: 'c' gives 'C' - 'A' = 2.
    /// </summary>
    public static LetterRow RowOf(char letter) => Rows[LetterGrid.Capital(letter) - 'A'];

    /// <summary>The numbers a graph's members carry. Every small graph, and C_Script and J_Script, check on pointer enter with node 52 on link 51.</summary>
    public static LetterNumbering Numbering(char letter, LetterCase letterCase)
    {
        // Only the case is folded here, with no range check, so a character outside A to Z would
        // get Standard. In Graphs, RowOf runs first and refuses such a character.
        char capital = char.ToUpperInvariant(letter);
        var scheme = capital switch { 'R' => SchemeR, 'U' => SchemeU, 'V' => SchemeV, 'W' => SchemeW, _ => Standard };
        // The letterCase argument decides, not the case of the letter passed in: ('a', Capital)
        // keeps check 101 on link 100, while ('R', Small) takes R's column with 52 and 51.
        bool check52 = letterCase == LetterCase.Small || capital is 'C' or 'J';
        return check52 ? scheme.WithEnterCheck52() : scheme;
    }

    /// <summary>
    /// The lambda reads Rows and the schemes, so this field stands below them.
    /// </summary>
    public static readonly LetterGraphSet Graphs = new((letter, c) => LetterSceneGraph.Build(RowOf(letter), c, Numbering(letter, c)));

    /// <summary>The graph of one letter and case, built once from its row.</summary>
    public static GraphDefinition Definition(char letter, LetterCase letterCase) => Graphs[letter, letterCase];
}
