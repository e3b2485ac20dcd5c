/*
 * Registers the presentation's graph component and RunSign, supplying a setter that writes
 * RunSign's WhileRunning under the name "whileRunning".
 */
using Alphabet.Engine;
using Alphabet.Game.Presentation;
using static Alphabet.Engine.ComponentRegistry;

namespace Alphabet.Game;

public static partial class GameComponents
{
    static partial void RegisterPresentation(ComponentRegistry r)
    {
        Graph<Start_Learning_ABC_VS_abc_Component>(r);
        r.Register(() => new RunSign(),
            Bool<RunSign>("whileRunning", (c, v) => c.WhileRunning = v));
    }
}
