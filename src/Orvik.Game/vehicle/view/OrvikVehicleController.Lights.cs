// Vehicle lights: low and high beams, head, brake, reverse, turn-signal, hazard and extra lights.
// The switches (beams, blinkers, hazard, extras) are flags flipped by keys, buttons and the AI's commands, all through
// the switch steps below; each frame turns them and the driving state into light intensities, ranges and the lit or
// unlit look of the lamp glass.
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    [RuntimeOnly] public bool lowLightOn, highLightOn, headlightsOn, extraLightsOn, alertOn, rightBlinkersOn, leftBlinkersOn;
    [RuntimeOnly] public float brakeLightsIntensity;
    [RuntimeOnly] public bool orvikvs_useMainLights, orvikvs_useHeadLights, orvikvs_useExtraLights, orvikvs_useWarningOrFlashingLights;

    internal float intensityFlashingL;
    internal float brakeLightIntensityParameter;
    internal float intensitySirenL;
    internal float[] headlightsRange = Array.Empty<float>();

    /// <summary>A main light whose slot is empty at start-up remembers this range.</summary>
    const float DefaultHeadlightRange = 40f;

    /// <summary>The lit turn-signal glass shows while the wave is at least this bright.</summary>
    const float BlinkerMeshThreshold = 0.4f;

    public float BrakeLightIntensity => brakeLightIntensityParameter;
    public float FlashingLightIntensity => intensityFlashingL;
    public float ExtraLightIntensity => intensitySirenL;
    public IReadOnlyList<float> HeadlightsRange => headlightsRange;

    void DisableAllLightsOnStart()
    {
        ClearLightSwitches();
        var l = _lights;
        SwitchGroup(l.brakeLights.lights, l.brakeLights.meshesLightOn, l.brakeLights.meshesLightOff);
        SwitchGroup(l.reverseGearLights.lights, l.reverseGearLights.meshesLightOn, l.reverseGearLights.meshesLightOff);
        SwitchGroup(l.mainLights.lights, l.mainLights.meshesLightOn_low, l.mainLights.meshesLightOff);
        SetActive(l.mainLights.meshesLightOn_high, false);
        SwitchGroup(l.extraLights.lights, l.extraLights.meshesLightOn, l.extraLights.meshesLightOff);
        SwitchGroup(l.headlights.lights, l.headlights.meshesLightOn, l.headlights.meshesLightOff);
        var f = l.flashingLights;
        SwitchGroup(f.rightFlashingLight.light, f.rightFlashingLight.meshesLightOn, f.rightFlashingLight.meshesLightOff);
        SwitchGroup(f.leftFlashingLight.light, f.leftFlashingLight.meshesLightOn, f.leftFlashingLight.meshesLightOff);

        static void SwitchGroup(Light?[]? lights, GameObject? on, GameObject? off)
        {
            if (lights is not null)
                foreach (var light in lights)
                    if (light is not null) light.Enabled = false;
            SetActive(on, false);
            SetActive(off, true);
        }
    }

    void ClearLightSwitches()
    {
        lowLightOn = highLightOn = extraLightsOn = false;
        rightBlinkersOn = leftBlinkersOn = headlightsOn = false;
        disableBlinkers1 = disableBlinkers2 = false;
        alertOn = false;
    }

    void SetLightValuesStart()
    {
        var l = _lights;
        var main = l.mainLights;
        var head = l.headlights;
        var extra = l.extraLights;
        var flash = l.flashingLights;

        orvikvs_useMainLights = HasLight(main.lights)
            || (main.meshesLightOff is not null && main.meshesLightOn_low is not null && main.meshesLightOn_high is not null);
        orvikvs_useHeadLights = HasLight(head.lights) || (head.meshesLightOn is not null && head.meshesLightOff is not null);
        // Like the other groups: lights alone or both looks of the glass are enough to offer the switch.
        orvikvs_useExtraLights = HasLight(extra.lights) || (extra.meshesLightOn is not null && extra.meshesLightOff is not null);
        orvikvs_useWarningOrFlashingLights = (HasLight(flash.rightFlashingLight.light) && HasLight(flash.leftFlashingLight.light))
            || (flash.rightFlashingLight.meshesLightOn is not null && flash.rightFlashingLight.meshesLightOff is not null
                && flash.leftFlashingLight.meshesLightOn is not null && flash.leftFlashingLight.meshesLightOff is not null);

        var mainLights = main.lights ?? Array.Empty<Light?>();
        headlightsRange = new float[mainLights.Length];
        for (int i = 0; i < mainLights.Length; i++) headlightsRange[i] = mainLights[i]?.Range ?? DefaultHeadlightRange;

        ClearLightSwitches();
        brakeLightsIntensity = 0f;

        var b = l.brakeLights;
        ForEach(b.lights, light => SetLightsValues(light, LightType.Point, true, b.color, b.intensity, b.shadow, b.renderMode));
        var r = l.reverseGearLights;
        ForEach(r.lights, light => SetLightsValues(light, LightType.Point, false, r.color, r.intensity, r.shadow, r.renderMode));
        ForEach(main.lights, light =>
        {
            SetLightsValues(light, LightType.Spot, false, main.color, main.intensity, main.shadow, main.renderMode);
            light.Transform.Rotation = Transform.Rotation;
        });
        ForEach(flash.rightFlashingLight.light, light => SetLightsValues(light, LightType.Point, false, flash.color, flash.intensity, flash.shadow, flash.renderMode));
        ForEach(flash.leftFlashingLight.light, light => SetLightsValues(light, LightType.Point, false, flash.color, flash.intensity, flash.shadow, flash.renderMode));
        ForEach(extra.lights, light => SetLightsValues(light, extra.lightType, false, extra.color, extra.intensity, extra.shadow, extra.renderMode));
        ForEach(head.lights, light =>
        {
            SetLightsValues(light, LightType.Spot, false, head.color, head.intensity, head.shadow, head.renderMode);
            light.Transform.Rotation = Transform.Rotation;
        });

        static bool HasLight(Light?[]? lights)
        {
            if (lights is null) return false;
            foreach (var light in lights)
                if (light is not null) return true;
            return false;
        }

        static void ForEach(Light?[]? lights, Action<Light> set)
        {
            if (lights is null) return;
            foreach (var light in lights)
                if (light is not null) set(light);
        }
    }

    /// <summary>Configures one light: kind, on or off, render mode, colour, intensity and shadows.</summary>
    public void SetLightsValues(Light light, LightType type, bool startLightOn, Color lightColor, float intensity, bool shadows, LightRenderMode RendType)
    {
        light.Type = type;
        light.Enabled = startLightOn;
        light.RenderMode = RendType;
        light.Color = lightColor;
        light.Intensity = intensity;
        light.ShadowStrength = 0f;
        if (shadows)
        {
            light.Shadows = LightShadows.Soft;
            light.ShadowStrength = 1f;
        }
        else light.Shadows = LightShadows.None;
        if (!light.GameObject.ActiveSelf) light.GameObject.SetActive(true);
    }

    // ---- switch steps: the same rules for the player's keys and buttons and for the AI's commands ----

    /// <summary>One step of off, low beam, high beam, off; with both beams on (set by a script) nothing changes.</summary>
    internal void MainLightsStep()
    {
        switch (lowLightOn, highLightOn)
        {
            case (false, false):
                lowLightOn = true;
                brakeLightsIntensity = 0.5f;
                break;
            case (true, false):
                lowLightOn = false;
                highLightOn = true;
                brakeLightsIntensity = 0.5f;
                break;
            case (false, true):
                highLightOn = false;
                brakeLightsIntensity = 0f;
                break;
        }
    }

    /// <summary>The right turn signal on (armed to cancel after the turn) or both off; ignored under the hazard lights.</summary>
    internal void RightBlinkerStep()
    {
        if (alertOn) return;
        rightBlinkersOn = !rightBlinkersOn;
        leftBlinkersOn = false;
        disableBlinkers1 = rightBlinkersOn;
    }

    /// <summary>The left turn signal, mirroring the right.</summary>
    internal void LeftBlinkerStep()
    {
        if (alertOn) return;
        rightBlinkersOn = false;
        leftBlinkersOn = !leftBlinkersOn;
        disableBlinkers1 = leftBlinkersOn;
    }

    /// <summary>Hazard lights on or off, both sides with them.</summary>
    internal void HazardLightsStep()
    {
        alertOn = !alertOn;
        rightBlinkersOn = alertOn;
        leftBlinkersOn = alertOn;
    }

    /// <summary>The per-frame light update.</summary>
    /// <summary>
    /// The frame's light states from the switches and the driving; the lamps and their glass are switched only when
    /// <paramref name="lit"/> (someone may see the car or what its lamps light). Every one of them follows from the
    /// states now, so a car that comes into view shows its lamps as they are at once.
    /// </summary>
    void LightsManager(bool lit = true)
    {
        var l = _lights;
        bool driven = _vehicleState is ControlState.isAI or ControlState.isPlayer;

        // Hazard lights are not a turn: a turn signal armed before them must not cancel them on the way back to
        // centre, which would leave the hazard switched on with both sides dark.
        if (alertOn)
        {
            disableBlinkers1 = disableBlinkers2 = false;
            rightBlinkersOn = leftBlinkersOn = true;
        }

        float a = !driven ? 0f : brakingAuto ? -1f : isBraking ? verticalInput : 0f;
        bool reversing = driven && currentGear == -1;
        // In reverse or neutral of an automatic the forward pedal is the brake.
        bool forwardBrakes = automaticGears && currentGear < 1;
        float pedal = forwardBrakes ? Math.Clamp(a, 0f, 1f) : Math.Clamp(a, -1f, 0f);
        brakeLightIntensityParameter = brakeLightsIntensity + MathF.Abs(pedal);
        var flash = l.flashingLights;
        intensityFlashingL = Wave(flash.speed, flash.intensity);
        var extra = l.extraLights;
        intensitySirenL = extra.lightEffect == TipoLuz.Continnous ? 1f : Wave(extra.speed, extra.intensity);
        // The beams follow the switches only while someone drives; what the last driven frame set is owed to a car
        // that was out of sight then.
        if (driven)
        {
            owedLow = lowLightOn;
            owedHigh = highLightOn;
            owedHead = headlightsOn;
            beamsOwed = !lit;
        }
        if (!lit) return;

        if (driven || beamsOwed)
        {
            beamsOwed = false;
            MainLightsFrame(l.mainLights, owedLow, owedHigh);
            var head = l.headlights;
            SetEnabled(head.lights, owedHead);
            SetActive(head.meshesLightOn, owedHead);
            SetActive(head.meshesLightOff, !owedHead);
        }

        var rev = l.reverseGearLights;
        SetEnabled(rev.lights, reversing);
        SetActive(rev.meshesLightOn, reversing);
        SetActive(rev.meshesLightOff, !reversing);

        var brake = l.brakeLights;
        if (brake.lights is not null)
            foreach (var light in brake.lights)
                if (light is not null) light.Intensity = brakeLightIntensityParameter;
        SetActive(brake.meshesLightOn, brakeLightIntensityParameter > 0f);
        SetActive(brake.meshesLightOff, !(brakeLightIntensityParameter > 0f));

        BlinkerSide(flash.rightFlashingLight, rightBlinkersOn, intensityFlashingL);
        BlinkerSide(flash.leftFlashingLight, leftBlinkersOn, intensityFlashingL);

        if (extra.lights is not null)
            foreach (var light in extra.lights)
            {
                if (light is null) continue;
                light.Enabled = extraLightsOn;
                if (extraLightsOn) light.Intensity = intensitySirenL;
            }
        SetActive(extra.meshesLightOff, !extraLightsOn);
        SetActive(extra.meshesLightOn, extraLightsOn);
    }

    bool beamsOwed, owedLow, owedHigh, owedHead;

    void MainLightsFrame(MainLightClass main, bool low, bool high)
    {
        // Both beams on is never switched to; it leaves lights and glass as they are.
        if (low && high) return;
        bool on = low || high;
        float share = high ? 1f : 0.5f;
        var lights = main.lights;
        if (lights is not null)
            for (int i = 0; i < lights.Length; i++)
            {
                var light = lights[i];
                if (light is null) continue;
                light.Enabled = on;
                if (!on) continue;
                float range = i < headlightsRange.Length ? headlightsRange[i] : DefaultHeadlightRange;
                light.Intensity = share * main.intensity;
                light.Range = share * range;
            }
        SetActive(main.meshesLightOn_low, low);
        SetActive(main.meshesLightOn_high, high);
        SetActive(main.meshesLightOff, !on);
    }

    static void BlinkerSide(FlashingLightTypeClass side, bool on, float intensity)
    {
        if (side.light is not null)
            foreach (var light in side.light)
            {
                if (light is null) continue;
                light.Enabled = on;
                if (on) light.Intensity = intensity;
            }
        bool lit = on && intensity >= BlinkerMeshThreshold;
        SetActive(side.meshesLightOn, lit);
        SetActive(side.meshesLightOff, !lit);
    }

    /// <summary>A triangle wave from 0 up to the peak and back, running at speed units per second of game time.</summary>
    float Wave(float speed, float peak)
    {
        if (!(peak > 0f)) return 0f;
        // Wrapped in double first so that the wave keeps its shape after hours of play.
        double t = Time.GameTime * speed % (2.0 * peak);
        if (t < 0) t += 2.0 * peak;
        return (float)(peak - Math.Abs(t - peak));
    }

    static void SetEnabled(Light?[]? lights, bool on)
    {
        if (lights is null) return;
        foreach (var light in lights)
            if (light is not null) light.Enabled = on;
    }

    static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && go.ActiveSelf != active) go.SetActive(active);
    }

    // =====================================================================================================
    // Settings records
    // =====================================================================================================

    /// <summary>How the extra lights shine: steadily or pulsing like a siren.</summary>
    public enum TipoLuz { Continnous = 0, Siren = 1 }

    public sealed class VehicleLightsClass
    {
        public bool enableLights = true;
        public MainLightClass mainLights = new();
        public BrakeLightClass brakeLights = new();
        public ReverseGearLightClass reverseGearLights = new();
        public FlashingLightClass flashingLights = new();
        public HeadlightsClass headlights = new();
        public ExtraLightsClass extraLights = new();
    }

    public sealed class MainLightClass
    {
        public LightRenderMode renderMode = LightRenderMode.ForcePixel;
        public bool shadow;
        public Color color = new(1f, 1f, 1f, 1f);
        public float intensity = 3f;
        public Light?[] lights = Array.Empty<Light?>();
        public GameObject? meshesLightOn_low;
        public GameObject? meshesLightOn_high;
        public GameObject? meshesLightOff;
    }

    public sealed class BrakeLightClass
    {
        public LightRenderMode renderMode = LightRenderMode.ForcePixel;
        public bool shadow;
        public Color color = new(1f, 0f, 0f, 1f);
        public float intensity = 3f;
        public Light?[] lights = Array.Empty<Light?>();
        public GameObject? meshesLightOn;
        public GameObject? meshesLightOff;
    }

    public sealed class ReverseGearLightClass
    {
        public LightRenderMode renderMode = LightRenderMode.ForcePixel;
        public bool shadow;
        public Color color = new(1f, 1f, 1f, 1f);
        public float intensity = 1.5f;
        public Light?[] lights = Array.Empty<Light?>();
        public GameObject? meshesLightOn;
        public GameObject? meshesLightOff;
    }

    public sealed class HeadlightsClass
    {
        public LightRenderMode renderMode = LightRenderMode.ForcePixel;
        public bool shadow;
        public Color color = new(0.5f, 1f, 1f, 1f);
        public float intensity = 3f;
        public Light?[] lights = Array.Empty<Light?>();
        public GameObject? meshesLightOn;
        public GameObject? meshesLightOff;
    }

    public sealed class FlashingLightClass
    {
        public LightRenderMode renderMode = LightRenderMode.ForcePixel;
        public bool shadow;
        public Color color = new(1f, 0.5f, 0f, 1f);
        public float intensity = 2f;
        public float speed = 3.8f;
        public FlashingLightTypeClass rightFlashingLight = new();
        public FlashingLightTypeClass leftFlashingLight = new();
    }

    /// <summary>One side of the turn signals.</summary>
    public sealed class FlashingLightTypeClass
    {
        public Light?[] light = Array.Empty<Light?>();
        public GameObject? meshesLightOn;
        public GameObject? meshesLightOff;
    }

    public sealed class ExtraLightsClass
    {
        public LightRenderMode renderMode = LightRenderMode.ForcePixel;
        public bool shadow;
        public Color color = new(1f, 1f, 1f, 1f);
        public float intensity = 3f;
        public float speed = 4f;
        public LightType lightType = LightType.Point;
        public TipoLuz lightEffect = TipoLuz.Continnous;
        public Light?[] lights = Array.Empty<Light?>();
        public GameObject? meshesLightOn;
        public GameObject? meshesLightOff;
    }
}
