/*
 * Checks that MeshMerge joins many placed shapes into few vertex and index buffers without losing
 * or moving anything. Add transforms and appends a shape, the indexer gives a finished chunk, and
 * Clear empties the merge for the next frame. The tests cover a pair of shapes, a crowd that needs
 * several chunks, and the packing of colours.
 */
using System.Numerics;
using Headcount.Desktop.Render;

namespace Headcount.Desktop.Tests;

public class MeshMergeTests
{
    [Fact]
    public void Merged_shapes_keep_their_corners_triangles_and_colours()
    {
        var box = Shapes.Box();
        var ball = Shapes.Icosahedron("Ball", 1f);
        // System.Numerics applies the left factor first, so the box is scaled about its own origin
        // and then moved by the full 1, 2, 3.
        var boxAt = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var ballAt = Matrix4x4.CreateFromYawPitchRoll(0.5f, 0.2f, 0f) * Matrix4x4.CreateTranslation(-4, 0, 9);
        var merge = new MeshMerge();
        merge.Add(box, boxAt, new Vector4(1, 0, 0, 1));
        merge.Add(ball, ballAt, new Vector4(0, 0.5f, 1, 0.25f));

        Assert.Equal(1, merge.ChunkCount);
        Assert.Equal(2, merge.ShapeCount);
        var chunk = merge[0];
        Assert.Equal(box.Positions.Length + ball.Positions.Length, chunk.VertexCount);
        Assert.Equal(box.Indices.Length + ball.Indices.Length, chunk.IndexCount);
        int b = box.Positions.Length;
        // every triangle of both shapes, at its place
        for (int i = 0; i < box.Indices.Length; i++)
            Assert.True(Vector3.Distance(Vector3.Transform(box.Positions[box.Indices[i]], boxAt), chunk.Positions[chunk.Indices[i]]) < 1e-4f);
        for (int i = 0; i < ball.Indices.Length; i++)
        {
            int at = chunk.Indices[box.Indices.Length + i];
            // The ball's corners follow the box's in the shared buffer, so each of its indices is
            // shifted by b: its corner 0 is found at b.
            Assert.Equal(ball.Indices[i] + b, at);
            Assert.True(Vector3.Distance(Vector3.Transform(ball.Positions[ball.Indices[i]], ballAt), chunk.Positions[at]) < 1e-4f);
        }
        // Opaque red packs to 0xFF0000FF, with alpha in the top byte and red in the lowest.
        Assert.All(chunk.Colors[..b].ToArray(), c => Assert.Equal(0xFF0000FFu, c));
        Assert.All(chunk.Colors[b..].ToArray(), c => Assert.Equal(MeshMerge.Pack(new Vector4(0, 0.5f, 1, 0.25f)), c));
    }

    [Fact]
    public void A_crowd_too_big_for_short_indices_is_cut_into_chunks()
    {
        var parts = Humanoid.BuildParts();
        var merge = new MeshMerge();
        int shapes = 0, vertices = 0;
        for (int n = 0; n < 2000; n++)
            foreach (var p in parts)
            {
                merge.Add(p, Matrix4x4.CreateTranslation(n, 0, 0), Vector4.One);
                shapes++;
                vertices += p.Positions.Length;
            }

        // Without a second chunk the checks below would not show that cutting works.
        Assert.True(merge.ChunkCount >= 2);
        int total = 0;
        for (int c = 0; c < merge.ChunkCount; c++)
        {
            var chunk = merge[c];
            Assert.InRange(chunk.VertexCount, 1, MeshMerge.MaxChunkVertices);
            Assert.Equal(0, chunk.IndexCount % 3);
            // Indices count from the start of their own chunk, not from the start of the crowd.
            foreach (var i in chunk.Indices) Assert.True(i < chunk.VertexCount);
            total += chunk.VertexCount;
        }
        // Equal totals show that no corner was dropped or added twice where a chunk was cut.
        Assert.Equal(vertices, total);
        Assert.Equal(shapes, merge.ShapeCount);

        // the next frame starts empty and a small scene fits one chunk again
        merge.Clear();
        Assert.Equal(0, merge.ChunkCount);
        merge.Add(parts[0], Matrix4x4.Identity, Vector4.One);
        Assert.Equal(1, merge.ChunkCount);
        Assert.Equal(parts[0].Positions.Length, merge[0].VertexCount);
        Assert.Equal(parts[0].Indices, merge[0].Indices.ToArray());
    }

    /// <summary>
    /// In the last case 0.5 becomes 0x80, -0.2 is clamped to 0, 1.7 to 0xFF, and 0.25 becomes 0x40;
    /// read from the top byte down the result is alpha, blue, green, red.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0x00000000u)]
    [InlineData(1f, 1f, 1f, 1f, 0xFFFFFFFFu)]
    [InlineData(0.5f, -0.2f, 1.7f, 0.25f, 0x40FF0080u)]
    public void Colours_pack_as_clamped_bytes_red_first(float r, float g, float b, float a, uint packed) =>
        Assert.Equal(packed, MeshMerge.Pack(new Vector4(r, g, b, a)));
}
