using Alphabet.Engine;
using Alphabet.Game.Activities;
using static Alphabet.Engine.ComponentRegistry;

namespace Alphabet.Game;

public static partial class GameComponents
{
    static partial void RegisterActivities(ComponentRegistry r)
    {
        Graph<DragAndLearnMainScript_Component>(r);
        Graph<FillTheBlanks_ScoreScript_Component>(r);
        Graph<WritingLetterMainScript_Component>(r);
        Graph<WritingLetterScript_Component>(r);
        Graph<Fill_Ball_Script_Component>(r);
        Graph<StartBtn_LoadBallPrefab_Component>(r);
        Graph<StartBtn_LoadBlankPrefab_Component>(r);
        r.Register(() => new DragDropScript(),
            Bool<DragDropScript>("isMouseDragging", (c, v) => c.isMouseDragging = v));
    }
}
