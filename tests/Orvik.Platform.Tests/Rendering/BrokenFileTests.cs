// Files a user may break or save oddly: a missing or damaged picture shows as a checker with its error, a garbage
// model is called what it is, a truncated picture's message is text, and a byte-order mark does not stop a file.
using System.Text;
using Orvik.Platform.Rendering;
using Orvik.Platform.Tests.Scenes;

namespace Orvik.Platform.Tests.Rendering;

/// <summary>
/// Feeds missing, damaged or oddly encoded files to the material, model and scene loaders and
/// checks both the result and the wording of the message. The material and JSON tests write their
/// files into a ScratchAssets folder, disposed at the end, and load them through a runtime made
/// from it; the model test hands text straight to ObjReader. A bad picture still yields a usable
/// material, whereas a bad model or scene throws.
/// </summary>
public class BrokenFileTests
{
    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void A_material_whose_picture_is_missing_or_damaged_draws_a_checker_and_says_why(string kind)
    {
        using var assets = new ScratchAssets();
        var runtime = assets.NewRuntime();
        // A real picture is taken from the default asset store, so its first third still begins
        // like a valid file and fails later than plain garbage does. In the "missing" case nothing
        // is written.
        var good = File.ReadAllBytes(Path.Combine(new AssetStore().Root, "textures/sky.png"));
        if (kind == "garbage") File.WriteAllBytes(Path.Combine(assets.Root, "paint.png"), Encoding.ASCII.GetBytes("not a picture at all"));
        if (kind == "truncated") File.WriteAllBytes(Path.Combine(assets.Root, "paint.png"), good[..(good.Length / 3)]);
        assets.Write("paint.json", "{ \"color\": [1, 1, 1], \"mainTexture\": \"paint.png\" }");

        var material = runtime.Assets.Load<Material>("paint.json");

        // The shared checker instance itself is expected, not a texture that looks like it.
        Assert.Same(Texture2D.Checker, material.MainTexture);
        // Exactly one error may be logged, so a fault reported twice also fails.
        var error = Assert.Single(runtime.Log.Entries, e => e.Level == LogLevel.Error);
        // The prefix leads from the material file to the property and then to the picture.
        Assert.StartsWith("paint.json: $.mainTexture: paint.png: ", error.Message);
        Assert.EndsWith("A checker is drawn in its place.", error.Message);
        // Raw bytes of a damaged file must not leak into the message.
        Assert.DoesNotContain(error.Message, char.IsControl);
        if (kind == "missing") Assert.Contains("file not found", error.Message);
        else Assert.Contains("is not a picture that can be read", error.Message);
    }

    [Fact]
    public void The_checker_is_a_loud_magenta_and_black_pattern()
    {
        var c = Texture2D.Checker;
        // Squares are 8 pixels wide: a step of 8 in x changes the colour, and a further 8 in y
        // changes it back.
        Assert.Equal(new Color(1, 0, 1, 1), c.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 0, 1), c.GetPixel(8, 0));
        Assert.Equal(new Color(1, 0, 1, 1), c.GetPixel(8, 8));
    }

    /// <summary>
    /// The start of a PNG counts as binary data, while prose and empty text are readable but hold
    /// no faces.
    /// </summary>
    [Theory]
    [InlineData("\u0089PNG\r\n\u001a\n\0\0\0\rIHDR", "it holds binary data")]
    [InlineData("Lorem ipsum dolor sit amet\nconsectetur adipiscing elit\n", "it has no faces")]
    [InlineData("", "it has no faces")]
    public void A_garbage_model_file_is_reported_as_not_a_model(string text, string says)
    {
        var e = Assert.Throws<InvalidDataException>(() => ObjReader.Read(text, "models/Sedan/body.obj"));
        Assert.StartsWith("models/Sedan/body.obj: this is not an OBJ model", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void Json_files_that_start_with_a_byte_order_mark_are_read()
    {
        using var assets = new ScratchAssets();
        byte[] bom = [0xEF, 0xBB, 0xBF];
        // The three bytes EF BB BF are the UTF-8 mark, placed directly before the opening brace.
        File.WriteAllBytes(Path.Combine(assets.Root, "scenes", "Bom.json"), [.. bom, .. "{\n  \"objects\": [ { \"name\": \"Marked\" } ]\n}"u8]);
        File.WriteAllBytes(Path.Combine(assets.Root, "paint.json"), [.. bom, .. "{ \"color\": [1, 0, 0] }"u8]);
        var runtime = assets.NewRuntime();

        var scene = runtime.LoadSceneNow("Bom");
        Assert.NotNull(scene.Find("Marked"));
        // Three colour numbers are given, and alpha comes out as 1.
        Assert.Equal(new Color(1, 0, 0, 1), runtime.Assets.Load<Material>("paint.json").Color);

        // Lines still count from the file's first: a fault on line 2 is named there.
        File.WriteAllBytes(Path.Combine(assets.Root, "scenes", "BomBad.json"), [.. bom, .. "{\n  \"objects\": 5\n}"u8]);
        var fault = Assert.Throws<Orvik.Platform.Scenes.SceneFileException>(() => runtime.LoadSceneNow("BomBad"));
        Assert.Equal(2, fault.Line);
    }
}
