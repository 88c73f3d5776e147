// Instruments: the in-vehicle speedometer and the on-screen gauges panel.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    internal float rpmFactorSpeedometerModel1, speedFactorSpeedometerModel1, rpmFactorSpeedometerModel2, speedFactorSpeedometerModel2;
    internal Vector3 speedPointerStartRotation, rpmPointerStartRotation, fuelPointerStartRotation;

    // The dashboard gear text changes only with the gear; the texts are made once per gear.
    static readonly string?[] DashboardGearTexts = new string?[64];

    /// <summary>Gauge set-up inside the value set-up: the panel's switches and the needles' rest angles.</summary>
    void SetSpeedometerValuesOnStart()
    {
        if (_speedometer._speedometerModel1__ScreenSpace.canvas_Gauges is { } panel)
        {
            panel.enabledGauge = false;
            panel.enableDamageText = _damage.enableDamage;
            panel.enableNitroBar = _additionalFeatures.useNitro;
        }

        var m2 = _speedometer._speedometerModel2__WorldSpace;
        if (m2.masterObject is null) return;
        if (m2.speedometerSpeedPointer is { } sp) speedPointerStartRotation = sp.Transform.LocalEulerAngles;
        if (m2.speedometerRPMPointer is { } rp) rpmPointerStartRotation = rp.Transform.LocalEulerAngles;
        if (m2.speedometerFuelPointer is { } fp) fuelPointerStartRotation = fp.Transform.LocalEulerAngles;
        if (m2.gearText is { } gt) gt.Value = "D0";
        if (m2.display is { } display)
        {
            var (mode, gear) = OrvikDashboardDisplay.GearGlyphs(currentGear, automaticGears, handBrakeTrue && MathF.Abs(KMh) < 1f);
            var extras = _additionalFeatures;
            int lit = extras.useNitro ? (int)MathF.Ceiling(Math.Clamp(Fraction(extras.timerNitro, extras.nitroTime), 0f, 1f) * display.nitroSegments) : -1;
            display.Show(mode, gear, lit);
        }
        if (m2.nitroBar_filled is { } bar)
        {
            bar.Type = ImageType.Filled;
            bar.FillAmount = 1f;
        }
    }

    /// <summary>The per-frame instruments update.</summary>
    internal void SpeedometerAndOthers()
    {
        var panel = _speedometer._speedometerModel1__ScreenSpace.canvas_Gauges;
        var m2 = _speedometer._speedometerModel2__WorldSpace;
        if (panel is null && m2.masterObject is null) return;

        float dt = Time.DeltaTime;
        bool player = _vehicleState == ControlState.isPlayer;
        // A zero top speed, rev limit or tank would make the fractions infinite; those dials then read empty.
        float speedFraction = Fraction(KMh, _vehicleTorque.maxVelocityKMh);
        float rpmFraction = Fraction(_vehicleSettings.vehicleRPMValue, _vehicleSettings.maxVehicleRPM);
        float fuelUsed = 1f - Fraction(Math.Clamp(currentFuelLiters, 0.00001f, 500f), _fuel.capacityInLiters);
        if (_fuel.capacityInLiters <= 0) fuelUsed = 0f;

        if (panel is not null) FeedPanel(panel, player, dt, speedFraction, rpmFraction, fuelUsed);
        if (m2.masterObject is { } master) UpdateDashboard(m2, master, player, dt, speedFraction, rpmFraction, fuelUsed);
    }

    /// <summary>The live camera is a cab camera and the dashboard has a speed or rev needle to read.</summary>
    public bool CabViewWithDials
    {
        get
        {
            var m2 = _speedometer._speedometerModel2__WorldSpace;
            if (m2.masterObject is null || (m2.speedometerSpeedPointer is null && m2.speedometerRPMPointer is null)) return false;
            var list = _cameras.vehicleCameras;
            return list is not null && (uint)indexCamera < (uint)list.Count && list[indexCamera] is { internalCamera: true };
        }
    }

    /// <summary>Shows or hides the gauges panel in the kind of view the player is in (a cab with dials, or any other).</summary>
    public void ToggleGaugesPanel()
    {
        if (_speedometer._speedometerModel1__ScreenSpace.canvas_Gauges is not { } p) return;
        if (CabViewWithDials) p.showInCabView = !p.showInCabView;
        else p.showInOtherViews = !p.showInOtherViews;
    }

    static float Fraction(float value, float full) => full > 0f && float.IsFinite(value) ? value / full : 0f;

    void FeedPanel(OrvikVSGauges p, bool player, float dt, float v, float n, float fuelUsed)
    {
        // Several vehicles may feed one panel: a vehicle nobody drives hides it only if it was the one showing it,
        // or the parked cars would hide the player's gauges every frame.
        if (!player)
        {
            if (p.feeder is null || p.feeder == this)
            {
                p.enabledGauge = false;
                p.feeder = null;
            }
            return;
        }
        p.feeder = this;
        // One panel serves every car of the scene: the one driven says whether it has nitro and damage to show,
        // not whichever car happened to start last.
        p.enableNitroBar = _additionalFeatures.useNitro;
        p.enableDamageText = _damage.enableDamage;
        var m1 = _speedometer._speedometerModel1__ScreenSpace;
        p.vehicleMaxSpeed = _vehicleTorque.maxVelocityKMh;
        p.vehicleMaxRPM = _vehicleSettings.maxVehicleRPM;
        // From the cab the dashboard's own dials read the same figures; the panel would only cover them.
        p.enabledGauge = CabViewWithDials ? p.showInCabView : p.showInOtherViews;

        float t = dt * 5f;
        speedFactorSpeedometerModel1 = Lerp(speedFactorSpeedometerModel1, theEngineIsRunning ? v : 0f, t);
        rpmFactorSpeedometerModel1 = Lerp(rpmFactorSpeedometerModel1, theEngineIsRunning ? n : 0f, t);

        // In the air the speed readout and needle hold their last values.
        if (groundedWheels > 0)
        {
            p.vehicleKmh = Truncate(KMh);
            p.vehiclePercentkmh = speedFactorSpeedometerModel1;
        }
        p.vehicleCurrentRpm = Truncate(_vehicleSettings.vehicleRPMValue);
        p.vehiclePercentrpm = rpmFactorSpeedometerModel1;
        p.vehicleCurrentGear = currentGear;
        p.autoGears = automaticGears;
        p.vehiclePercentDamage = _damage.damageSupported > 0f
            ? 1f - Math.Clamp(vehicleLife, 0.00001f, 2000f) / _damage.damageSupported
            : 0f;
        p.vehiclePercentNitro = Fraction(_additionalFeatures.timerNitro, _additionalFeatures.nitroTime);
        p.vehiclePercentFuel = fuelUsed;
        p.handBrakeTrue = handBrakeTrue;

        if (m1.setPositionViaCode) p.uiOffset = m1._UIHorizontalOffset;
        if (m1.setSizeViaCode) p.uiScaler = m1._UIScale;
    }

    void UpdateDashboard(SpeedometerModel2 m2, GameObject master, bool player, float dt, float v, float n, float fuelUsed)
    {
        if (!player)
        {
            if (master.ActiveSelf) master.SetActive(false);
            return;
        }
        if (!master.ActiveSelf) master.SetActive(true);

        if (theEngineIsRunning)
        {
            speedFactorSpeedometerModel2 = MoveTowards(speedFactorSpeedometerModel2, v, dt);
            rpmFactorSpeedometerModel2 = MoveTowards(rpmFactorSpeedometerModel2, n, dt);
        }
        else
        {
            speedFactorSpeedometerModel2 = Lerp(speedFactorSpeedometerModel2, 0f, dt * 5f);
            rpmFactorSpeedometerModel2 = Lerp(rpmFactorSpeedometerModel2, 0f, dt * 5f);
        }

        if (m2.speedometerSpeedPointer is { } sp)
            TurnNeedle(sp, speedPointerStartRotation, m2.rotationAxisSPEED,
                -Math.Clamp(speedFactorSpeedometerModel2, 0f, 1f) * 270f * m2.speedPointerRotationFactor);
        if (m2.speedometerRPMPointer is { } rp)
            TurnNeedle(rp, rpmPointerStartRotation, m2.rotationAxisRPM,
                -Math.Clamp(rpmFactorSpeedometerModel2, 0f, 1f) * 270f * m2.RPMPointerRotationFactor);
        if (m2.speedometerFuelPointer is { } fp)
            TurnNeedle(fp, fuelPointerStartRotation, m2.rotationAxisFUEL,
                Math.Clamp(fuelUsed, 0f, 1f) * 135f * m2.FuelPointerRotationFactor);

        if (m2.gearText is { } gt)
        {
            string s = DashboardGearText(currentGear);
            if (!ReferenceEquals(gt.Value, s)) gt.Value = s;
        }
        if (m2.display is { } display)
        {
            var (mode, gear) = OrvikDashboardDisplay.GearGlyphs(currentGear, automaticGears, handBrakeTrue && MathF.Abs(KMh) < 1f);
            var extras = _additionalFeatures;
            int lit = extras.useNitro ? (int)MathF.Ceiling(Math.Clamp(Fraction(extras.timerNitro, extras.nitroTime), 0f, 1f) * display.nitroSegments) : -1;
            display.Show(mode, gear, lit);
        }
        if (m2.nitroBar_filled is { } bar)
        {
            bool nitro = _additionalFeatures.useNitro;
            bar.Enabled = nitro;
            bar.FillAmount = nitro ? Fraction(_additionalFeatures.timerNitro, _additionalFeatures.nitroTime) : 0f;
        }
    }

    static string DashboardGearText(int gear)
    {
        if (gear < 0 || gear >= DashboardGearTexts.Length) return OrvikVSGauges.GearLabel(gear);
        return DashboardGearTexts[gear] ??= OrvikVSGauges.GearLabel(gear);
    }

    static void TurnNeedle(GameObject needle, Vector3 start, SpeedometerModel2.RotType axis, float angle)
    {
        switch (axis)
        {
            case SpeedometerModel2.RotType.RotationInZ:
                needle.Transform.LocalEulerAngles = new Vector3(start.X, start.Y, start.Z + angle);
                break;
            case SpeedometerModel2.RotType.RotationInY:
                needle.Transform.LocalEulerAngles = new Vector3(start.X, start.Y + angle, start.Z);
                break;
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    static float MoveTowards(float current, float target, float maxDelta) =>
        Math.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Truncates toward zero; values beyond an int (or not a number) read 0 rather than garbage.</summary>
    static int Truncate(float f) => float.IsFinite(f) && Math.Abs(f) < 1e9f ? (int)f : 0;

    public sealed class SpeedometerAndOthersClass
    {
        public SpeedometerModel1 _speedometerModel1__ScreenSpace = new();
        public SpeedometerModel2 _speedometerModel2__WorldSpace = new();
    }

    public sealed class SpeedometerModel1
    {
        public OrvikVSGauges? canvas_Gauges;
        public bool setSizeViaCode = true;
        public float _UIScale = 0.9f;
        public bool setPositionViaCode = true;
        public float _UIHorizontalOffset;
        public bool setBackgroundViaCode = true;
    }

    public sealed class SpeedometerModel2
    {
        public enum RotType { RotationInY = 0, RotationInZ = 1 }

        public GameObject? masterObject;
        public RotType rotationAxisSPEED = RotType.RotationInZ;
        public GameObject? speedometerSpeedPointer;
        public float speedPointerRotationFactor = 0.75f;
        public RotType rotationAxisRPM = RotType.RotationInZ;
        public GameObject? speedometerRPMPointer;
        public float RPMPointerRotationFactor = 0.95f;
        public RotType rotationAxisFUEL = RotType.RotationInZ;
        public GameObject? speedometerFuelPointer;
        public float FuelPointerRotationFactor = 1f;
        public Text? gearText;
        public Image? nitroBar_filled;
        /// <summary>The cluster's own gear and nitro display (a picture of its own: the world draws no text).</summary>
        public OrvikDashboardDisplay? display;
    }
}
