// The mip levels made on the processor: each the average of the level above, odd edges kept, the levels packed as
// the upload takes them; and on the screen, a fine checker seen small shows its average, not black (levels missing
// leave the texture incomplete) nor the checker's own noise (no levels used).
using System.Numerics;
using Orvik.Desktop.Rendering;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Color = Orvik.Platform.Color;
using Material = Orvik.Platform.Rendering.Material;
using Mesh = Orvik.Platform.Rendering.Mesh;
using PCamera = Orvik.Platform.Rendering.Camera;
using Texture2D = Orvik.Platform.Rendering.Texture2D;

namespace Orvik.Desktop.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(256, 256, 9)]
    [InlineData(1280, 720, 11)]
    [InlineData(512, 112, 10)]
    [InlineData(3, 1, 2)]
    public void LevelsGoDownToOnePixel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        int bytes = 0, w = width, h = height;
        for (int i = 0; i < levels; i++)
        {
            bytes += w * h * 2;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        Assert.Equal(bytes, MipChain.TotalBytes(width, height, 2));
    }

    // One channel, rows as written: each level's pixels, then the next level's.
    [Theory]
    [InlineData(4, 2, new byte[] { 0, 4, 8, 12, 16, 20, 24, 28 }, new byte[] { 10, 18, 14 })]
    // An odd last column joins its neighbours' average: (20 + 40 + 90) / 3.
    [InlineData(5, 1, new byte[] { 10, 30, 20, 40, 90 }, new byte[] { 20, 50, 35 })]
    // 3x3 into one pixel: all nine, not the top-left four.
    [InlineData(3, 3, new byte[] { 0, 0, 90, 0, 0, 90, 90, 90, 90 }, new byte[] { 50 })]
    public void EachLevelIsTheAverageOfTheOneAbove(int width, int height, byte[] picture, byte[] smaller)
    {
        var chain = new byte[MipChain.TotalBytes(width, height, 1)];
        int levels = MipChain.Build(picture, width, height, 1, chain);
        Assert.Equal(MipChain.LevelCount(width, height), levels);
        Assert.Equal(picture, chain[..picture.Length]);
        Assert.Equal(smaller, chain[picture.Length..]);
    }

    [Fact]
    public void ChannelsAreAveragedApartAndAFlatPictureStaysFlat()
    {
        // 6x4 of one colour in four channels: every level the same colour, down to 1x1.
        byte[] colour = [200, 30, 7, 255];
        var picture = new byte[6 * 4 * 4];
        for (int i = 0; i < picture.Length; i++) picture[i] = colour[i % 4];
        var chain = new byte[MipChain.TotalBytes(6, 4, 4)];
        MipChain.Build(picture, 6, 4, 4, chain);
        for (int i = 0; i < chain.Length; i++) Assert.Equal(colour[i % 4], chain[i]);
    }

    [Fact]
    public void ShortBuffersAreRefused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 4, 4, 1, new byte[MipChain.TotalBytes(4, 4, 1)]));
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[16], 4, 4, 1, new byte[16]));
    }
}

[Collection(WindowCollection.Name)]
public class MipmapDrawTests(WindowFixture window)
{
    [SkippableFact]
    public void AFineCheckerSeenSmallShowsItsAverage()
    {
        const float shade = 0.8f; // below the tone shoulder, so the screen shows the texel as it is
        window.Show("mipmaps", s =>
        {
            s.CreateObject("Environment").AddComponent<RenderSettings>().Fog = FogMode.Off;
            var checker = new Texture2D(256, 256, "checker");
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++) checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(shade, shade, shade) : Color.Black);
            checker.Apply();
            // 1 m at 20 m under a 60-degree view 360 pixels high: about 16 pixels, the fourth level.
            var mesh = new Mesh("panel")
            {
                Vertices = [new(-0.5f, -0.5f, 20), new(-0.5f, 0.5f, 20), new(0.5f, 0.5f, 20), new(0.5f, -0.5f, 20)],
                Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
                UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
                Triangles = [0, 1, 2, 0, 2, 3],
            };
            mesh.RecalculateBounds();
            var mr = s.CreateObject("Panel").AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.Material = new Material(Material.Unlit, "checker") { MainTexture = checker, VertexColors = false, DoubleSided = true };
            var cam = s.CreateObject("Camera").AddComponent<PCamera>();
            cam.FieldOfView = 60;
            cam.NearClipPlane = 0.1f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0, 0, 1);
        });
        var img = window.Frames(2);
        var centre = new Vector2(img.Width / 2f, img.Height / 2f);
        byte average = (byte)MathF.Round(shade * 255 / 2);
        for (int dy = -3; dy <= 3; dy += 3)
            for (int dx = -3; dx <= 3; dx += 3)
                Pixels.Near((average, average, average), img.AtScreen(centre + new Vector2(dx, dy)), 12, $"checker at ({dx}, {dy}) from its middle");
    }
}
