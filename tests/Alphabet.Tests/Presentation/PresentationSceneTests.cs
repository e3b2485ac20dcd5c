using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Presentation;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Presentation;

/// <summary>The shipped "Presentation" scene and the assets its graph needs.</summary>
public class PresentationSceneTests
{
    private static TestWorld LoadScene() => TestWorld.FromAssets("Presentation", seed: 3);

    private static SceneObject Named(World world, string name) => world.Objects.Single(o => o.Name == name);

    [Fact]
    public void EveryClipAndTemplateTheGraphUsesIsShipped()
    {
        var resources = TestWorld.Assets().Resources;
        foreach (var row in PresentationTable.Rows)
        {
            Assert.True(resources.Load<AudioClip>(row.ClipPath) is { Length: > 0f }, row.ClipPath);
            var block = resources.Load<ObjectBlueprint>(row.Template);
            Assert.True(block is not null, row.Template);
            // The run finds each block again by this tag.
            Assert.Equal(row.Template, block!.Tag);
        }
        var advert = resources.Load<ObjectBlueprint>(PresentationTable.AdvertTemplate);
        Assert.NotNull(advert);
        var world = new TestWorld(0).World;
        TestWorld.Assets().Attach(world);
        Assert.NotNull(world.Instantiate(advert!, Vector3.Zero, default).GetComponent<AdvertManager>());
    }

    [Fact]
    public void TheCameraSeesTheGridAndBothMoveTargets()
    {
        var world = LoadScene().World;
        var cam = world.MainCamera!;
        Assert.Equal("MainCamera", cam.SceneObject.Tag);
        var corners = new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, 0.5f), new Vector3(0.5f, -0.5f, -0.5f) };
        var centres = PresentationTable.Rows.Select(r => r.Position).Append(PresentationTable.Move1Target).Append(PresentationTable.Move2Target);
        foreach (var c in centres)
            foreach (var corner in corners)
            {
                var s = cam.WorldToScreenPoint(c + corner);
                Assert.True(s.Z > cam.Near && s.X >= 0 && s.X <= world.ScreenWidth && s.Y >= 0 && s.Y <= world.ScreenHeight, $"{c + corner} is off screen at {s}");
            }
    }

    [Fact]
    public void ATouchOnThePanelRunsThePresentationToTheEnd()
    {
        var w = LoadScene();
        var (world, log) = (w.World, w.Log);
        var panel = Named(world, "TapToStart");
        var host = panel.GetComponent<Start_Learning_ABC_VS_abc_Component>()!;
        Assert.NotNull(panel.GetComponent<MeshRenderer>());
        w.Step();
        // What the panel shows: the start picture while a tap starts a run, the listening one during it.
        var signs = panel.Children.Select(c => (Sign: c.GetComponent<RunSign>(), Picture: c.GetComponent<MeshRenderer>()))
            .Where(c => c.Sign is not null).ToArray();
        Assert.Contains(signs, c => c.Sign!.WhileRunning);
        Assert.Contains(signs, c => !c.Sign!.WhileRunning);
        void ShowsWhile(bool running) => Assert.All(signs, c => Assert.Equal(c.Sign!.WhileRunning == running, c.Picture!.Visible));
        ShowsWhile(running: false);
        w.Tap(panel);
        w.Step();
        Assert.True(host.isAnimPlaying);
        Assert.Single(world.FindWithTag("A_Block"));
        ShowsWhile(running: true);

        // Every shown block, at the size it has grown to, lies whole on the screen.
        var cam = world.MainCamera!;
        int frames = 1;
        float tallest = 0f;
        while (host.isAnimPlaying && frames < 8000)
        {
            w.Step();
            frames++;
            foreach (var block in world.Objects.Where(o => o.IsLive && o.Tag.EndsWith("_Block", StringComparison.Ordinal)))
            {
                for (int corner = 0; corner < 8; corner++)
                {
                    var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                    var at = cam.WorldToScreenPoint(block.Transform.TransformPoint(local));
                    Assert.True(at.Z > cam.Near && at.X >= 0 && at.X <= world.ScreenWidth && at.Y >= 0 && at.Y <= world.ScreenHeight,
                        $"frame {frames}: {block.Name}'s corner {local} is off screen at {at}");
                }
                float top = cam.WorldToScreenPoint(block.Transform.TransformPoint(new Vector3(0, 0.5f, -0.5f))).Y;
                float bottom = cam.WorldToScreenPoint(block.Transform.TransformPoint(new Vector3(0, -0.5f, -0.5f))).Y;
                tallest = MathF.Max(tallest, top - bottom);
            }
        }
        Assert.Equal(6883, frames);
        // Large in the middle while it speaks: a good third of the screen's height.
        Assert.True(tallest > 0.35f * world.ScreenHeight, $"the shown blocks are at most {tallest:0} px tall");
        w.Step();
        ShowsWhile(running: false);
        Assert.DoesNotContain(world.Objects, o => o.Tag.EndsWith("_Block", StringComparison.Ordinal));
        Assert.Empty(log.At(LogLevel.Error));
        Assert.Empty(log.At(LogLevel.Warning));
    }

    [Fact]
    public void TheHomeButtonLeadsHome()
    {
        var world = LoadScene().World;
        var button = Named(world, "HomeButton");
        Assert.Equal("Home", button.GetComponent<StartBtn_LoadScene_Component>()!.SceneName);
        Assert.NotNull(button.GetComponent<BoxCollider>());
        // A house for the child, the word beneath it for the adult.
        Assert.Contains(button.Children, c => c.GetComponent<MeshRenderer>()?.Materials.Single()?.Glyph == "Home");
        Assert.Contains(button.Children, c => c.Name == "Roof");
        Assert.Single(world.Objects, o => o.Name == GraphMaster.ObjectName && o.GetComponent<GraphMaster>() is not null);
    }
}
