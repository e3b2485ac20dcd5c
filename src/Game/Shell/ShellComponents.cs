/*
 * Gives the registry a factory for each of the shell's components, with setters that write a named
 * value into a typed property of the new instance. Graph hosts go through Graph; the advert
 * manager and the scenery parts spell out factory and setters themselves.
 */
using Alphabet.Engine;
using Alphabet.Game.Shell;
using static Alphabet.Engine.ComponentRegistry;

namespace Alphabet.Game;

public static partial class GameComponents
{
    /// <summary>
    /// A partial method without an access modifier vanishes along with its calls if this body is
    /// removed, so the shell's components would go unregistered with no build error.
    /// </summary>
    static partial void RegisterShell(ComponentRegistry r)
    {
        Graph<StartBtn_LoadScene_Component>(r);
        Graph<QuitBtn_Script_Component>(r);
        Graph<MainScript_Component>(r);
        Graph<ABC_CameraScript_Component>(r);
        Graph<HomeScript_Component>(r);
        Graph<CharacterLookAtScript_Component>(r);
        Graph<BirdAeroplane_Script_Component>(r);
        Graph<AccelerometerVisualScript_Component>(r);
        Graph<Advert_VisualScript_Component>(r);

        // The keys are plain strings, here spelled like the properties but in camel case for the
        // scenery below, so renaming a property leaves its key as it was.
        r.Register(() => new AdvertManager(),
            Text<AdvertManager>("InterstitialAdID", (c, v) => c.InterstitialAdID = v),
            Text<AdvertManager>("InterstitialVideoAdID", (c, v) => c.InterstitialVideoAdID = v),
            Text<AdvertManager>("RewardBasedVideoAdID", (c, v) => c.RewardBasedVideoAdID = v));

        // Scenery motion for the templates: the home scene's birds and aeroplane, the letter blocks.
        r.Register(() => new Swing(),
            Vector<Swing>("axis", (c, v) => c.Axis = v),
            Float<Swing>("angle", (c, v) => c.Angle = v),
            Float<Swing>("period", (c, v) => c.Period = v),
            Float<Swing>("phase", (c, v) => c.Phase = v),
            Vector<Swing>("bob", (c, v) => c.Bob = v));
        r.Register(() => new Spin(),
            Vector<Spin>("axis", (c, v) => c.Axis = v),
            Float<Spin>("degreesPerSecond", (c, v) => c.DegreesPerSecond = v));
        r.Register(() => new Drift(),
            Vector<Drift>("velocity", (c, v) => c.Velocity = v));
        // The corner buttons: nothing carried can be left on them.
        r.Register(() => new ClearOfDrops());
        // A max below 1 acts as 1, because LateUpdate raises the limit to at least 1.
        r.Register(() => new GrowsTowardsCamera(),
            Float<GrowsTowardsCamera>("perUnit", (c, v) => c.PerUnit = v),
            Float<GrowsTowardsCamera>("max", (c, v) => c.Max = v));
    }
}
