using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Game.Activities;

/// <summary>Node settings the activity graphs share.</summary>
internal static class ActivityNodes
{
    /// <summary>A clip played once at a volume on the given targets.</summary>
    public static NodeBuilder Play(this NodeBuilder n, Source targets, string clip, float volume = 1f) => n
        .Bind("Targets", targets).Bind("Clip", clip).Set("Volume", volume).Set("Loop", false);

    public static NodeBuilder Wait(this NodeBuilder n, float seconds) => n.Set("Duration", seconds).Set("SingleFrame", false);
}
