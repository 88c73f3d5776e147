// The flip-books and picture helpers: Animasyon's one-step-per-frame pacing and wrap, ResimAnimasyon's 0.04 s pacing,
// GuiKodlarim's rectangle, music on "Ses", OrantiliBuyutme's full-screen rectangle and SimpleLookAt.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests;

/// <summary>
/// The tests run frames of a fixed length and read the component's frameCounter after each, so
/// pacing is checked as exact times and counts. Tests that need a known number of pictures or known
/// names make their own folder with ScratchShellAssets; the others use a plain Runtime and the
/// shipped assets. There RethrowComponentExceptions is set, so an exception inside a component
/// fails the test.
/// </summary>
public class AnimationTests
{
    [Fact]
    public void Animasyon_at_50_fps_first_changes_after_0_06_s_then_every_frame_and_wraps_from_9_to_0()
    {
        using var assets = new ScratchShellAssets();
        assets.PictureFolder("Flip", 10);
        var runtime = assets.NewRuntime();
        var scene = new Scene("FrmAna", runtime);
        var go = scene.CreateObject("Flip");
        var picture = go.AddComponent<ScreenPicture>();
        var anim = go.AddComponent<Animasyon>();
        anim.KlasorAdi = "Flip";
        anim.videoGUItex = picture;

        var changes = new List<double>();
        var seen = new List<int>();
        int last = 0;
        for (int f = 0; f < 20; f++)
        {
            runtime.RunFrame(0.02f);
            seen.Add(anim.frameCounter);
            // The time is read after the frame has run, so it is that of the frame in which the
            // counter moved.
            if (anim.frameCounter != last) changes.Add(runtime.Time.GameTime);
            last = anim.frameCounter;
        }
        Assert.Equal(10, anim.textures.Length);
        Assert.Equal(0.08, changes[0], 3); // the first step, started at 0.02 s, completes at 0.08 s
        // From then on one picture per frame, wrapping 9 -> 0.
        int first = seen.IndexOf(1);
        // The first change comes in the fourth frame, leaving 16 steps: seen[3] is 1, seen[11] is
        // 9, seen[12] is 0 and seen[19] is 7. The remainder by 10 lets the same check cover the
        // wrap.
        for (int i = first + 1; i < seen.Count; i++) Assert.Equal((seen[i - 1] + 1) % 10, seen[i]);
        Assert.Contains(0, seen.Skip(first));
        // The counter is one ahead of the screen: it ends at 7 while picture 6 is shown.
        Assert.Same(anim.textures[seen[^2]], picture.Texture); // shown before this frame's step moved on
    }

    [Fact]
    public void ResimAnimasyon_at_100_fps_changes_about_every_0_04_to_0_05_s_and_never_every_frame()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = new Scene("FrmAna", runtime);
        var go = scene.CreateObject("Hologram");
        go.AddComponent<MeshRenderer>().Material = new Material(Material.Lit, "hologram");
        var anim = go.AddComponent<ResimAnimasyon>();
        // No frame has run yet: adding the component is enough to switch the lit material to unlit
        // and cutout.
        Assert.Equal(Material.Unlit, anim.goMaterial!.Shader);
        Assert.Equal(BlendMode.Cutout, anim.goMaterial.Blend);
        runtime.RunFrame(0.01f); // the real pictures of "ArabaHologram" load
        Assert.True(anim.textures.Length >= 8, $"{anim.textures.Length} hologram pictures");

