/*
 * Registers the writing activity's graph components and its scene data generator.
 */
using Alphabet.Engine;
using Alphabet.Game.Activities.Writing;

namespace Alphabet.Game;

public static partial class GameComponents
{
    static partial void RegisterWriting(ComponentRegistry r)
    {
        Graph<WritingLetterMainScript_Component>(r);
        Graph<WritingLetterScript_Component>(r);
        Graph<Fill_Ball_Script_Component>(r);
        // The text generated here names the three components above by type.
        r.AddGenerator(WritingFamily.Generate);
    }
}
