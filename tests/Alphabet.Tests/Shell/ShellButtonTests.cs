/*
 * Checks that the quit button and the scene buttons act when a press is released, not while it is
 * held. Each test builds a small world with a camera and buttons that carry box colliders for the
 * press to hit, then steps between press and release to see what each stage changed.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Shell;

public class ShellButtonTests
{
    private const float Dt = 1 / 60f;

    [Fact]
    public void QuitShrinksTheButtonToHalfThenQuitsOnlyWhenThePressEnds()
    {
        var w = new TestWorld(0).WithMaster();
        w.WithCamera();
        var button = w.Object("QuitButton", Vector3.Zero, new BoxCollider(), new QuitBtn_Script_Component());
        w.Step(Dt);

        w.Press(button);
        w.Step(Dt, 3); // enter, down, over and drag
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.False(w.World.QuitRequested);

        w.Release();
        w.Step(Dt);
        Assert.Equal(new Vector3(0.5f), button.Transform.LocalScale);
        Assert.True(w.World.QuitRequested);
    }

    [Theory]
    [InlineData("Letters")]
    [InlineData("Presentation")]
    public void AReleaseOnASceneButtonLoadsExactlyItsSceneName(string which)
    {
        var w = new TestWorld(0).WithMaster();
        var asked = new List<string>();
        // Records each lookup and returns an empty blueprint, so the list shows how often, and for
        // which name, a scene was asked for.
        w.World.SceneProvider = name => { asked.Add(name); return new SceneBlueprint(name); };
        w.WithCamera();
        var buttons = new Dictionary<string, SceneObject>();
        float x = -2;
        foreach (var name in new[] { "Letters", "Presentation" })
        {
            var host = new StartBtn_LoadScene_Component { SceneName = name };
            buttons[name] = w.Object(name + "Button", new Vector3(x, 0, 0), new BoxCollider(), host);
            // Puts the buttons at x = -2 and x = 2, well apart, so that a press aims at just one.
            x += 4;
        }
        w.Step(Dt);

        // The press only looks the scene up (to make it ahead); the release switches to it.
        w.Tap(buttons[which], Dt);
        Assert.Equal([which], asked);
        Assert.Null(w.World.SceneName);
        w.Step(Dt);
        Assert.Equal([which, which], asked);
        Assert.Equal(which, w.World.SceneName);
    }
}
