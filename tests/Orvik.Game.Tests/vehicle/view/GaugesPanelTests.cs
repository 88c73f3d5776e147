// The gauges panel on its own: which dial faces it shows, where its needles point, what its readouts say and when,
// how it scales and where it hangs, and how it treats numbers out of range.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests;

/// <summary>A panel with every node at its path, needles resting at the dial marks the shipped template uses.</summary>
sealed class PanelRig
{
    public readonly Scene Scene;
    public Runtime Runtime => Scene.Runtime;
    public readonly OrvikVSGauges P;
    /// <summary>
    /// Six separate instances, so Assert.Same can tell which face the panel picked even though the
    /// textures are alike.
    /// </summary>
    public readonly Sprite S140 = Face(), S280 = Face(), S420 = Face(), R4500 = Face(), R7500 = Face(), R9000 = Face();
    /// <summary>
    /// The dial needle turns 275 degrees down from 137.5 at zero, reaching -137.5 at full scale.
    /// The fuel needle climbs from -67.5 and stands at 0 with half a tank.
    /// </summary>
    public const float DialRest = 137.5f, FuelRest = -67.5f;

    /// <summary>
    /// Values that must be in place before the panel first becomes active go in configure; values a
    /// car feeds to a running panel go through Show. A scene may be passed in, otherwise the rig
    /// makes its own.
    /// </summary>
    public PanelRig(Action<OrvikVSGauges>? configure = null, Scene? scene = null)
    {
        Scene = scene ?? new Scene("Panel");
        // An exception thrown inside the panel's own update then fails the test.
        Runtime.RethrowComponentExceptions = true;
        var root = Scene.CreateObject("Gauges");
        // The root stays inactive until the tree is built and configure has run, so the panel
        // never becomes active with half its nodes.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        P = root.AddComponent<OrvikVSGauges>();
        (P.speed_X_140, P.speed_X_280, P.speed_X_420, P.rpm_X_4500, P.rpm_X_7500, P.rpm_X_9000) = (S140, S280, S420, R4500, R7500, R9000);
        var bg = Node(root, "background");
        var rect = bg.AddComponent<RectTransform>();
        // Hung from the middle of the bottom edge, 80 up; the placement test expects the panel to
        // move this anchor and to scale the 80.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, 80f);
        var speed = Node(bg, "speed"); speed.AddComponent<Image>();
        var rpm = Node(bg, "rpm"); rpm.AddComponent<Image>();
        var fuel = Node(bg, "fuel");
        // The angle tests count every turn from these resting angles, so they have to be set
        // before the panel is activated and starts moving the needles.
        Node(speed, "pointer").Transform.LocalEulerAngles = new Vector3(0, 0, DialRest);
        Node(rpm, "pointer").Transform.LocalEulerAngles = new Vector3(0, 0, DialRest);
        Node(fuel, "pointer").Transform.LocalEulerAngles = new Vector3(0, 0, FuelRest);
        // Parents matter here: mphText sits under the speed dial and autoGearsText under the rev
        // dial, while the other readouts hang from the background or from a holder of their own.
        Node(bg, "kmhText").AddComponent<Text>();
        Node(speed, "mphText").AddComponent<Text>();
        Node(bg, "rpmText").AddComponent<Text>();
        Node(Node(bg, "backgroundGears"), "gearText").AddComponent<Text>();
        Node(bg, "damageText").AddComponent<Text>();
        Node(rpm, "autoGearsText").AddComponent<Text>();
        Node(Node(bg, "backgroundHandBrake"), "handBrake").AddComponent<Image>();
        Node(Node(bg, "backgroundEngine"), "engine").AddComponent<Image>();
        Node(Node(bg, "backgroundNitro"), "nitroBar").AddComponent<Image>();
        configure?.Invoke(P);
        root.SetActive(true);
    }

    static Sprite Face() => new(new Texture2D(4, 4, "face", false));

    static GameObject Node(GameObject parent, string name) => parent.Scene.CreateObject(name, parent);

    public void Frame(int n = 1) => Runtime.RunFrames(n, 0.02f);

    /// <summary>Shows the panel and runs long enough for the texts to refresh.</summary>
    public void Show(Action<OrvikVSGauges>? set = null)
    {
        P.enabledGauge = true;
        set?.Invoke(P);
        // Seven frames of 0.02 s make 0.14 s, longer than the 0.1 s between text refreshes, so the
        // readouts have caught up with the values just set.
        Frame(7);
    }

    public float Z(GameObject? needle) => needle!.Transform.LocalEulerAngles.Z;
}

