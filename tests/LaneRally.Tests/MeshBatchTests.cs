using System.Numerics;
using LaneRally.Desktop;
using RColor = Raylib_cs.Color;

namespace LaneRally.Tests;

/// <summary>
/// The merged buffers share each shape's corners between its triangles and split into pages a 16-bit index can reach:
/// what they hold must still be the very triangles, in order, that the shapes give vertex by vertex.
/// </summary>
public class MeshBatchTests
{
    static readonly Vector3 A = new(0f, 0f, 0f), B = new(1f, 0f, 0f), C = new(1f, 1f, 0f), D = new(0f, 1f, 0f);

    public static TheoryData<Vector3[], int> Soups => new()
    {
        { [A, B, C], 3 },                                      // one triangle
        { [A, B, C, A, C, D], 4 },                             // a quad: the diagonal's ends are shared
        { [A, B, C, C, B, A], 3 },                             // the same corners wound both ways
        { [A, B, C, new(-0f, 0f, 0f), B, C], 4 },              // minus zero is a corner of its own (the same bits come back)
    };

    [Theory]
    [MemberData(nameof(Soups))]
    public void Shared_corners_give_back_the_same_triangles(Vector3[] soup, int corners)
    {
        var (points, triangles) = SceneRenderer.Share(soup);
        Assert.Equal(corners, points.Length);
        Assert.Equal(soup.Length, triangles.Length);
        for (int i = 0; i < soup.Length; i++)
            Assert.Equal(Bits(soup[i]), Bits(points[triangles[i]]));
    }

    static (int, int, int) Bits(Vector3 p) =>
        (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z));

    /// <summary>Every triangle staged in the batch, page by page, as positions.</summary>
    static List<Vector3> Triangles(MeshBatch batch)
    {
        var list = new List<Vector3>();
        for (int page = 0; page < batch.StagedPages; page++)
        {
            batch.ReadStaged(page, out var pos, out _, out _, out _, out var indices);
            foreach (var k in indices)
            {
                Assert.InRange(k * 3, 0, pos.Length - 3); // every index points into its own page
                list.Add(new Vector3(pos[k * 3], pos[k * 3 + 1], pos[k * 3 + 2]));
            }
        }
        return list;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(8192, 1)]   // 65,536 corners: a page full to the last index
    [InlineData(8193, 2)]   // one box more starts a second page
    [InlineData(20000, 3)]
    public void Shapes_placed_in_a_batch_keep_their_triangles_across_pages(int boxes, int pages)
    {
        var cube = new Vector3[] { A, B, C, A, C, D, new(0f, 0f, 1f), new(1f, 0f, 1f), new(1f, 1f, 1f), new(0f, 1f, 1f), A, C };
        var (points, triangles) = SceneRenderer.Share(cube);
        Assert.Equal(8, points.Length); // the fixture spreads 8 corners, so 8192 boxes fill a page exactly
        var batch = new MeshBatch();
        for (int i = 0; i < boxes; i++)
            batch.Add(points, triangles, Matrix4x4.CreateTranslation(i, 0f, 0f), new RColor(255, 255, 255, 255), Vector3.Zero, 1f);

        Assert.Equal(pages, batch.StagedPages);
        var got = Triangles(batch);
        Assert.Equal(boxes * cube.Length, got.Count);
        for (int i = 0; i < boxes; i++)
            for (int k = 0; k < cube.Length; k++)
                Assert.Equal(cube[k] + new Vector3(i, 0f, 0f), got[i * cube.Length + k]);
    }

    [Fact]
    public void Road_triangles_are_mirrored_and_rewound_and_paged_whole()
    {
        var soup = new TriangleSoup();
        // 22,000 triangles sharing no corner: 66,000 vertices, past one page; each triangle's corners stay together on one page
        for (int i = 0; i < 22000; i++) soup.Triangle(new Vector3(i, 0f, 0f), new Vector3(i, 0f, 1f), new Vector3(i + 0.5f, 0f, 0f), Engine.Color.White);
        var batch = new MeshBatch();
        batch.Add(soup, Vector3.Zero, -1f);

        Assert.Equal(2, batch.StagedPages);
        var got = Triangles(batch);
        Assert.Equal(soup.Positions.Count, got.Count);
        for (int t = 0; t < soup.Positions.Count; t += 3)
        {
            // a, c, b in Raylib's space (z mirrored) keeps the triangle facing the same way
            Assert.Equal(SceneRenderer.ToRaylib(soup.Positions[t]), got[t]);
            Assert.Equal(SceneRenderer.ToRaylib(soup.Positions[t + 2]), got[t + 1]);
            Assert.Equal(SceneRenderer.ToRaylib(soup.Positions[t + 1]), got[t + 2]);
        }
    }

    static readonly Engine.Color Grey = new(0.3f, 0.3f, 0.3f), White = Engine.Color.White;

    public static TheoryData<(Vector3 a, Vector3 b, Vector3 c, bool white)[], int> RoadSoups => new()
    {
        { [(A, B, C, false), (A, C, D, false)], 4 },          // a quad of road: the diagonal's ends are sent once
        { [(A, B, C, false), (A, C, D, true)], 6 },           // a marking meeting the road: the same spot in two colours
        { [(A, B, C, false), (A, B, C, false)], 3 },          // a triangle laid twice
        { [(A, B, C, false), (new(-0f, 0f, 0f), B, C, false)], 4 }, // minus zero is a corner of its own
    };

    [Theory]
    [MemberData(nameof(RoadSoups))]
    public void Road_corners_of_one_colour_are_sent_once((Vector3 a, Vector3 b, Vector3 c, bool white)[] triangles, int corners)
    {
        var soup = new TriangleSoup();
        foreach (var (a, b, c, white) in triangles) soup.Triangle(a, b, c, white ? White : Grey);
        var batch = new MeshBatch();
        batch.Add(soup, Vector3.Zero, -1f);

        Assert.Equal(corners, batch.Count);
        batch.ReadStaged(0, out var pos, out _, out _, out var col, out var indices);
        Assert.Equal(soup.Positions.Count, indices.Length);
        for (int t = 0; t < indices.Length; t += 3)
            for (int j = 0; j < 3; j++)
            {
                int k = indices[t + j], from = t + (j == 0 ? 0 : 3 - j); // a, c, b
                var p = new Vector3(pos[k * 3], pos[k * 3 + 1], pos[k * 3 + 2]);
                Assert.Equal(Bits(SceneRenderer.ToRaylib(soup.Positions[from])), Bits(p));
                Assert.Equal(SceneRenderer.ToRaylib(soup.Colors[from]), new RColor(col[k * 4], col[k * 4 + 1], col[k * 4 + 2], col[k * 4 + 3]));
            }
    }

    [Fact]
    public void A_road_past_a_page_shares_no_corner_across_pages()
    {
        // A strip of 40,000 quads: 80,002 corners shared along it, so it runs onto a second page, whose triangles
        // must point only at corners of their own page.
        var soup = new TriangleSoup();
        for (int i = 0; i < 40000; i++)
            soup.Quad(new Vector3(0f, 0f, i), new Vector3(1f, 0f, i), new Vector3(1f, 0f, i + 1), new Vector3(0f, 0f, i + 1), Grey);
        var batch = new MeshBatch();
        batch.Add(soup, Vector3.Zero, -1f);

        Assert.Equal(2, batch.StagedPages);
        var got = Triangles(batch);
        Assert.Equal(soup.Positions.Count, got.Count);
        for (int t = 0; t < got.Count; t += 3)
            Assert.Equal(SceneRenderer.ToRaylib(soup.Positions[t]), got[t]);
        Assert.InRange(batch.Count, 80002, 80002 + 6); // a few corners sent again where the second page begins
    }
}

