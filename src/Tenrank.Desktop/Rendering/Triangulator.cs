/*
 * Triangulate keeps a shrinking list of vertex indices and cuts off one corner at a time, until
 * three are left. SignedArea is taken first, because the winding decides which sign of Cross marks
 * a convex corner. InTriangle then rejects a corner whose triangle holds another remaining vertex.
 */
using System.Numerics;

namespace Tenrank.Desktop.Rendering;

/// <summary>Cuts a simple polygon (convex or not, either winding) into triangles by ear clipping.</summary>
public static class Triangulator
{
    /// <summary>Indices into <paramref name="points"/>, three per triangle.</summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> points)
    {
        var result = new List<int>();
        var n = points.Length;
        if (n < 3) return result;
        var idx = new List<int>(n);
        for (var i = 0; i < n; i++) idx.Add(i);
        var ccw = SignedArea(points) > 0;
        var guard = 0;
        // Each pass removes one index or leaves the loop, so n - 3 passes suffice: a square takes
        // one and gives 6 indices.
        while (idx.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                var a = idx[(i + idx.Count - 1) % idx.Count];
                var b = idx[i];
                var c = idx[(i + 1) % idx.Count];
                var cross = Cross(points[a], points[b], points[c]);
                // A zero cross, three points in line, is skipped too, so no flat ear is cut here.
                if (ccw ? cross <= 0 : cross >= 0) continue; // reflex corner
                var inside = false;
                foreach (var p in idx)
                {
                    if (p == a || p == b || p == c) continue;
                    if (InTriangle(points[p], points[a], points[b], points[c])) { inside = true; break; }
                }
                if (inside) continue;
                // Previous, corner, next: the triangle keeps the polygon's winding.
                result.Add(a); result.Add(b); result.Add(c);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate input: give what we have
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    /// <summary>
    /// Shoelace sum: (0,0), (1,0), (1,1), (0,1) gives 1, and the reverse order -1.
    /// </summary>
    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        var sum = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum / 2f;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        // Mixed signs mean outside; a zero counts for neither side, so points on an edge are
        // inside.
        return !(neg && pos);
    }
}