/// <summary>
/// Rig tests set a car's numbers through Show and read back what the panel put on its nodes. The
/// last two tests do without the rig: one builds an almost empty panel, the other loads the real
/// scene.
/// </summary>
public class GaugesPanelTests
{
    /// <summary>
    /// Brings an angle into -180 up to but not including 180. The remainder keeps its sign, so
    /// adding 540 makes it positive before the second one: 359.99 gives 899.99, then 179.99, then
    /// -0.01.
    /// </summary>
    static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    /// <summary>
    /// The difference is wrapped, not the two angles, so -68.75 and 291.25 count as the same needle
    /// position.
    /// </summary>
    static void AngleNear(float expected, float actual) =>
        Assert.True(MathF.Abs(Wrap(expected - actual)) < 0.02f, $"expected {expected} deg, got {actual} deg");

    /// <summary>
    /// Rows sit on both sides of each switch: 145 keeps the smallest face and 146 takes the next,
    /// likewise 285 and 286. The needle's full scale can differ from the number that names the
    /// face.
    /// </summary>
    [Theory]
    // top speed, face, full scale of the needle
    [InlineData(100, 140, 145f)]
    [InlineData(145, 140, 145f)]
    [InlineData(146, 280, 285f)]
    [InlineData(180, 280, 285f)]
    [InlineData(285, 280, 285f)]
    [InlineData(286, 420, 420f)]
    public void The_speed_face_and_needle_scale_follow_the_top_speed(int maxSpeed, int face, float fullScale)
    {
        var rig = new PanelRig();
        rig.Show(p => { p.vehicleMaxSpeed = maxSpeed; p.vehiclePercentkmh = 0.5f; });
        var expected = face switch { 140 => rig.S140, 280 => rig.S280, _ => rig.S420 };
        Assert.Same(expected, rig.P.speedBackground!.Sprite);
        // The fraction is of the car's own top speed, so it is turned into km/h before being set
        // against the dial. For 100 km/h: 275 * 0.5 * 100 / 145 = 94.83 degrees, leaving the
        // needle at 42.67.
        AngleNear(PanelRig.DialRest - 275f * 0.5f * maxSpeed / fullScale, rig.Z(rig.P.speedPointer));
    }

    /// <summary>
    /// The switches fall just above 4500 and just above 7000, so a 7000 limit fills its dial
    /// exactly while 7001 moves to the largest face.
    /// </summary>
    [Theory]
    [InlineData(4500, 4500, 4800f)]
    [InlineData(4501, 7500, 7000f)]
    [InlineData(7000, 7500, 7000f)]
    [InlineData(7001, 9000, 9000f)]
    [InlineData(8000, 9000, 9000f)]
    public void The_rev_face_and_needle_scale_follow_the_rev_limit(int maxRpm, int face, float fullScale)
    {
        var rig = new PanelRig();
        rig.Show(p => { p.vehicleMaxRPM = maxRpm; p.vehiclePercentrpm = 0.8f; });
        Assert.Same(face == 4500 ? rig.R4500 : face == 7500 ? rig.R7500 : rig.R9000, rig.P.rpmBackground!.Sprite);
        // For a 4500 limit: 275 * 0.8 * 4500 / 4800 = 206.25 degrees, which puts the needle at
        // -68.75.
        AngleNear(PanelRig.DialRest - 275f * 0.8f * maxRpm / fullScale, rig.Z(rig.P.rpmPointer));
    }

    [Fact]
    public void A_top_speed_of_180_turns_the_needle_at_most_about_174_degrees_and_the_fuel_needle_turns_the_other_way()
    {
        var rig = new PanelRig();
        rig.Show(p => { p.vehicleMaxSpeed = 180; p.vehiclePercentkmh = 1f; p.vehiclePercentFuel = 0.5f; });
        // 275 * 180 / 285 = 173.684: even flat out, this car stops well short of the 275 degree
        // sweep because its face reads to 285.
        AngleNear(PanelRig.DialRest - 173.684f, rig.Z(rig.P.speedPointer));
        AngleNear(PanelRig.FuelRest + 67.5f, rig.Z(rig.P.fuelPointer));
    }

