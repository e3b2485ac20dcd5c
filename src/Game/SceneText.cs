using System.Globalization;
using System.Numerics;

namespace Alphabet.Game;

/// <summary>Scene data as text, for the families made in code: numbers, vectors and the objects they share.</summary>
internal static class SceneText
{
    public static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    public static string V(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";

    /// <summary>A box with a label that opens a scene when tapped.</summary>
    public static string SceneButton(string name, Vector3 at, Vector3 scale, string material, string scene) => $$"""
        { "name": "{{name}}", "position": {{V(at)}}, "scale": {{V(scale)}}, "components": [
            { "type": "MeshRenderer", "mesh": "Box", "materials": ["{{material}}"] },
            { "type": "BoxCollider", "size": [1, 1, 1] },
            { "type": "StartBtn_LoadScene_Component", "SceneName": "{{scene}}" } ] }
        """;

    /// <summary>The size of the letter scenes' back button, seen from their camera 11 in front.</summary>
    public static readonly Vector3 CornerButton = new(2.4f, 1, 0.4f);

    /// <summary>A picker: a title over buttons, and the button home in the top left corner, seen from (0, 0, -11).</summary>
    public static string Picker(string titleMaterial, Vector3 titleScale, float titleY, IEnumerable<string> buttons) => $$"""
        { "objects": [
          { "name": "Camera", "tag": "MainCamera", "position": [0, 0, -11], "components": [
              { "type": "Camera", "fieldOfView": 60, "minAspect": 1.7778, "background": "#9ed8f5" } ] },
          { "name": "GraphMaster", "components": [ { "type": "GraphMaster" } ] },
          { "name": "Backdrop", "position": [0, 0, 4], "scale": [40, 24, 1], "layer": 2, "components": [
              { "type": "MeshRenderer", "mesh": "Quad", "materials": ["Letters/Backdrop"] } ] },
          { "name": "Title", "position": [0, {{F(titleY)}}, 0], "scale": {{V(titleScale)}}, "layer": 2, "components": [
              { "type": "MeshRenderer", "mesh": "Quad", "materials": ["{{titleMaterial}}"] } ] },
          {{string.Join(",\n", buttons)}},
          {{SceneButton("HomeButton", new Vector3(-9.7f, 5.45f, 0), CornerButton, "Letters/Home", "Home")}}
        ] }
        """;
}
