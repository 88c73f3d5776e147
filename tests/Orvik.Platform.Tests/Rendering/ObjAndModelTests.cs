// Reading OBJ models into meshes and placing them in a scene with a model renderer.
using System.Numerics;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Tests.Rendering;

/// <summary>
/// Feeds OBJ text to ObjReader and checks the meshes, then hands the resulting model to
/// ModelRenderer and checks the objects and mesh renderers it builds. The parsing tests need no
/// scene and read straight from strings; the path passed along only names the model in asset paths
/// and errors. The scene tests set Model, Materials or Part first and call Build afterwards, since
/// Build works from those settings. RenderWorld supplies the list of active renderers used to check
/// counts and order.
/// </summary>
public class ObjAndModelTests
{
    /// <summary>
    /// Each v line holds a position and then a red, green and blue value. The body's faces give
    /// vertex//normal and the lamp's give vertex/uv, so between them both forms are read. Vertex
    /// numbers run on into the second object (5 to 7), while its uv numbers start at 1 because the
    /// body has none.
    /// </summary>
    const string TwoParts = """
        # a quad body and a lamp triangle
        o Body
        v 0 0 0 1 0 0
        v 0 1 0 0 1 0
        v 1 1 0 0 0 1
        v 1 0 0 1 1 1
        vn 0 0 -1
        f 1//1 2//1 3//1 4//1
        o HeadLightL
        v 0 0 1 1 1 0
        v 0 1 1 1 1 0
        v 1 1 1 1 1 0
        vt 0 0
        vt 0 1
        vt 1 1
        f 5/1 6/2 7/3
        """;