    /// <summary>
    /// Fractions are cut, not rounded: 0.257 reads 25% and 37 km/h, nearly 23 mph, reads 22. The
    /// last two rows go past the limits: 0 to 420 km/h, 0 to 9000 rpm, gear 12 at most, and any
    /// negative gear reads R. The mph text follows the clamped speed, hence 260 and not 310.
    /// </summary>
    [Theory]
    // km/h, rpm, gear, damage fraction, km/h text, mph text, rpm text, gear text, damage text
    [InlineData(100, 2500, 3, 0.257f, "100 km/h", "62 mph", "2500 rpm", "D3", "Damage: 25%")]
    [InlineData(0, 850, 0, 0f, "0 km/h", "0 mph", "850 rpm", "D0", "Damage: 0%")]
    [InlineData(37, 1200, -1, 1f, "37 km/h", "22 mph", "1200 rpm", "R", "Damage: 100%")]
    [InlineData(500, 12000, 20, 3f, "420 km/h", "260 mph", "9000 rpm", "D12", "Damage: 100%")]
    [InlineData(-20, -5, -4, -1f, "0 km/h", "0 mph", "0 rpm", "R", "Damage: 0%")]
    public void The_readouts_say_the_clamped_numbers(int kmh, int rpm, int gear, float damage,
        string kmhText, string mphText, string rpmText, string gearText, string damageText)
    {
        var rig = new PanelRig(p => p.enableDamageText = true);
        rig.Show(p => { p.vehicleKmh = kmh; p.vehicleCurrentRpm = rpm; p.vehicleCurrentGear = gear; p.vehiclePercentDamage = damage; });
        var p = rig.P;
        Assert.Equal((kmhText, mphText, rpmText, gearText, damageText),
            (p.kmhText!.Value, p.mphText!.Value, p.rpmText!.Value, p.gearText!.Value, p.damageText!.Value));
        Assert.True(p.damageText.Enabled);
    }

    [Fact]
    public void The_texts_refresh_at_most_ten_times_a_second_but_needles_and_lamps_every_frame()
    {
        var rig = new PanelRig();
        rig.Show(p => p.vehicleKmh = 50);
        Assert.Equal("50 km/h", rig.P.kmhText!.Value);
        rig.P.vehicleKmh = 60;
        rig.P.vehiclePercentkmh = 0.2f;
        rig.P.handBrakeTrue = true;
        // One 0.02 s frame is enough for the lamp and needle but must not reach the next text
        // refresh. That depends on the seven frames run by Show, so changing its count can upset
        // this test.
        rig.Frame(1);
        Assert.True(rig.P.handBrakeUI!.Enabled);
        Assert.NotEqual(PanelRig.DialRest, rig.Z(rig.P.speedPointer), 2);
        Assert.Equal("50 km/h", rig.P.kmhText.Value);
        // Seven frames since the change, 0.14 s, so a refresh must have fallen among them.
        rig.Frame(6);
        Assert.Equal("60 km/h", rig.P.kmhText.Value);
    }

    /// <summary>
    /// The engine lamp needs damage strictly above one half: 0.5 leaves it dark and 0.51 lights it.
    /// </summary>
    [Theory]
    // damage, hand brake, auto gears, nitro bar shown, damage text shown
    [InlineData(0.5f, false, false, false, false)]
    [InlineData(0.51f, true, true, true, true)]
    public void The_lamps_and_the_nitro_bar_show_what_the_car_says(float damage, bool handBrake, bool auto, bool nitro, bool damageText)
    {
        var rig = new PanelRig(p => { p.enableNitroBar = nitro; p.enableDamageText = damageText; });
        rig.Show(p => { p.vehiclePercentDamage = damage; p.handBrakeTrue = handBrake; p.autoGears = auto; p.vehiclePercentNitro = 0.25f; });
        var p = rig.P;
        Assert.Equal((handBrake, damage > 0.5f, nitro, auto, damageText),
            (p.handBrakeUI!.Enabled, p.engineUI!.Enabled, p.nitroBar!.Enabled, p.autoGearsText!.Enabled, p.damageText!.Enabled));
        // The rig adds a plain Image and sets neither property itself.
        Assert.Equal((ImageType.Filled, FillMethod.Vertical), (p.nitroBar.Type, p.nitroBar.FillMethod));
        // With the nitro bar switched off the fill stays at 1, although a quarter was reported.
        Assert.Equal(nitro ? 0.25f : 1f, p.nitroBar.FillAmount, 4);
        Assert.Equal(nitro, p.nitroBackground!.ActiveSelf);
    }