/// <summary>
/// Cylinders and cones a few pixels across are drawn with fewer corners, taken from the full rim, and only while the
/// corners left out stay within a quarter of a pixel of the outline.
/// </summary>
public class FarShapeTests
{
    const int Full = 18;

    /// <summary>The full rims of a unit cylinder (or the base of a cone) standing on y, 18 corners round.</summary>
    static Vector3[] Rims(bool cone)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < Full; i++)
        {
            float a = MathF.Tau * i / Full;
            list.Add(new Vector3(0.5f * MathF.Cos(a), -0.5f, 0.5f * MathF.Sin(a)));
            if (!cone) list.Add(new Vector3(0.5f * MathF.Cos(a), 0.5f, 0.5f * MathF.Sin(a)));
        }
        list.Add(new Vector3(0f, cone ? 0.5f : -0.5f, 0f)); // the apex (or a cap's centre, which is no rim corner)
        return list.ToArray();
    }

    [Theory]
    [InlineData(false, 1, 36, 68)]
    [InlineData(false, 2, 18, 32)]
    [InlineData(false, 3, 12, 20)]
    [InlineData(true, 1, 19, 34)]
    [InlineData(true, 2, 10, 16)]
    [InlineData(true, 3, 7, 10)]
    public void Fewer_corners_come_from_the_full_rim_and_face_outwards(bool cone, int step, int corners, int triangles)
    {
        var rims = Rims(cone);
        var full = SceneRenderer.Share(SceneRenderer.Lathe(rims, cone)).Corners;
        var soup = SceneRenderer.Lathe(rims, cone, step);
        var (points, indices) = SceneRenderer.Share(soup);
        Assert.Equal(corners, points.Length);
        Assert.Equal(triangles * 3, indices.Length);
        Assert.All(points, p => Assert.Contains(p, full));
        for (int t = 0; t < soup.Length; t += 3)
        {
            var centroid = (soup[t] + soup[t + 1] + soup[t + 2]) / 3f;
            var normal = Vector3.Cross(soup[t + 1] - soup[t], soup[t + 2] - soup[t]);
            Assert.True(Vector3.Dot(normal, centroid) > 0f, $"triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(1.99f)]
    [InlineData(2f)]
    [InlineData(3.99f)]
    [InlineData(4f)]
    [InlineData(40f)]
    public void A_far_rim_stays_within_a_quarter_pixel_of_the_full_one(float pixels)
    {
        int step = SceneRenderer.RimSteps[SceneRenderer.RimDetail(pixels)];
        // The farthest a full-rim corner stands outside the edges of the rim kept (radius 1, then in pixels).
        float gap = 0f;
        for (int i = 0; i < Full; i++)
        {
            float a = MathF.Tau * i / Full, from = MathF.Tau * (i / step * step) / Full, span = MathF.Tau * step / Full;
            float edge = MathF.Cos(span / 2f) / MathF.Cos(a - from - span / 2f);
            gap = MathF.Max(gap, 1f - edge);
        }
        Assert.True(gap * pixels <= 0.25f, $"{Full / step} corners leave {gap * pixels:0.00} px out at {pixels} px");
    }
}
