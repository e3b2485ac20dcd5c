using Alphabet.Engine;

namespace Alphabet.Game.Presentation;

/// <summary>
/// Part of the presentation's start panel: shows its object's picture only while a tap on the panel (its
/// parent, which carries the presentation) would start a run, or, with <see cref="WhileRunning"/>, only while
/// a run is under way. It reads the presentation and changes nothing in it.
/// </summary>
public sealed class RunSign : Component
{
    public bool WhileRunning { get; set; }

    public override void Start() => Show();

    public override void LateUpdate() => Show();

    private void Show()
    {
        if (SceneObject.GetComponent<MeshRenderer>() is not { } picture) return;
        bool running = SceneObject.Parent?.GetComponent<Start_Learning_ABC_VS_abc_Component>() is { isAnimPlaying: true };
        picture.Visible = running == WhileRunning;
    }
}