    /// <summary>
    /// Scale is held within 0.5 to 1.5, and the anchor is 0.5 plus the offset. NaN falls back to
    /// scale 1 and to the centre.
    /// </summary>
    [Theory]
    // scale asked, scale shown, offset, anchor
    [InlineData(2f, 1.5f, 0f, 0.5f)]
    [InlineData(0.2f, 0.5f, 0.3f, 0.8f)]
    [InlineData(0.9f, 0.9f, -0.25f, 0.25f)]
    [InlineData(float.NaN, 1f, float.NaN, 0.5f)]
    public void The_panel_hangs_from_the_bottom_edge_scaled_and_placed_as_asked(float scale, float shown, float offset, float anchor)
    {
        var rig = new PanelRig();
        rig.Show(p => { p.uiScaler = scale; p.uiOffset = offset; });
        var bg = rig.P.background!;
        var rect = rig.P.backgroundRect!;
        // The panel writes the corrected scale back into its own setting.
        Assert.Equal(shown, rig.P.uiScaler, 4);
        Assert.Equal(new Vector3(shown, shown, 1f), bg.Transform.LocalScale);
        Assert.Equal(new Vector2(anchor, 0f), rect.AnchorMin);
        Assert.Equal(new Vector2(anchor, 0f), rect.AnchorMax);
        // The height above the edge grows with the scale: at 1.5 it is 120.
        Assert.Equal(80f * shown, rect.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void The_panel_hides_when_switched_off_and_chooses_faces_when_shown_again()
    {
        var rig = new PanelRig();
        rig.Show(p => p.vehicleMaxSpeed = 120);
        Assert.True(rig.P.background!.ActiveSelf);
        Assert.Same(rig.S140, rig.P.speedBackground!.Sprite);
        rig.P.enabledGauge = false;
        rig.Frame();
        Assert.False(rig.P.background.ActiveSelf);
        rig.Show(p => p.vehicleMaxSpeed = 300);
        Assert.True(rig.P.background.ActiveSelf);
        Assert.Same(rig.S420, rig.P.speedBackground.Sprite);
    }

    [Fact]
    public void A_car_with_another_top_speed_taking_over_the_shown_panel_gets_its_own_faces()
    {
        var rig = new PanelRig();
        rig.Show(p => { p.vehicleMaxSpeed = 120; p.vehicleMaxRPM = 4000; });
        Assert.Same(rig.S140, rig.P.speedBackground!.Sprite);
        // The panel is not hidden in between, so the new faces must come from the changed limits
        // alone.
        rig.Show(p => { p.vehicleMaxSpeed = 250; p.vehicleMaxRPM = 7000; });
        Assert.Same(rig.S280, rig.P.speedBackground.Sprite);
        Assert.Same(rig.R7500, rig.P.rpmBackground!.Sprite);
    }

    [Fact]
    public void A_panel_missing_its_nodes_keeps_working_with_what_it_has()
    {
        var scene = new Scene("Bare");
        var runtime = scene.Runtime;
        runtime.RethrowComponentExceptions = true;
        var root = scene.CreateObject("Gauges");
        var p = root.AddComponent<OrvikVSGauges>();
        // Created after the component and without a RectTransform; the last check proves the panel
        // still found it, since only the panel could have switched it off.
        var bg = scene.CreateObject("background", root);
        p.enabledGauge = true;
        runtime.RunFrames(10, 0.02f);
        Assert.True(bg.ActiveSelf);
        Assert.Null(p.speedPointer);
        p.enabledGauge = false;
        runtime.RunFrames(1, 0.02f);
        Assert.False(bg.ActiveSelf);
    }

    [Fact]
    public void An_off_lamp_reads_dark_and_a_lit_one_bright_on_the_shipped_panel()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var v = Scene1Start.LoadAndGetIn(runtime, "Sedan", out _);
        var p = v._speedometer._speedometerModel1__ScreenSpace.canvas_Gauges!;
        runtime.RunFrames(3, 0.02f);
        // Lit here means what the player sees: bright letters, and the coloured lamp under them.
        static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;
        Assert.False(p.handBrakeUI!.Enabled || p.engineUI!.Enabled);
        var (handBrakeLabel, engineLabel) = (p.handBrakeLabel!, p.engineLabel!);
        Assert.All(new[] { handBrakeLabel, engineLabel }, t => Assert.True(Brightness(t.Color) < 0.4f, $"{t.Value} reads {t.Color} while off"));

        v._damage.enableDamage = true;
        // A fifth of the life left is damage enough to light the engine lamp.
        v.vehicleLife = v._damage.damageSupported * 0.2f;
        runtime.Input.SetKey(Key.Space, true); // the hand brake, held
        runtime.RunFrames(3, 0.02f);
        Assert.True(p.handBrakeUI.Enabled && p.engineUI!.Enabled);
        Assert.All(new[] { handBrakeLabel, engineLabel }, t => Assert.True(Brightness(t.Color) > 0.9f, $"{t.Value} reads {t.Color} while lit"));

        runtime.Input.SetKey(Key.Space, false);
        runtime.RunFrames(3, 0.02f);
        Assert.True(Brightness(handBrakeLabel.Color) < 0.4f);
        // Letting go of the hand brake darkens only its own label; the car is still damaged, so
        // the engine's stays bright.
        Assert.True(Brightness(engineLabel.Color) > 0.9f);
    }
}
