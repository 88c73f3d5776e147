// The on-screen gauges panel: speed and rev dials, fuel needle, readouts and indicators. The player's vehicle
// writes the numbers each frame; the panel only shows them, hanging from the bottom edge of its canvas.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class OrvikVSGauges : Component
{
    [RuntimeOnly] public GameObject? background;
    [RuntimeOnly] public GameObject? speedPointer, rpmPointer, fuelPointer;
    [RuntimeOnly] public Text? kmhText, mphText, rpmText, gearText, damageText, autoGearsText;
    [RuntimeOnly] public Text? handBrakeLabel, engineLabel;

    /// <summary>A lamp's letters: bright over the lit lamp, dim over the dark box of one that is off, so an off lamp
    /// does not read as lit.</summary>
    public static readonly Color LampLabelLit = new(1f, 1f, 1f, 1f), LampLabelOff = new(0.3f, 0.31f, 0.34f, 1f);
    [RuntimeOnly] public GameObject? nitroBackground;
    [RuntimeOnly] public Image? handBrakeUI, engineUI, nitroBar, speedBackground, rpmBackground;
    [RuntimeOnly] public Vector3 startEulerAnglesSpeedPointer, startEulerAnglesRpmPointer, startEulerAnglesFuelPointer;
    [RuntimeOnly] public RectTransform? backgroundRect;
    public Sprite? rpm_X_4500, rpm_X_7500, rpm_X_9000;
    public Sprite? speed_X_140, speed_X_280, speed_X_420;

    public int vehicleMaxSpeed = 180;
    public int vehicleMaxRPM = 7500;
    public int vehicleKmh;
    public float vehiclePercentkmh;
    public float vehiclePercentrpm;
    public int vehicleCurrentRpm;
    public int vehicleCurrentGear;
    public float vehiclePercentDamage;
    public float vehiclePercentFuel;
    public bool handBrakeTrue;
    public bool enabledGauge;
    public float uiScaler = 1f;
    public float uiOffset;
    public bool enableDamageText;
    public bool autoGears;
    public float vehiclePercentNitro = 1f;
    public bool enableNitroBar;
    public float timer;

    /// <summary>The player's choice (the gauges key) for a cab view whose dashboard has dials, and for the other views.</summary>
    public bool showInCabView;
    public bool showInOtherViews = true;

    /// <summary>The vehicle that last showed the panel; only it may hide it again.</summary>
    internal OrvikVehicleController? feeder;
    int _facesForSpeed = -1, _facesForRpm = -1;

    /// <summary>The panel sits this many canvas units above the bottom edge, times its scale.</summary>
    const float BottomMargin = 80f;

    // The readouts show whole numbers in fixed ranges; every text is made once, when the panel type is first used,
    // so refreshing the readouts while driving never allocates.
    static readonly string[] KmhTexts = Texts(421, static k => k + " km/h");
    static readonly string[] MphTexts = Texts(262, static m => m + " mph");
    static readonly string[] RpmTexts = Texts(9001, static r => r + " rpm");
    static readonly string[] GearTexts = Texts(14, static i => GearLabel(i - 1));
    static readonly string[] DamageTexts = Texts(101, static d => "Damage: " + d + "%");

    static string[] Texts(int count, Func<int, string> make)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = make(i);
        return texts;
    }

    protected override void OnStart()
    {
        var root = Transform;
        background = root.Find("background")?.GameObject;
        backgroundRect = background?.GetComponent<RectTransform>();
        speedBackground = Find<Image>("background/speed");
        rpmBackground = Find<Image>("background/rpm");
        speedPointer = root.Find("background/speed/pointer")?.GameObject;
        rpmPointer = root.Find("background/rpm/pointer")?.GameObject;
        fuelPointer = root.Find("background/fuel/pointer")?.GameObject;
        kmhText = Find<Text>("background/kmhText");
        mphText = Find<Text>("background/speed/mphText");
        rpmText = Find<Text>("background/rpmText");
        gearText = Find<Text>("background/backgroundGears/gearText");
        damageText = Find<Text>("background/damageText");
        autoGearsText = Find<Text>("background/rpm/autoGearsText");
        handBrakeUI = Find<Image>("background/backgroundHandBrake/handBrake");
        engineUI = Find<Image>("background/backgroundEngine/engine");
        handBrakeLabel = Find<Text>("background/backgroundHandBrake/label");
        engineLabel = Find<Text>("background/backgroundEngine/label");
        nitroBar = Find<Image>("background/backgroundNitro/nitroBar");
        nitroBackground = root.Find("background/backgroundNitro")?.GameObject;

        if (speedPointer is not null) startEulerAnglesSpeedPointer = speedPointer.Transform.LocalEulerAngles;
        if (rpmPointer is not null) startEulerAnglesRpmPointer = rpmPointer.Transform.LocalEulerAngles;
        if (fuelPointer is not null) startEulerAnglesFuelPointer = fuelPointer.Transform.LocalEulerAngles;

        if (nitroBar is not null)
        {
            nitroBar.Type = ImageType.Filled;
            nitroBar.FillMethod = FillMethod.Vertical;
            nitroBar.FillAmount = 1f;
        }
    }

    void ChooseFaces()
    {
        _facesForSpeed = vehicleMaxSpeed;
        _facesForRpm = vehicleMaxRPM;
        if (speedBackground is not null)
            speedBackground.Sprite = vehicleMaxSpeed <= 145 ? speed_X_140 : vehicleMaxSpeed <= 285 ? speed_X_280 : speed_X_420;
        if (rpmBackground is not null)
            rpmBackground.Sprite = vehicleMaxRPM <= 4500 ? rpm_X_4500 : vehicleMaxRPM <= 7000 || rpm_X_9000 is null ? rpm_X_7500 : rpm_X_9000;
    }

    T? Find<T>(string path) where T : class => Transform.Find(path)?.GameObject.GetComponent<T>();

    protected override void OnUpdate()
    {
        if (background is null) return;
        if (!enabledGauge)
        {
            if (background.ActiveSelf) background.SetActive(false);
            return;
        }
        if (!background.ActiveSelf)
        {
            background.SetActive(true);
            ChooseFaces();
        }
        // Another vehicle taking the panel over while it shows gets faces for its own scales, so the needle
        // formulas below match the numbers printed under them.
        else if (vehicleMaxSpeed != _facesForSpeed || vehicleMaxRPM != _facesForRpm) ChooseFaces();

        uiScaler = Math.Clamp(float.IsFinite(uiScaler) ? uiScaler : 1f, 0.5f, 1.5f);
        var bt = background.Transform;
        if (bt.LocalScale.X != uiScaler)
        {
            bt.LocalScale = new Vector3(uiScaler, uiScaler, 1f);
            if (backgroundRect is not null) backgroundRect.AnchoredPosition = new Vector2(0f, BottomMargin * uiScaler);
        }
        if (backgroundRect is not null)
        {
            // An offset that would push the anchor off the canvas (or is not a number) keeps the panel on it.
            float anchor = Math.Clamp(float.IsFinite(uiOffset) ? uiOffset + 0.5f : 0.5f, 0f, 1f);
            if (backgroundRect.AnchorMin.X != anchor)
            {
                backgroundRect.AnchorMin = backgroundRect.AnchorMax = new Vector2(anchor, 0f);
                backgroundRect.AnchoredPosition = new Vector2(0f, BottomMargin * uiScaler);
            }
        }

        vehicleKmh = Math.Clamp(vehicleKmh, 0, 420);
        vehicleCurrentRpm = Math.Clamp(vehicleCurrentRpm, 0, 9000);
        vehicleCurrentGear = Math.Clamp(vehicleCurrentGear, -1, 12);
        vehiclePercentDamage = Clamp01(vehiclePercentDamage);
        vehiclePercentFuel = Clamp01(vehiclePercentFuel);
        vehiclePercentkmh = Clamp01(vehiclePercentkmh);
        vehiclePercentrpm = Clamp01(vehiclePercentrpm);
        vehiclePercentNitro = Clamp01(vehiclePercentNitro);

        timer += Time.DeltaTime;
        if (timer > 0.1f)
        {
            timer = 0f;
            RefreshTexts();
        }

        bool engineLamp = vehiclePercentDamage > 0.5f;
        if (handBrakeUI is not null) handBrakeUI.Enabled = handBrakeTrue;
        if (engineUI is not null) engineUI.Enabled = engineLamp;
        if (handBrakeLabel is not null) handBrakeLabel.Color = handBrakeTrue ? LampLabelLit : LampLabelOff;
        if (engineLabel is not null) engineLabel.Color = engineLamp ? LampLabelLit : LampLabelOff;
        if (nitroBar is not null) nitroBar.Enabled = enableNitroBar;
        // The bar's frame and label go with it: a car without nitro shows no empty bar.
        if (nitroBackground is not null && nitroBackground.ActiveSelf != enableNitroBar) nitroBackground.SetActive(enableNitroBar);

        if (speedPointer is not null)
        {
            float s = vehicleMaxSpeed <= 145 ? 145f : vehicleMaxSpeed <= 285 ? 285f : 420f;
            SetZ(speedPointer, startEulerAnglesSpeedPointer, -275f * vehiclePercentkmh * vehicleMaxSpeed / s);
        }
        if (rpmPointer is not null)
        {
            // The full sweep of the face shown: a car revving past 7000 gets the face up to 9000.
            float r = vehicleMaxRPM <= 4500 ? 4800f : vehicleMaxRPM <= 7000 || rpm_X_9000 is null ? 7000f : 9000f;
            SetZ(rpmPointer, startEulerAnglesRpmPointer, -275f * vehiclePercentrpm * vehicleMaxRPM / r);
        }
        if (fuelPointer is not null) SetZ(fuelPointer, startEulerAnglesFuelPointer, 135f * vehiclePercentFuel);
    }

    void RefreshTexts()
    {
        SetText(kmhText, KmhTexts, vehicleKmh);
        SetText(mphText, MphTexts, (int)(vehicleKmh * 0.621371f));
        SetText(rpmText, RpmTexts, vehicleCurrentRpm);
        SetText(gearText, GearTexts, vehicleCurrentGear + 1);
        if (damageText is not null)
        {
            damageText.Enabled = enableDamageText;
            if (enableDamageText)
                SetText(damageText, DamageTexts, (int)(vehiclePercentDamage * 100f));
        }
        if (autoGearsText is not null) autoGearsText.Enabled = autoGears;
        if (nitroBar is not null && enableNitroBar) nitroBar.FillAmount = vehiclePercentNitro;
    }

    /// <summary>"R" for reverse, otherwise "D" and the gear number ("D0" in neutral).</summary>
    public static string GearLabel(int gear) => gear < 0 ? "R" : "D" + gear;

    static void SetText(Text? text, string[] texts, int index)
    {
        if (text is null) return;
        var s = texts[Math.Clamp(index, 0, texts.Length - 1)];
        if (!ReferenceEquals(text.Value, s)) text.Value = s;
    }

    static void SetZ(GameObject needle, Vector3 start, float delta) =>
        needle.Transform.LocalEulerAngles = new Vector3(start.X, start.Y, start.Z + delta);

    static float Clamp01(float f) => float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 0f;
}
