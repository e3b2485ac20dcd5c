using System.Numerics;
using Raylib_cs;

namespace Alphabet.Desktop.Window;

/// <summary>
/// The dome as bands by height, each a mesh of its own holding the dome's own triangles unchanged. Where an
/// opaque ground spans the dome, the bands wholly beyond it are hidden from an eye inside: a software renderer would
/// still set up, rasterise and depth-test every pixel of them (about a tenth of a Home frame) only for each to fail.
/// Leaving them out changes no pixel, as each pixel the dome shows comes from one triangle whatever else is drawn;
/// so does leaving out the bands wholly outside the view, which would cost it their vertices and clipping.
/// </summary>
internal sealed unsafe class SkyDome : IDisposable
{
    private readonly Mesh[] _bands;
    // Each band's distinct vertex positions in mesh space, to test against the ground.
    private readonly Vector3[][] _points;

    /// <summary>
    /// Splits a sphere mesh without indices (three vertices a triangle, radius 0.5) into bands by the height of each
    /// triangle's highest vertex, top down; the sphere is freed before the bands go up, so they can take its place.
    /// </summary>
    public SkyDome(Mesh sphere, int bands)
    {
        int triangles = sphere.VertexCount / 3;
        Vector3 P(int v) => new(sphere.Vertices[3 * v], sphere.Vertices[3 * v + 1], sphere.Vertices[3 * v + 2]);
        var band = new int[triangles];
        for (int t = 0; t < triangles; t++)
        {
            float top = MathF.Max(P(3 * t).Y, MathF.Max(P(3 * t + 1).Y, P(3 * t + 2).Y));
            band[t] = Math.Clamp((int)MathF.Floor((0.5f - top) * bands), 0, bands - 1);
        }
        // Bands no triangle falls in are dropped.
        var used = band.Distinct().Order().ToArray();
        for (int t = 0; t < triangles; t++) band[t] = Array.IndexOf(used, band[t]);
        bands = used.Length;
        _bands = new Mesh[bands];
        _points = new Vector3[bands][];
        for (int b = 0; b < bands; b++)
        {
            int count = band.Count(x => x == b);
            var mesh = new Mesh(3 * count, count);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocNormals();
            var points = new HashSet<Vector3>();
            int at = 0;
            for (int t = 0; t < triangles; t++)
            {
                if (band[t] != b) continue;
                for (int v = 3 * t; v < 3 * t + 3; v++, at++)
                {
                    for (int c = 0; c < 3; c++)
                    {
                        mesh.Vertices[3 * at + c] = sphere.Vertices[3 * v + c];
                        mesh.Normals[3 * at + c] = sphere.Normals[3 * v + c];
                    }
                    mesh.TexCoords[2 * at] = sphere.TexCoords[2 * v];
                    mesh.TexCoords[2 * at + 1] = sphere.TexCoords[2 * v + 1];
                    points.Add(P(v));
                }
            }
            _bands[b] = mesh;
            _points[b] = points.ToArray();
        }
        Raylib.UnloadMesh(sphere);
        for (int b = 0; b < bands; b++) Raylib.UploadMesh(ref _bands[b], false);
    }

    public int Bands => _bands.Length;

    public Mesh Band(int band) => _bands[band];

    /// <summary>Whether all of a band, placed by <paramref name="model"/>, lies beyond the ground's plane from the eye.</summary>
    public bool Beyond(int band, in Matrix4x4 model, in Ground.Cover cover)
    {
        foreach (var p in _points[band])
            if (!cover.Hides(Vector3.Transform(p, model))) return false;
        return true;
    }

    /// <summary>Whether all of a band, placed by <paramref name="model"/>, lies outside one side of the view.</summary>
    public bool OutOfView(int band, in Matrix4x4 model, in ViewVolume view) => view.AllOutside(_points[band], model);

    public void Dispose()
    {
        foreach (var mesh in _bands) Raylib.UnloadMesh(mesh);
    }
}

/// <summary>A flat opaque ground as a parallelogram: the points Corner + s EdgeA + t EdgeB for s and t in [0, 1].</summary>
internal readonly record struct Ground(Vector3 Corner, Vector3 EdgeA, Vector3 EdgeB)
{
    /// <summary>The half-space beyond the ground's plane from the eye, less a margin, where it hides whatever lies.</summary>
    public readonly record struct Cover(Vector3 Normal, float Offset)
    {
        /// <summary>Whether a point is beyond the plane by the margin: hidden, from an eye the cover was made for.</summary>
        public bool Hides(Vector3 p) => Vector3.Dot(Normal, p) <= Offset;
    }

    /// <summary>
    /// The half-space in which the ground hides everything inside a ball (an enclosing dome's) from an eye inside it,
    /// or null where it cannot be sure to. The line from the eye to such a point stays in the ball and so meets the
    /// plane inside the disc the ball cuts from it: the ground must hold that disc, and meet the line nearer than the
    /// point by a margin far above the depth buffer's resolution, and no nearer to the eye than the near plane.
    /// <paramref name="cornerCosine"/>: the cosine between the view axis and the view's corner rays.
    /// </summary>
    public Cover? Hiding(Vector3 eye, Vector3 centre, float radius, float near, float cornerCosine)
    {
        var n = Vector3.Cross(EdgeA, EdgeB);
        float area = n.Length();
        if (area < 1e-12f || radius <= 0f) return null;
        n /= area;
        float margin = 1e-3f * radius;
        float eyeHeight = Vector3.Dot(n, eye - Corner);
        if (eyeHeight < 0f) (n, eyeHeight) = (-n, -eyeHeight);
        // Every line of sight meets the plane at least the eye's height away, which lies ahead by at least that times the cosine.
        if (eyeHeight * cornerCosine <= near + margin) return null;
        if (Vector3.Distance(eye, centre) >= radius - margin) return null;
        float h = Vector3.Dot(n, centre - Corner);
        var disc = centre - h * n;
        float discRadius = MathF.Sqrt(MathF.Max(radius * radius - h * h, 0f));
        if (!HoldsDisc(disc, discRadius + margin, n)) return null;
        return new Cover(n, Vector3.Dot(n, Corner) - margin);
    }

    /// <summary>Whether the parallelogram holds the disc of this centre (in its plane) and radius.</summary>
    private bool HoldsDisc(Vector3 centre, float radius, Vector3 normal)
    {
        var rel = centre - Corner;
        return Between(rel, EdgeA, EdgeB, normal, radius) && Between(rel, EdgeB, EdgeA, normal, radius);
    }

    /// <summary>Whether a point is at least <paramref name="radius"/> inside both edges that run along <paramref name="along"/>.</summary>
    private static bool Between(Vector3 rel, Vector3 along, Vector3 across, Vector3 normal, float radius)
    {
        var inward = Vector3.Normalize(Vector3.Cross(normal, along));
        float width = Vector3.Dot(inward, across);
        if (width < 0f) (inward, width) = (-inward, -width);
        float d = Vector3.Dot(inward, rel);
        return d >= radius && width - d >= radius;
    }
}
