// Camera projection maths, main-camera choice, texture pixels and the asset loaders for pictures and materials.
using System.Numerics;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Tests.Rendering;

/// <summary>
/// Checks cameras, textures and the asset store without drawing anything. The camera tests build a
/// small scene, project world points to pixels and back into rays, then ask which camera is the
/// main one and in what order cameras come. The texture test works on pixels held in memory. The
/// loader test writes real files to a temporary folder, reads them through an AssetStore rooted
/// there and deletes the folder afterwards. The tests share no state, so they may run in any order.
/// </summary>
public class CameraAndTextureTests
{
    /// <summary>
    /// The expected centre of 640, 360 means a view of 1280 x 720, which the test never sets, so it
    /// leans on the default size. With a 60 degree field of view the half height spans tan 30 =
    /// 0.57735 per unit of depth. One unit sideways at depth 10 is 0.1 / 0.57735 * 360, about 62.4
    /// pixels, giving x of about 702.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(1f, 0f, 10f, 640f + 0.1f / 0.57735f * 360f, 360f)]   // right is +x on the screen
    [InlineData(0f, 1f, 10f, 640f, 360f + 0.1f / 0.57735f * 360f)]   // up is +y (pixels counted from the bottom)
    public void World_points_land_on_the_expected_pixels(float x, float y, float z, float px, float py)
    {
        var scene = new Scene("Test");
        var cam = scene.CreateObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 60;
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(px, s.X, 1);
        Assert.Equal(py, s.Y, 1);
        Assert.Equal(z, s.Z, 3);
    }

    [Fact]
    public void A_ray_through_a_pixel_passes_through_the_point_seen_there()
    {
        var scene = new Scene("Test");
        var cam = scene.CreateObject("Cam").AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(new Vector3(3, 4, -5), MathX.Euler(20, 35, 0));
        var target = new Vector3(10, 1, 12);
        var pixel = cam.WorldToScreenPoint(target);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(pixel.X, pixel.Y));
        var toTarget = Vector3.Normalize(target - origin);
        // Only the direction is compared, because the depth in pixel.Z is not handed to the ray. A
        // dot product above 0.99999 allows roughly a quarter of a degree of rounding.
        Assert.True(Vector3.Dot(toTarget, dir) > 0.99999f);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_MainCamera_with_the_lowest_depth()
    {
        var scene = new Scene("Test");
        var plain = scene.CreateObject("Plain").AddComponent<Camera>();
        // With no tagged camera in the scene, an untagged one is still found.
        Assert.Same(plain, Camera.MainOf(scene));
        var a = scene.CreateObject("A").AddComponent<Camera>();
        a.GameObject.Tag = "MainCamera";
        a.Depth = 5;
        var b = scene.CreateObject("B").AddComponent<Camera>();
        b.GameObject.Tag = "MainCamera";
        b.Depth = 1;
        Assert.Same(b, Camera.MainOf(scene));
        b.Enabled = false;
        Assert.Same(a, Camera.MainOf(scene));
        // The mirror gets neither tag nor depth, so its place at the front comes from having a
        // target texture.
        var mirror = scene.CreateObject("Mirror").AddComponent<Camera>();
        mirror.TargetTexture = new RenderTexture(64, 32);
        var order = new List<Camera>();
        RenderWorld.Of(scene).SortedCameras(order);
        Assert.Same(mirror, order[0]);
    }

    [Fact]
    public void Pixels_written_read_back_and_apply_moves_the_version()
    {
        var tex = new Texture2D(4, 2);
        int v = tex.Version;
        tex.SetPixel(3, 1, new Color(1, 0.5f, 0, 1));
        // Writing a pixel leaves the version alone; the number rises once per Apply, however many
        // pixels were set before it.
        Assert.Equal(v, tex.Version);
        tex.Apply();
        Assert.Equal(v + 1, tex.Version);
        var c = tex.GetPixel(3, 1);
        // 0.5 * 255 is 127.5, and Round takes a half to the even number, so both an exact 0.5 and
        // a stored 128/255 pass here.
        Assert.Equal(128, (int)MathF.Round(c.G * 255));
        // A width of 4 allows x from 0 to 3, and SetPixels wants all 4 * 2 = 8 colours.
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.SetPixel(4, 0, Color.White));
        Assert.Throws<ArgumentException>(() => tex.SetPixels(new Color[3]));
    }

    [Fact]
    public void A_png_loads_bottom_row_first_and_a_material_file_names_its_bad_field()
    {
        // The random name keeps runs from sharing a folder. The store's root is the inner "assets"
        // folder, which is why the clean-up deletes its parent.
        string root = Path.Combine(Path.GetTempPath(), "orvik-render-" + Guid.NewGuid().ToString("N"), "assets");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            // 1 x 2 picture: top pixel red, bottom pixel blue.
            byte[] rgba = { 255, 0, 0, 255, 0, 0, 255, 255 };
            // The using block closes the file before the store opens it.
            using (var f = File.Create(Path.Combine(root, "pic.png")))
                new StbImageWriteSharp.ImageWriter().WritePng(rgba, 1, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, f);
            File.WriteAllText(Path.Combine(root, "glass.json"),
                """{"shader": "Orvik/Lit", "color": [0.2, 0.3, 0.4, 0.5], "blend": "Transparent", "mainTexture": "pic.png", "floats": {"_Glossiness": 0.8}}""");
            File.WriteAllText(Path.Combine(root, "bad.json"), """{"color": [1, "x", 0]}""");

            var store = new AssetStore(root);
            var tex = store.Load<Texture2D>("pic.png");
            Assert.Equal(Color.Blue, tex.GetPixel(0, 0));
            Assert.Equal(Color.Red, tex.GetPixel(0, 1));

            var mat = store.Load<Material>("glass.json");
            // Being the same object shows that the material's "pic.png" resolves to the texture
            // already loaded, not to a second copy.
            Assert.Same(tex, mat.MainTexture);
            Assert.True(mat.IsTransparent);
            Assert.Equal(0.8f, mat.GetFloat("_Glossiness"));
            Assert.Equal(0.5f, mat.Color.A);

            var e = Assert.Throws<AssetException>(() => store.Load<Material>("bad.json"));
            Assert.Contains("bad.json", e.Message);
            Assert.Contains("$.color", e.Message);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(root)!, true);
        }
    }
}