    [Fact]
    public void Objects_become_named_meshes_with_colours_uvs_and_clockwise_triangles_kept()
    {
        var model = ObjReader.Read(TwoParts, "models/test.obj");
        Assert.Equal(new[] { "Body", "HeadLightL" }, model.Meshes.Select(m => m.Name));

        var body = model.Find("Body")!;
        Assert.Equal(4, body.VertexCount);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, body.Triangles); // quad fanned, order kept
        // The file gives three colour values; the reader fills in an alpha of 1.
        Assert.Equal(new Vector4(0, 1, 0, 1), body.Colors[1]);
        Assert.All(body.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), body.Bounds.Center);

        // Indices are global over the file; a part without normals gets them from its (clockwise) winding.
        var lamp = model.Find("HeadLightL")!;
        // Global vertex 5 is the lamp's first corner and becomes its local index 0.
        Assert.Equal(new Vector3(0, 0, 1), lamp.Vertices[0]);
        Assert.Equal(new Vector2(1, 1), lamp.UV[2]);
        // The edges from the first corner are (0,1,0) and (1,1,0), whose cross product is
        // (0,0,-1): the normal points to the side from which the corners run clockwise. The
        // tolerance allows for rounding when it is normalised.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), lamp.Normals[0]) < 1e-5f);
        Assert.Equal("models/test.obj#HeadLightL", lamp.AssetPath);
    }

    /// <summary>
    /// The four cases are a vertex with two coordinates, a face naming vertex 3 when only two
    /// exist, a coordinate that is no number, and a face with two corners. Lines count from 1.
    /// </summary>
    [Theory]
    [InlineData("v 0 0\n", "line 1")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2 3\n", "line 3")]
    [InlineData("v 0 0 0\nv 1 x 0\n", "line 2")]
    [InlineData("v 0 0 0\nf 1 1\n", "line 2")]
    public void Broken_files_name_the_file_and_line(string text, string where)
    {
        var e = Assert.Throws<InvalidDataException>(() => ObjReader.Read(text, "models/bad.obj"));
        Assert.Contains("models/bad.obj", e.Message);
        Assert.Contains(where, e.Message);
    }

    [Fact]
    public void Model_renderer_makes_one_child_per_part_and_a_copy_reuses_them()
    {
        var scene = new Scene("Test");
        // An exception thrown inside a component then fails the test instead of passing unnoticed.
        scene.Runtime.RethrowComponentExceptions = true;
        var model = ObjReader.Read(TwoParts, "models/test.obj");
        var glass = new Material(Material.Lit, "Glass") { Blend = BlendMode.Transparent };
        var car = scene.CreateObject("Car");
        var mr = car.AddComponent<ModelRenderer>();
        mr.Model = model;
        // Materials are matched to parts by object name. The body has no entry, so it falls back
        // to ModelRenderer.DefaultMaterial.
        mr.Materials = new[] { new ModelMaterial { Object = "HeadLightL", Material = glass } };
        mr.Build();

        Assert.Equal(2, car.Transform.ChildCount);
        var lamp = car.Transform.Find("HeadLightL")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Same(model.Find("HeadLightL"), lamp.Mesh);
        Assert.Same(glass, lamp.Material);
        Assert.Same(ModelRenderer.DefaultMaterial, car.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.Material);

        // The car already has its built children, so the copy brings them along. If the copied
        // renderer built again there would be four children or doubled mesh renderers; the total
        // must be 2 + 2 = 4.
        var copy = scene.Instantiate(car);
        Assert.Equal(2, copy.Transform.ChildCount);
        Assert.Single(copy.Transform.Find("Body")!.GameObject.GetComponents<MeshRenderer>());
        Assert.Equal(4, RenderWorld.Of(scene).Renderers.Count);
    }

    [Fact]
    public void Renderers_switched_off_and_on_leave_the_drawn_list_in_enable_order()
    {
        var scene = new Scene("Test");
        var objects = new GameObject[8];
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = scene.CreateObject("R" + i);
            objects[i].AddComponent<MeshRenderer>();
        }
        var world = RenderWorld.Of(scene);
        // Reads the list afresh on each call, so every check sees the changes made just before it.
        string Names() => string.Join(",", world.Renderers.Select(r => r.GameObject.Name));
        Assert.Equal("R0,R1,R2,R3,R4,R5,R6,R7", Names());
        // Off at the start, the middle and the end, one of them back on, more off after the list was read.
        foreach (int i in new[] { 0, 4, 7 }) objects[i].SetActive(false);
        // A renderer switched back on joins at the end and does not regain its old place:
        // R1,R2,R3,R5,R6 stay in order and R4 follows them.
        objects[4].SetActive(true);
        Assert.Equal("R1,R2,R3,R5,R6,R4", Names());
        objects[2].SetActive(false);
        objects[4].SetActive(false);
        objects[0].SetActive(true);
        Assert.Equal("R1,R3,R5,R6,R0", Names());
        scene.Destroy(objects[5]);
        // The frame gives the destruction time to take effect before the list is read.
        scene.Runtime.RunFrame(1f / 60f);
        Assert.Equal("R1,R3,R6,R0", Names());
    }

    [Fact]
    public void A_single_part_is_drawn_on_the_object_itself_and_a_missing_one_is_an_error()
    {
        var scene = new Scene("Test");
        var model = ObjReader.Read(TwoParts, "models/test.obj");
        var go = scene.CreateObject("Lamp");
        var mr = go.AddComponent<ModelRenderer>();
        mr.Model = model;
        mr.Part = "HeadLightL";
        mr.Build();
        Assert.Same(model.Find("HeadLightL"), go.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(0, go.Transform.ChildCount);

        var other = scene.CreateObject("Other").AddComponent<ModelRenderer>();
        other.Model = model;
        other.Part = "Wing";
        // Build does not throw for an unknown part. It logs an error naming the object, the model
        // and the part, so the log is what must be checked.
        other.Build();
        Assert.True(scene.Runtime.Log.Contains(LogLevel.Error, "Other (ModelRenderer): model 'models/test.obj' has no part \"Wing\"."));
    }
}
