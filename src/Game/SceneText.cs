using System.Globalization;
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Shell;

namespace Alphabet.Game;

/// <summary>Scene data as text, for the families made in code: numbers, vectors and the objects they share.</summary>
internal static class SceneText
{
    public static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    public static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.###}, {v.Y:0.###}, {v.Z:0.###}]");

    /// <summary>A box with a label that opens a scene when tapped.</summary>
    public static string SceneButton(string name, Vector3 at, Vector3 scale, string material, string scene) => $$"""
        { "name": "{{name}}", "position": {{V(at)}}, "scale": {{V(scale)}}, "components": [
            { "type": "{{nameof(MeshRenderer)}}", "mesh": "Box", "materials": ["{{material}}"] },
            { "type": "{{nameof(BoxCollider)}}", "size": [1, 1, 1] },
            { "type": "{{nameof(StartBtn_LoadScene_Component)}}", "SceneName": "{{scene}}" } ] }
        """;

    /// <summary>
    /// The house "HomeButton" of every scene but Home, the letter scenes' look: a blue block with a house and the
    /// word beneath for the adult. <paramref name="size"/> is its side in world units.
    /// </summary>
    public static string HomeButton(Vector3 at, float size) => Corner("HomeButton", at, size, "Buttons/Home", "Home", $$"""
        { "name": "Roof", "position": [0, 0.17, -0.55], "rotation": [0, 0, 45], "scale": [0.34, 0.34, 0.1], "components": [ { "type": "{{nameof(MeshRenderer)}}", "mesh": "Box", "materials": ["Buttons/HouseRoof"] } ] },
        { "name": "Walls", "position": [0, 0.02, -0.6], "scale": [0.42, 0.3, 0.2], "components": [ { "type": "{{nameof(MeshRenderer)}}", "mesh": "Box", "materials": ["Buttons/HouseWall"] } ] },
        { "name": "Door", "position": [0, -0.05, -0.72], "scale": [0.1, 0.16, 0.04], "components": [ { "type": "{{nameof(MeshRenderer)}}", "mesh": "Box", "materials": ["Buttons/HouseDoor"] } ] },
        { "name": "Word", "position": [0, -0.33, -0.51], "scale": [0.86, 0.24, 1], "components": [ { "type": "{{nameof(MeshRenderer)}}", "mesh": "Quad", "materials": ["Buttons/HomeWord"] } ] }
        """);

    /// <summary>"BackButton": the house button's shape with a turn-back arrow, leading to <paramref name="scene"/>.</summary>
    public static string BackButton(Vector3 at, float size, string scene) => Corner("BackButton", at, size, "Buttons/Back", scene, $$"""
        { "name": "Picture", "position": [0, 0.1, -0.51], "scale": [0.8, 0.62, 1], "components": [ { "type": "{{nameof(MeshRenderer)}}", "mesh": "Quad", "materials": ["Buttons/BackPicture"] } ] },
        { "name": "Word", "position": [0, -0.33, -0.51], "scale": [0.86, 0.24, 1], "components": [ { "type": "{{nameof(MeshRenderer)}}", "mesh": "Quad", "materials": ["Buttons/BackWord"] } ] }
        """);

    private static string Corner(string name, Vector3 at, float size, string material, string scene, string children) => $$"""
        { "name": "{{name}}", "position": {{V(at)}}, "scale": {{V(new Vector3(size, size, 0.3f * size))}}, "components": [
            { "type": "{{nameof(MeshRenderer)}}", "mesh": "Box", "materials": ["{{material}}"] },
            { "type": "{{nameof(BoxCollider)}}", "size": [1, 1, 1] },
            { "type": "{{nameof(StartBtn_LoadScene_Component)}}", "SceneName": "{{scene}}" },
            { "type": "{{nameof(ClearOfDrops)}}" } ],
          "children": [ {{children}} ] }
        """;

