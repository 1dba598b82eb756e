using System.Numerics;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Widgets;

public sealed class PolyImageTests : HeadlessTest
{
    static readonly List<Vector2> Square = new() { new(0, 0), new(0, 1), new(1, 1) };

    /// <summary>A cut along a line: a triangle wholly on one side passes unchanged; one crossed becomes a triangle
    /// and a quad fanned into two, sharing two new points.</summary>
    [Theory]
    [InlineData(2f, 1, 0)]      // the line x = 2 lies beside the triangle
    [InlineData(0.5f, 3, 2)]    // x = 0.5 crosses it
    [InlineData(0f, 1, 0)]      // x = 0 runs along its edge
    public void A_line_cut_splits_only_the_triangles_it_crosses(float x, int triangles, int newPoints)
    {
        var uvs = new List<Vector2>(Square);
        var input = new List<int> { 0, 1, 2 };
        var cut = PolyImage.LineCut(uvs, input, new Vector2(x, 0), MathF.PI / 2, null);
        Assert.Equal(new List<int> { 0, 1, 2 }, input);
        Assert.Equal((triangles, newPoints), (cut.Count / 3, uvs.Count - 3));
        float area = 0;
        for (int i = 0; i < cut.Count; i += 3)
            area += MathF.Abs(PolyImage.Cross(uvs[cut[i + 1]] - uvs[cut[i]], uvs[cut[i + 2]] - uvs[cut[i]])) / 2;
        Assert.Equal(0.5f, area, 4);
    }

    PolyImage Make(ImageType type, bool fillCenter, string sprite = "templates/gameplay/effects/art/panel.png")
    {
        var go = SceneObject.CreateUI("Poly");
        go.RectTransform!.SizeDelta = new Vector2(300, 200);
        var img = go.AddComponent<PolyImage>();
        img.Sprite = Sprites.Get(sprite);
        img.Type = type;
        img.FillCenter = fillCenter;
        return img;
    }

    static float Area(VertexHelper vh)
    {
        float a = 0;
        for (int i = 0; i + 2 < vh.CurrentIndexCount; i += 3)
        {
            var p0 = vh.GetVertex(vh.GetIndex(i)).Position; var p1 = vh.GetVertex(vh.GetIndex(i + 1)).Position; var p2 = vh.GetVertex(vh.GetIndex(i + 2)).Position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X)) / 2;
        }
        return a;
    }

    /// <summary>Nine-sliced: the mesh covers the rectangle; without the centre it covers the frame only (borders of
    /// 32 pixels at 100 per unit on a 300 × 200 rectangle); a sprite without borders draws as plain.</summary>
    [Fact]
    public void Nine_slicing_keeps_the_borders_and_drops_only_the_centre()
    {
        var full = Make(ImageType.Sliced, true).GetMesh();
        Assert.Equal(300f * 200f, Area(full), 0);
        var frame = Make(ImageType.Sliced, false).GetMesh();
        float b = 32f / (100f / 100f);
        Assert.Equal(300f * 200f - (300 - 2 * b) * (200 - 2 * b), Area(frame), 0);
        var plain = Make(ImageType.Sliced, false, "templates/gameplay/effects/art/coin.png").GetMesh();
        Assert.Equal((4, 6, 300f * 200f), (plain.CurrentVertCount, plain.CurrentIndexCount, Area(plain)));
    }
}