        var times = new List<double>();
        int last = anim.frameCounter;
        for (int f = 0; f < 300; f++)
        {
            runtime.RunFrame(0.01f);
            if (anim.frameCounter != last) times.Add(runtime.Time.GameTime);
            last = anim.frameCounter;
        }
        for (int i = 1; i < times.Count; i++)
        {
            double gap = times[i] - times[i - 1];
            // With frames of 0.01 s a change can only fall on the fourth or fifth frame; the extra
            // 0.0001 at each end takes up rounding.
            Assert.InRange(gap, 0.0399, 0.0501);
        }
        // 300 frames are 3 s: 3 / 0.05 gives 60 changes and 3 / 0.04 gives 75, with a little room
        // below.
        Assert.InRange(times.Count, 55, 75);
        // The material shows the picture of this frame's start: the counter's, or the one before when it just moved on.
        int n = anim.textures.Length;
        // Adding n before the remainder keeps the index from going negative: with 8 pictures and
        // the counter at 0, (0 + 8 - 1) % 8 is 7, the last picture.
        Assert.Contains(anim.goMaterial.MainTexture, new[] { anim.textures[anim.frameCounter], anim.textures[(anim.frameCounter + n - 1) % n] });
    }

    [Fact]
    public void The_hologram_loops_sound648_on_the_Ses_object()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = new Scene("FrmAna", runtime);
        // The object starts without an AudioSource and the test names no tune, so both the source
        // and the clip come from ResimAnimasyon.
        var ses = scene.CreateObject("Ses");
        scene.CreateObject("Hologram").AddComponent<ResimAnimasyon>();
        runtime.RunFrame(0.02f);
        var source = ses.GetComponent<AudioSource>()!;
        Assert.Equal("sounds/sound648.wav", source.Clip!.AssetPath);
        Assert.True(source.Loop);
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData("", false, false)]         // no music name: no audio source at all
    [InlineData("sound648", true, true)]
    [InlineData("NoSuchTune", true, false)] // a name that names nothing plays silence, with a warning
    public void Animasyon_music_goes_on_Ses_only_when_named(string music, bool sourceAdded, bool playing)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = new Scene("FrmAna", runtime);
        var ses = scene.CreateObject("Ses");
        var anim = scene.CreateObject("Flip").AddComponent<Animasyon>();
        // A folder that exists, so that only the music name differs between the cases.
        anim.KlasorAdi = "ArabaHologram";
        anim.UzantisizMuzikAdi = music;
        runtime.RunFrame(0.02f);
        var source = ses.GetComponent<AudioSource>();
        // Having a source and playing are checked apart, since an unknown name gives a source that
        // is not playing. With no source at all, the missing value counts as not playing.
        Assert.Equal(sourceAdded, source is not null);
        Assert.Equal(playing, source?.IsPlaying ?? false);
        if (music == "NoSuchTune")
            Assert.True(runtime.Log.Contains(LogLevel.Warning, "Sound \"NoSuchTune\" not found: assets/sounds/NoSuchTune.wav does not exist; it plays silence."));
    }

    [Fact]
    public void A_missing_picture_folder_is_logged_and_the_counter_stays_at_zero()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = new Scene("FrmAna", runtime);
        var anim = scene.CreateObject("Flip").AddComponent<Animasyon>();
        anim.KlasorAdi = "NoSuchFolder";
        // 0.6 s, far beyond the 0.06 s of a first step, so a counter able to move would have
        // moved.
        runtime.RunFrames(30, 0.02f);
        Assert.Empty(anim.textures);
        Assert.Equal(0, anim.frameCounter);
        Assert.True(runtime.Log.Contains(LogLevel.Error, "Picture folder \"NoSuchFolder\" not found: assets/pictures/NoSuchFolder does not exist."));
    }

    [Fact]
    public void Pictures_of_a_folder_come_in_the_ordinal_order_of_their_names()
    {
        using var assets = new ScratchShellAssets();
        // One picture under four names, given out of order. The text name is left out by its
        // extension, and ordinal order puts a10 before a2 because the character 1 comes before 2.
        foreach (var n in new[] { "b.png", "a10.png", "a2.png", "notes.txt" }) assets.CopyAsset("ui/needle.png", "pictures/Order/" + n);
        var runtime = assets.NewRuntime();
        var names = Resources.LoadPictures(runtime, "Order").Select(t => t.AssetPath).ToArray();
        Assert.Equal(new[] { "pictures/Order/a10.png", "pictures/Order/a2.png", "pictures/Order/b.png" }, names);
    }

    [Fact]
    public void GuiKodlarim_draws_the_shown_picture_in_its_rectangle_and_keeps_its_name()
    {
        using var assets = new ScratchShellAssets();
        assets.PictureFolder("Flip", 3);
        var runtime = assets.NewRuntime();
        var scene = new Scene("FrmAna", runtime);
        var gui = scene.CreateObject("Gui").AddComponent<GuiKodlarim>();
        gui.KlasorAdi = "Flip";
        (gui.xpozisyon, gui.ypozisyon, gui.genislik, gui.yukseklik) = (10, 20, 300, 150);
        runtime.RunFrames(5, 0.02f);
        // The picture shown is the one before the counter, so with three pictures a counter of 0
        // means index 2.
        Assert.Same(gui.textures[gui.frameCounter == 0 ? 2 : gui.frameCounter - 1], gui.texturem);
        Assert.Equal(gui.texturem!.Name, gui.resimadi);
        var ui = UISystem.For(scene);
        ui.BuildDrawList();
        var v = ui.DrawList.Vertices;
        // Two opposite corners pin the rectangle: (10, 20), and (10 + 300, 20 + 150) = (310, 170).
        Assert.Contains(v.ToArray(), x => x.Position == new Vector2(10, 20));
        Assert.Contains(v.ToArray(), x => x.Position == new Vector2(310, 170));
    }

    [Fact]
    public void OrantiliBuyutme_on_a_1080_by_1920_screen_covers_the_height_and_1_2_times_the_width()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = new Scene("FrmAna", runtime);
        runtime.Input.ScreenSize = new Vector2(1080, 1920);
        var go = scene.CreateObject("Back");
        var picture = go.AddComponent<ScreenPicture>();
        go.AddComponent<OrantiliBuyutme>().myGUITexture = picture;
        runtime.RunFrame(0.02f);
        // The width is 1.2 x 1080 = 1296 and the height 1920; the offsets are minus half of each,
        // -648 and -960, which centres the rectangle on its anchor.
        Assert.Equal(new Rect(-648, -960, 1296, 1920), picture.PixelInset);
    }

    [Fact]
    public void SimpleLookAt_turns_toward_its_target_and_keeps_its_rotation_without_one()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = new Scene("FrmAna", runtime);
        var target = scene.CreateObject("Target");
        target.Transform.Position = new Vector3(10, 0, 0);
        var looker = scene.CreateObject("Looker");
        // A tilted start, so that a reset to no rotation would show up in the first check.
        var start = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        looker.Transform.Rotation = start;
        var look = looker.AddComponent<SimpleLookAt>();
        runtime.RunFrame(0.02f);
        Assert.Equal(start, looker.Transform.Rotation);

        look.target = target.Transform;
        runtime.RunFrame(0.02f);
        // The target lies 10 units along X from the looker, so the unit forward vector must be (1,
        // 0, 0) after a single frame, with no gradual turn.
        var f = looker.Transform.Forward;
        Assert.Equal(1f, f.X, 4);
        Assert.Equal(0f, f.Y, 4);
    }
}
