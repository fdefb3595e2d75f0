/*
 * Checks signed distance fields built from DistanceShape and the triangle mesh SurfaceNets makes
 * from them. Distances are negative inside a shape and positive outside, and the assertions rest
 * on that sign. Closure judges any indexed triangle mesh: it first merges vertices at the same
 * place, then counts how many triangles use each edge. Nothing here needs a running host.
 */
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Rendering;

public sealed class SurfaceNetsTests
{
    /// <summary>
    /// Edges that do not join exactly two triangles once vertices at the same place are taken as one (empty for a
    /// closed surface), and the number of triangles whose corners coincide.
    /// </summary>
    public static (int OpenEdges, int Degenerate) Closure(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, float weld = 1e-5f)
    {
        // Maps each vertex to the first one found at its place, so triangles that have their own
        // copies of a corner still count as joined.
        var canon = new int[positions.Length];
        var byPlace = new Dictionary<(long, long, long), int>();
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            // Vertices merge when they round to the same cell of a grid with weld as its spacing:
            // 0.4 and -0.4 of a weld both go to cell 0.
            var key = ((long)MathF.Round(p.X / weld), (long)MathF.Round(p.Y / weld), (long)MathF.Round(p.Z / weld));
            if (!byPlace.TryGetValue(key, out int c)) byPlace[key] = c = i;
            canon[i] = c;
        }
        var edges = new Dictionary<(int, int), int>();
        int degenerate = 0;
        // Takes the indices in threes, so their number must be a multiple of three.
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = canon[indices[t]], b = canon[indices[t + 1]], c = canon[indices[t + 2]];
            // Skipped before the edges are counted, since a collapsed triangle would add an edge
            // from a vertex to itself and upset the counts of its neighbours.
            if (a == b || b == c || a == c) { degenerate++; continue; }
            foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
            {
                // The smaller index goes first, because two neighbours with the same winding walk
                // their shared edge in opposite directions and must still hit one key.
                var key = u < v ? (u, v) : (v, u);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // A count of 1 marks the rim of a hole, and 3 or more marks sheets that meet along an
        // edge.
        return (edges.Values.Count(n => n != 2), degenerate);
    }

    [Fact]
    public void A_blend_of_a_sphere_and_a_capsule_meshes_closed_on_its_surface_with_outward_fronts()
    {
        // The cone begins at X = 0.2, inside the ellipsoid of radius 0.3, and ends outside it, so
        // the two form one connected surface.
        var field = new DistanceShapes()
            .Add(DistanceShape.Ellipsoid(Vector3.Zero, new Vector3(0.3f), Quaternion.Identity, 0f, 0))
            .Add(DistanceShape.Cone(new Vector3(0.2f, 0, 0), new Vector3(0.7f, 0.2f, 0), 0.12f, 0.06f, 0.08f, 1));
        var m = SurfaceNets.Build(field, 0.03f);

        Assert.True(m.Positions.Length > 300);
        Assert.Equal((0, 0), Closure(m.Positions, m.Indices));
        for (int i = 0; i < m.Positions.Length; i++)
        {
            // every vertex on the surface (within a small part of a cell), its normal the field's outward gradient
            Assert.InRange(field.Distance(m.Positions[i]), -0.004f, 0.004f);
            // For unit normals 0.95 allows about 18° between the mesh normal and the field's.
            Assert.True(Vector3.Dot(m.Normals[i], field.Normal(m.Positions[i])) > 0.95f);
        }
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            // The cross product follows the winding, so it must point to the same side as the
            // corner's normal. A triangle without area gives zero and fails too.
            var face = Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a);
            Assert.True(Vector3.Dot(face, m.Normals[m.Indices[t]]) > 0f, $"triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Clips_subtractions_and_rings_shape_the_field_as_described()
    {
        var sphere = DistanceShape.Ellipsoid(Vector3.Zero, new Vector3(1f), Quaternion.Identity, 0f, 0);
        // the clip keeps the side the normal points away from: the bottom half is gone
        var top = sphere.Clipped(Vector3.Zero, -Vector3.UnitY);
        Assert.True(top.Distance(new Vector3(0, 0.5f, 0)) < 0f);
        Assert.True(top.Distance(new Vector3(0, -0.5f, 0)) > 0f);
        var field = new DistanceShapes().Add(sphere).Add(new DistanceShape
        {
            Kind = DistanceShapeKind.Ellipsoid, A = new Vector3(1f, 0, 0), Radii = new Vector3(0.5f), Rotation = Quaternion.Identity, Subtract = true,
        });
        // The bite has radius 0.5 around X = 1. This point is 0.2 from that centre and so removed,
        // while the one at -0.8 is 1.8 away and stays inside the sphere.
        Assert.True(field.Distance(new Vector3(0.8f, 0, 0)) > 0f, "bitten out");
        Assert.True(field.Distance(new Vector3(-0.8f, 0, 0)) < 0f);
        var ring = DistanceShape.Ring(Vector3.Zero, Quaternion.Identity, 1f, 0.1f, 0f, 0);
        // A point on the ring's centre line is the tube radius, 0.1, below the surface. The middle
        // of the ring is 1 from that line, hence 1 - 0.1 = 0.9.
        Assert.Equal(-0.1f, ring.Distance(new Vector3(1f, 0, 0)), 4);
        Assert.Equal(0.9f, ring.Distance(Vector3.Zero), 4);
    }
}
