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

    /// <summary>
    /// The one way back, "HomeButton", as every scene but Home has it: a blue block with a house on it and the word
    /// "Home" beneath for the adult, square, some way in from the given top-left corner (the scene files carry the same).
    /// </summary>
    public static string HomeButton(Vector3 topLeft, float size) => $$"""
        { "name": "HomeButton", "position": {{V(topLeft + new Vector3(0.65f * size, -0.65f * size, -size / 8))}}, "scale": {{V(new Vector3(size, size, size / 4))}}, "components": [
            { "type": "MeshRenderer", "mesh": "Box", "materials": ["Buttons/Home"] },
            { "type": "BoxCollider", "size": [1, 1, 1] },
            { "type": "StartBtn_LoadScene_Component", "SceneName": "Home" } ],
          "children": [
            { "name": "Roof", "position": [0, 0.17, -0.55], "rotation": [0, 0, 45], "scale": [0.34, 0.34, 0.1], "components": [ { "type": "MeshRenderer", "mesh": "Box", "materials": ["Buttons/HouseRoof"] } ] },
            { "name": "Walls", "position": [0, 0.02, -0.6], "scale": [0.42, 0.3, 0.2], "components": [ { "type": "MeshRenderer", "mesh": "Box", "materials": ["Buttons/HouseWall"] } ] },
            { "name": "Door", "position": [0, -0.05, -0.72], "scale": [0.1, 0.16, 0.04], "components": [ { "type": "MeshRenderer", "mesh": "Box", "materials": ["Buttons/HouseDoor"] } ] },
            { "name": "Word", "position": [0, -0.33, -0.51], "scale": [0.86, 0.24, 1], "components": [ { "type": "MeshRenderer", "mesh": "Quad", "materials": ["Buttons/HomeWord"] } ] } ] }
        """;

    /// <summary>The home button in the place and at the size of a corner button of the old shape (a centre and a scale).</summary>
    public static string HomeButtonFor(Vector3 centre, Vector3 cornerScale) =>
        HomeButton(centre + new Vector3(-cornerScale.X / 2, cornerScale.Y / 2, 0), 1.7f * cornerScale.Y);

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
          {{HomeButtonFor(new Vector3(-9.7f, 5.45f, 0), CornerButton)}}
        ] }
        """;
}
