using Alphabet.Engine;
using Alphabet.Game.Shell;
using static Alphabet.Engine.ComponentRegistry;

namespace Alphabet.Game;

public static partial class GameComponents
{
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

        r.Register(() => new AdvertManager(),
            Field<AdvertManager>("InterstitialAdID", FieldType.String, (c, v) => c.InterstitialAdID = (string?)v),
            Field<AdvertManager>("InterstitialVideoAdID", FieldType.String, (c, v) => c.InterstitialVideoAdID = (string?)v),
            Field<AdvertManager>("RewardBasedVideoAdID", FieldType.String, (c, v) => c.RewardBasedVideoAdID = (string?)v));

        // Scenery motion for the home scene's templates.
        r.Register(() => new Swing(),
            Field<Swing>("axis", FieldType.Vector3, (c, v) => c.Axis = (System.Numerics.Vector3)v!),
            Field<Swing>("angle", FieldType.Float, (c, v) => c.Angle = (float)v!),
            Field<Swing>("period", FieldType.Float, (c, v) => c.Period = (float)v!),
            Field<Swing>("phase", FieldType.Float, (c, v) => c.Phase = (float)v!),
            Field<Swing>("bob", FieldType.Vector3, (c, v) => c.Bob = (System.Numerics.Vector3)v!));
        r.Register(() => new Spin(),
            Field<Spin>("axis", FieldType.Vector3, (c, v) => c.Axis = (System.Numerics.Vector3)v!),
            Field<Spin>("degreesPerSecond", FieldType.Float, (c, v) => c.DegreesPerSecond = (float)v!));
        r.Register(() => new Drift(),
            Field<Drift>("velocity", FieldType.Vector3, (c, v) => c.Velocity = (System.Numerics.Vector3)v!));
    }
}
