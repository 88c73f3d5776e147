// A dashboard over the driving view made of the shipped UI sprites (speed and rev dials with needles, a fuel gauge
// filled to its level, pedals, a label), following the first vehicle's speed. Made before the game had gauges of
// its own; the capture tool lays it over scenes without them, and the benchmark measures UI drawing with it.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.UI;

namespace Orvik.ToolKit;

public sealed class HudPreview : Component
{
    RectTransform? _speedNeedle, _revNeedle;
    Image? _fuel;
    Text? _label;
    RigidBody? _body;
    float _t;

    /// <summary>Puts a dashboard canvas into the scene.</summary>
    public static HudPreview AddTo(Scene scene)
    {
        var go = scene.CreateObject("HUD Preview");
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = 10;
        var hud = go.AddComponent<HudPreview>();
        hud.Build(canvas);
        return hud;
    }

    void Build(Canvas canvas)
    {
        var assets = Runtime.Assets;
        Sprite S(string path) => assets.Load<Sprite>(path);

        var speed = Place(canvas.GameObject, "Speed", new Vector2(1, 0), new Vector2(-150, 150), new Vector2(260, 260));
        speed.GameObject.AddComponent<Image>().Sprite = S("ui/speed_X_280.png");
        _speedNeedle = Place(speed.GameObject, "Needle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24, 192));
        _speedNeedle.GameObject.AddComponent<Image>().Sprite = S("ui/needle.png");

        var revs = Place(canvas.GameObject, "Revs", new Vector2(1, 0), new Vector2(-390, 120), new Vector2(200, 200));
        revs.GameObject.AddComponent<Image>().Sprite = S("ui/rpm_X_7500.png");
        _revNeedle = Place(revs.GameObject, "Needle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 148));
        _revNeedle.GameObject.AddComponent<Image>().Sprite = S("ui/needle.png");

        var fuel = Place(canvas.GameObject, "Fuel", new Vector2(1, 0), new Vector2(-560, 80), new Vector2(120, 120));
        fuel.GameObject.AddComponent<Image>().Sprite = S("ui/fuel_face.png");
        var level = Place(fuel.GameObject, "Level", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(64, 7));
        _fuel = level.GameObject.AddComponent<Image>();
        _fuel.Color = new Color(0.95f, 0.55f, 0.1f);
        _fuel.Type = ImageType.Filled;
        _fuel.FillMethod = FillMethod.Horizontal;
        _fuel.FillAmount = 0.7f;

        Place(canvas.GameObject, "Brake", new Vector2(0, 0), new Vector2(90, 110), new Vector2(80, 160))
            .GameObject.AddComponent<Image>().Sprite = S("ui/pedal_brake.png");
        Place(canvas.GameObject, "Gas", new Vector2(0, 0), new Vector2(190, 110), new Vector2(80, 160))
            .GameObject.AddComponent<Image>().Sprite = S("ui/pedal_gas.png");

        var label = Place(canvas.GameObject, "Label", new Vector2(0, 1), new Vector2(190, -40), new Vector2(340, 50));
        _label = label.GameObject.AddComponent<Text>();
        _label.FontSize = 30;
        _label.Color = Color.White;
        _label.Alignment = TextAnchor.MiddleLeft;
        _label.Value = "Orvik · Scene1";
    }

    static RectTransform Place(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = parent.Scene.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    protected override void OnStart() => _body = Scene.FindObjectsOfType<RigidBody>().FirstOrDefault();

    protected override void OnUpdate()
    {
        // Standing still the needles idle a little, so a capture shows them in place and the UI is redrawn moving.
        _t += Time.DeltaTime;
        float kmh = _body is not null ? _body.Velocity.Length() * 3.6f : 0f;
        float revs = 850f + 40f * MathF.Sin(_t * 7f) + kmh * 30f;
        // The faces run from 0 at the lower left to the top of the scale at the lower right (270 degrees).
        if (_speedNeedle is not null) _speedNeedle.Transform.LocalEulerAngles = new Vector3(0, 0, 135f - 270f * Math.Clamp(kmh / 280f, 0f, 1f));
        if (_revNeedle is not null) _revNeedle.Transform.LocalEulerAngles = new Vector3(0, 0, 135f - 270f * Math.Clamp(revs / 7500f, 0f, 1f));
    }
}
