/*
 * Hooks the fill-the-blanks score graph and scene generator into the component registry.
 */
using Alphabet.Engine;
using Alphabet.Game.Activities.FillTheBlanks;

namespace Alphabet.Game;

public static partial class GameComponents
{
    static partial void RegisterFillTheBlanks(ComponentRegistry r)
    {
        Graph<FillTheBlanks_ScoreScript_Component>(r);
        // Adds no data when puzzles.json is absent.
        r.AddGenerator(FillTheBlanksFamily.Generate);
    }
}
