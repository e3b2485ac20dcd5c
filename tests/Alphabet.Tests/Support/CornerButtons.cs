using Alphabet.Engine;

namespace Alphabet.Tests;

/// <summary>What a child does to a corner button in a scene where blocks are carried about.</summary>
public static class CornerButtons
{
    /// <summary>
    /// Carries <paramref name="block"/> onto the middle of the button with the finger and lets go there: the block
    /// goes back where it was picked up, clear of the button on the screen, and a tap on the button then leads to
    /// <paramref name="leadsTo"/>.
    /// </summary>
    public static void AssertADropComesBackAndATapStillLeads(TestWorld w, SceneObject block, string buttonName, string leadsTo)
    {
        var button = w.World.Find(buttonName)!;
        var cam = w.World.MainCamera!;
        var from = block.Transform.Position;
        w.Drag(block, button.Transform.Position with { Z = from.Z }, 12);
        Assert.False(OnScreen.Apart(OnScreen.Rect(cam, block, System.Numerics.Vector3.One), OnScreen.Rect(cam, button, System.Numerics.Vector3.One)),
            $"{block.Name} was not carried over {buttonName}");
        w.Release();
        w.Step(2);
        Assert.True(SceneObject.Exists(block), $"{block.Name} went away");
        Assert.Equal(from, block.Transform.Position);
        Assert.True(OnScreen.Apart(OnScreen.Rect(cam, block, System.Numerics.Vector3.One), OnScreen.Rect(cam, button, System.Numerics.Vector3.One)),
            $"{block.Name} was left on {buttonName}");

        var scene = w.World.SceneName;
        w.Tap(button);
        w.Step(2);
        Assert.True(w.World.SceneName == leadsTo, $"a tap on {buttonName} in {scene} led to {w.World.SceneName}, not {leadsTo}");
    }
}
