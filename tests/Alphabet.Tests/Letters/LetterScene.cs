using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Letters;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Letters;

/// <summary>
/// A letter scene built in code on the test world: a master, the camera "SpownTest" holding the lock,
/// every block template and clip in the resource store, and letters added on demand at their slots.
/// </summary>
public static class LetterScene
{
    extension(TestWorld)
    {
        public static TestWorld Letters(bool withClips = true, IEnumerable<string>? withoutResources = null)
        {
            var w = new TestWorld(7);
            var skip = new HashSet<string>(withoutResources ?? []);
            foreach (var row in LetterSceneTable.Rows)
            {
                foreach (var c in new[] { LetterCase.Capital, LetterCase.Small })
                {
                    var t = row.Template(c);
                    if (!skip.Contains(t)) w.World.Resources.Add(t, new ObjectBlueprint { Name = t, Tag = t });
                }
                if (withClips && !skip.Contains(row.Clip)) w.World.Resources.Add(row.Clip, new AudioClip(row.Clip, 0.6f));
            }
            if (withClips && !skip.Contains(LetterSceneGraph.AppearClip))
                w.World.Resources.Add(LetterSceneGraph.AppearClip, new AudioClip(LetterSceneGraph.AppearClip, 0.4f));

            w.WithMaster().WithCamera(new Vector3(0, 0.75f, -11), "SpownTest");
            w.Camera!.SceneObject.AddComponent(new ABC_CameraScript_Component());
            return w;
        }

        /// <summary>Touches through the graph's own entries: pointer enter and one pointer over.</summary>
        public static void Touch(LogicGraph g, SceneObject letter)
        {
            char shown = g.Name[0];
            var c = g.Name.Contains("_Small_") ? LetterCase.Small : LetterCase.Capital;
            var n = LetterSceneTable.Numbering(shown, c)[LetterRole.PointerSource];
            g.Entry($"Instance_OnEnter_{n}").Invoke(letter, default);
            g.Entry($"Instance_OnOver_{n}").Invoke(letter, default);
        }
    }

    extension(TestWorld w)
    {
        /// <summary>The lock on the camera "SpownTest".</summary>
        public ABC_CameraScript_Component Lock => w.World.Find("SpownTest")!.GetComponent<ABC_CameraScript_Component>()!;

        public bool Locked => w.Lock.Spawn_Test;

        /// <summary>
        /// A letter object at its slot with a collider and its graph's host, made through the scene registry.
        /// With <paramref name="frameEventsFirst"/> the object's FrameEvents source comes before the host, so the
        /// letter's frame update runs before its graph's frame step; otherwise the graph adds the source after itself.
        /// </summary>
        public (SceneObject Letter, LogicGraph Graph) AddLetter(char letter, LetterCase c, bool frameEventsFirst = true)
        {
            var row = LetterSceneTable.RowOf(letter);
            var o = w.Object(row.Shown(c).ToString(), row.Slot, new BoxCollider { Size = new Vector3(1, 1, 0.2f) });
            if (frameEventsFirst) o.AddComponent(new FrameEvents());
            var host = (GraphComponent)w.AddRegistered(o, row.GraphName(c) + "_Component");
            return (o, host.ExposedVariables!);
        }
    }
}