    /// <summary>
    /// Where the corner buttons stand for a camera at <paramref name="camera"/> with a view of <paramref name="fieldOfView"/>
    /// degrees framed for 16:9, on the plane <paramref name="distance"/> in front of it: top left and bottom left, about a
    /// sixth of the screen's height each.
    /// </summary>
    public static (Vector3 Home, Vector3 Back, float Size) Corners(Vector3 camera, float distance, float fieldOfView = 60f)
    {
        float half = distance * MathF.Tan(fieldOfView * MathF.PI / 360f), halfWide = half * 1.7778f, size = half * 0.3464f, inset = size * 0.8f;
        var home = new Vector3(camera.X - halfWide + inset, camera.Y + half - inset, camera.Z + distance);
        return (home, home with { Y = camera.Y - half + inset }, size);
    }

    /// <summary>The vertical field of view (degrees) that sees <paramref name="halfHeight"/> above and below the middle at <paramref name="distance"/>.</summary>
    public static float FieldOfView(float halfHeight, float distance) => 2f * MathF.Atan(halfHeight / distance) * 180f / MathF.PI;

    /// <summary>
    /// The pickers' camera: far back with a narrow view, so that a row of blocks seen from it shows almost only their
    /// fronts and none reaches over its neighbour; it frames the plane z = 0 as a 60° view from 11 in front would.
    /// </summary>
    public const float PickerDistance = 20f;
    public static readonly float PickerFieldOfView = FieldOfView(11f * MathF.Tan(MathF.PI / 6f), PickerDistance);

    /// <summary>
    /// The backdrop, and under it a quad of its lower colour just behind: a screen taller than the scene was framed for
    /// (a phone held upright) sees past the backdrop's lower edge, where the camera's sky colour showed as a band.
    /// </summary>
    public static string Backdrop(string name, Vector3 at, Vector3 scale, string more = "") => $$"""
          { "name": "{{name}}", "position": {{V(at)}}, "scale": {{V(scale)}}, "layer": 2, "components": [
              { "type": "{{nameof(MeshRenderer)}}", "mesh": "Quad", "materials": ["Letters/Backdrop"] }{{more}} ] },
          { "name": "BackdropBelow", "position": {{V(at with { Y = at.Y - scale.Y + 0.05f, Z = at.Z + 0.1f })}}, "scale": {{V(scale)}}, "layer": 2, "components": [
              { "type": "{{nameof(MeshRenderer)}}", "mesh": "Quad", "materials": ["Letters/BackdropBelow"] } ] },
""";

    /// <summary>A picker: a title over buttons on the plane z = 0, and the button home in the top left corner in front of them.</summary>
    public static string Picker(string titleMaterial, Vector3 titleScale, float titleY, IEnumerable<string> buttons) => $$"""
        { "objects": [
          { "name": "Camera", "tag": "MainCamera", "position": {{V(PickerCamera)}}, "components": [
              { "type": "{{nameof(Camera)}}", "fieldOfView": {{F(PickerFieldOfView)}}, "minAspect": 1.7778, "background": "#9ed8f5" } ] },
          { "name": "GraphMaster", "components": [ { "type": "{{nameof(GraphMaster)}}" } ] },
          {{Backdrop("Backdrop", new Vector3(0, 0, 4), new Vector3(40, 24, 1))}}
          { "name": "Title", "position": [0, {{F(titleY)}}, 0], "scale": {{V(titleScale)}}, "layer": 2, "components": [
              { "type": "{{nameof(MeshRenderer)}}", "mesh": "Quad", "materials": ["{{titleMaterial}}"] } ] },
          {{string.Join(",\n", buttons)}},
          {{HomeButton(PickerCorners.Home, PickerCorners.Size)}}
        ] }
        """;

    private static readonly Vector3 PickerCamera = new(0, 0, -PickerDistance);
    private static readonly (Vector3 Home, Vector3 Back, float Size) PickerCorners = Corners(PickerCamera, PickerDistance - 1f, PickerFieldOfView);
}
