/*
 * Adds the start-button graph components and the drag-and-drop script to the component registry.
 */
using Alphabet.Engine;
using Alphabet.Game.Activities;
using static Alphabet.Engine.ComponentRegistry;

namespace Alphabet.Game;

public static partial class GameComponents
{
    static partial void RegisterActivities(ComponentRegistry r)
    {
        Graph<StartBtn_LoadBallPrefab_Component>(r);
        Graph<StartBtn_LoadBlankPrefab_Component>(r);
        // The lambda makes a new script per call; isMouseDragging is its one registered field.
        r.Register(() => new DragDropScript(),
            Bool<DragDropScript>("isMouseDragging", (c, v) => c.isMouseDragging = v));
    }
}
