using System.Numerics;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Game.Activities;

/// <summary>Node settings the activity graphs share.</summary>
internal static class ActivityNodes
{
    /// <summary>The zero quaternion: a copy keeps its template's own orientation.</summary>
    public static readonly Quaternion NoRotation = new(0, 0, 0, 0);

    /// <summary>A spawn of a named template with no folder and no new name, its copy kept in a variable.</summary>
    public static NodeBuilder Spawn(this NodeBuilder n, string template, Vector3 position, string into) => n
        .Set("TemplateName", template).Set("Folder", "").Set("Position", position)
        .Set("Rotation", NoRotation).Set("NewName", "")
        .Out("SpawnedObject", into);

    /// <summary>World-space Euler angles, no axis kept, not as an offset.</summary>
    public static NodeBuilder WorldRotation(this NodeBuilder n, Source target, Vector3 angles) => n
        .Bind("Targets", target)
        .Set("X", angles.X).Set("Y", angles.Y).Set("Z", angles.Z)
        .Set("IgnoreX", false).Set("IgnoreY", false).Set("IgnoreZ", false)
        .Set("Local", false).Set("AsOffset", false);

    /// <summary>A clip played once at a volume on the given targets.</summary>
    public static NodeBuilder Play(this NodeBuilder n, Source targets, string clip, float volume = 1f) => n
        .Bind("Targets", targets).Bind("Clip", clip).Set("Volume", volume).Set("Loop", false);

    public static NodeBuilder Wait(this NodeBuilder n, float seconds) => n.Set("Duration", seconds).Set("SingleFrame", false);
}
