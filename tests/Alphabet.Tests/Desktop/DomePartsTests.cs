using System.Numerics;
using Alphabet.Desktop.Window;
using Raylib_cs;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// The dome drawn in parts, those out of view left out: together the parts are the dome's triangles, each once,
/// and each part's sphere (in engine space, z mirrored from the mesh) holds all of them, so a part left out by
/// its sphere shows nothing.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public class DomePartsTests
{
    [DisplayFact]
    public unsafe void ThePartsHoldEveryTriangleOfTheDomeOnceInsideTheirSpheres()
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Alphabet");
        try
        {
            using var meshes = new MeshSet();
            var whole = meshes[Alphabet.Engine.MeshKind.Dome].Mesh;
            static unsafe List<string> Triangles(Mesh m)
            {
                var list = new List<string>();
                for (int t = 0; t < m.VertexCount / 3; t++)
                {
                    var corners = new string[3];
                    for (int k = 0; k < 3; k++)
                    {
                        int v = 3 * t + k;
                        corners[k] = $"{m.Vertices[3 * v]:R},{m.Vertices[3 * v + 1]:R},{m.Vertices[3 * v + 2]:R},{m.Normals[3 * v]:R},{m.TexCoords[2 * v]:R},{m.TexCoords[2 * v + 1]:R}";
                    }
                    list.Add(string.Join(" ", corners)); // in order: the winding is kept
                }
                return list;
            }
            Assert.True(meshes.DomeParts.Length > 1);
            var fromParts = new List<string>();
            foreach (var (part, centre, radius) in meshes.DomeParts)
            {
                fromParts.AddRange(Triangles(part));
                for (int v = 0; v < part.VertexCount; v++)
                {
                    var engine = new Vector3(part.Vertices[3 * v], part.Vertices[3 * v + 1], -part.Vertices[3 * v + 2]);
                    Assert.True(Vector3.Distance(engine, centre) <= radius * 1.0001f, $"vertex {engine} outside the part's sphere at {centre} r {radius}");
                }
            }
            Assert.Equal(Triangles(whole).Order(), fromParts.Order());
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
