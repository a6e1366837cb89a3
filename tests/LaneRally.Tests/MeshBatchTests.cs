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
        // 22,000 triangles: 66,000 vertices, past one page; each triangle's corners stay together on one page
        for (int i = 0; i < 22000; i++) soup.Triangle(new Vector3(i, 0f, 0f), new Vector3(i, 0f, 1f), new Vector3(i + 1, 0f, 0f), Engine.Color.White);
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
}
