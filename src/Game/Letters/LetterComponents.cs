using Alphabet.Engine;
using Alphabet.Game.Letters;

namespace Alphabet.Game;

public static partial class GameComponents
{
    // The 52 letter scene graphs, "A_Script_Component" to "Z_Small_Script_Component", named from the table's rows.
    static partial void RegisterLetters(ComponentRegistry r) =>
        LetterSceneTable.Graphs.Register(r, (letter, c) => LetterSceneTable.RowOf(letter).GraphName(c) + "_Component");
}
