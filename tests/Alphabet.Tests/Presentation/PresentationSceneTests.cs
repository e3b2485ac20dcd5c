/*
 * Checks that the shipped assets and scene can carry the presentation: resources present, grid in
 * view, panel and home button wired. One test then plays the whole run through a real pointer tap
 * on the panel, where PresentationRunTests uses a world built in code. Both expect the same
 * length, so a difference between them points to the scene or its assets.
 */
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

    /// <summary>
    /// Throws when the name is missing or used twice, so the lookup also proves the name unique.
    /// </summary>
    private static SceneObject Named(World world, string name) => world.Objects.Single(o => o.Name == name);

    [Fact]
    public void EveryClipAndTemplateTheGraphUsesIsShipped()
    {
        var resources = TestWorld.Assets().Resources;
        foreach (var row in PresentationTable.Rows)
        {
            // The pattern fails for a missing clip as well as for one of zero length.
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
        // A blueprint in the store does not prove that its components can be made, so a copy is
        // created and searched for the manager.
        Assert.NotNull(world.Instantiate(advert!, Vector3.Zero, default).GetComponent<AdvertManager>());
    }

    [Fact]
    public void TheCameraSeesTheGridAndBothMoveTargets()
    {
        var world = LoadScene().World;
        var cam = world.MainCamera!;
        Assert.Equal("MainCamera", cam.SceneObject.Tag);
        // Four corners of a unit cube, chosen so that together they reach its full width, height
        // and depth around each centre.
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
        w.Tap(panel);
        w.Step();
        Assert.True(host.isAnimPlaying);
        Assert.Single(world.FindWithTag("A_Block"));

        // Starts at 1 because the step just before the assertions already belongs to the run; the
        // loop adds the other 6882. A run that never ends stops at 8000 and fails the comparison
        // instead of hanging.
        int frames = 1;
        while (host.isAnimPlaying && frames < 8000) { w.Step(); frames++; }
        Assert.Equal(6883, frames);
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
        Assert.Equal("Home", button.GetComponent<MeshRenderer>()!.Materials.Single()!.Glyph);
        // Name and component are tested together, so exactly one object must be the graph master.
        Assert.Single(world.Objects, o => o.Name == GraphMaster.ObjectName && o.GetComponent<GraphMaster>() is not null);
    }
}
