// The demo scene's help panel and its day and night. The panel lists the keys bound in the scene controller and shows
// only while the human drives; the button (or the scene's own wiring) switches sun, sky, ambient light and, when
// asked, the street lamps below "Lights" between day and night; at night the car the human drives gets its low beams.
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class ExampleScene : Component
{
    public enum StartD { Day = 0, Night = 1 }

    public StartD initialState = StartD.Day;
    /// <summary>The sun: a scene object with a light.</summary>
    public GameObject? DirectionalLight;
    public Material? daySkyBox, nightSkyBox;
    public Color dayColor = new(1f, 1f, 1f, 1f);
    public Color nightColor = new(0.05f, 0.05f, 0.05f, 1f);
    public bool UIVisualizer = true;
    public bool enableStreetLampsOnNight;

    [RuntimeOnly] public GameObject? lightsObject, meshLightsOn, meshLightsOff, canvasScene, dayNightButton, backGround;
    [RuntimeOnly] public List<Light> streetLamps = new();
    [RuntimeOnly] public bool night, controllsIsNull, playerIsNull;
    [RuntimeOnly] public OrvikSceneController? controls;
    [RuntimeOnly] public GameObject? player;
    /// <summary>The car the human drove last frame, so getting in at night is seen once, not every frame.</summary>
    [RuntimeOnly] public OrvikVehicleController? drivenCar;
    [RuntimeOnly] public Text? controlsText, nitroText, increaseText, decreaseText, enterAndExitText, startVehicleText,
        lightsText, reloadText, hornText, handBrakeText, switchCamerasText, pauseText, manualOrAutoGearsText, heightText;

    protected override void OnCreate()
    {
        controllsIsNull = false;
        controls = Scene.FindObjectOfType<OrvikSceneController>();

        canvasScene = Child("Canvas");
        backGround = Child("Canvas/Background");
        dayNightButton = Child("Canvas/DayNightButton");
        controlsText = TextAt("ControlText");
        nitroText = TextAt("NitroText");
        increaseText = TextAt("IncreasedGear");
        decreaseText = TextAt("DecreasedGear");
        enterAndExitText = TextAt("Enter_ExitVehicle");
        startVehicleText = TextAt("StartTheVehicle");
        lightsText = TextAt("Lights");
        reloadText = TextAt("ReloadScene");
        hornText = TextAt("Horn");
        handBrakeText = TextAt("HandBrake");
        switchCamerasText = TextAt("SwitchCameras");
        pauseText = TextAt("Pause");
        manualOrAutoGearsText = TextAt("ManualOrAutoGears");
        heightText = TextAt("HeightText");
        lightsObject = Child("Lights");
        meshLightsOn = Child("Lights/Meshes/lightsOn");
        meshLightsOff = Child("Lights/Meshes/lightsOff");
        streetLamps.Clear();
        lightsObject?.GetComponentsInChildren(streetLamps, includeInactive: true);
        if (dayNightButton?.GetComponent<Button>() is { } button)
        {
            button.OnClick = new UIEvent();
            button.OnClick.AddListener(DayNightButton);
        }

        if (controls is not null)
        {
            canvasScene?.SetActive(true);
            EnableUI(UIVisualizer);
            player = controls.player;
            playerIsNull = player is null;
            SetTexts(controls.controls);
        }
        else
        {
            UIVisualizer = false;
            controllsIsNull = true;
            EnableUI(false);
            canvasScene?.SetActive(false);
        }
    }

    GameObject? Child(string path) => Transform.Find(path)?.GameObject;

    Text? TextAt(string name) => Child("Canvas/Background/" + name)?.GetComponent<Text>();

    void SetTexts(Controls c)
    {
        if (nitroText is not null) nitroText.Value = "Nitro: " + c.nitro;
        if (increaseText is not null) increaseText.Value = "Increased Gear: " + c.increasedGear;
        if (decreaseText is not null) decreaseText.Value = "Decreased Gear: " + c.decreasedGear;
        if (enterAndExitText is not null) enterAndExitText.Value = "Enter/Exit Vehicle: " + c.enterEndExit;
        if (startVehicleText is not null) startVehicleText.Value = "Start the vehicle: " + c.startTheVehicle;
        if (lightsText is not null) lightsText.Value = LightsLine(c);
        if (reloadText is not null) reloadText.Value = "Reload Scene: " + c.reloadScene;
        if (hornText is not null) hornText.Value = "Horn: " + c.hornInput;
        if (handBrakeText is not null) handBrakeText.Value = "Hand Brake: " + c.handBrakeInput;
        if (switchCamerasText is not null) switchCamerasText.Value = "Switch Cameras: " + c.switchingCameras;
        if (pauseText is not null) pauseText.Value = "Pause: " + c.pause;
        if (manualOrAutoGearsText is not null) manualOrAutoGearsText.Value = "ManualOrAutoGears: " + c.manualOrAutoGears;
        if (heightText is not null) heightText.Value = "Height: " + c.changeSuspensionHeight;
    }

    public static string LightsLine(Controls c)
        => $"Lights = '{c.mainLightsInput}', '{c.warningLightsInput}', '{c.headlightsInput}', '{c.extraLightsInput}', '{c.flashesLeftAlert}', '{c.flashesRightAlert}'";

    public void EnableUI(bool enable)
    {
        if (backGround is null || backGround.ActiveSelf == enable) return;
        backGround.SetActive(enable);
        dayNightButton?.SetActive(enable);
        foreach (var t in new[] { controlsText, increaseText, decreaseText, enterAndExitText, startVehicleText, lightsText,
                     reloadText, hornText, handBrakeText, switchCamerasText, pauseText, manualOrAutoGearsText })
            t?.GameObject.SetActive(enable);
    }

    protected override void OnStart()
    {
        if (initialState == StartD.Night) Night(); else Day();
        DirectionalLight?.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (controllsIsNull) return;
        bool walking = player is not null && !player.IsDestroyed && player.ActiveInHierarchy;
        EnableUI(walking ? false : UIVisualizer);
        var driven = DrivenCar();
        if (driven != drivenCar && night) HeadlightsOnForNight(driven);
        drivenCar = driven;
    }

    OrvikVehicleController? DrivenCar()
        => controls?.vehicleCode is { IsDestroyed: false, _vehicleState: OrvikVehicleController.ControlState.isPlayer } v ? v : null;

    // Nobody drives in the dark without lamps: the car the human drives gets its low beams when the night comes or
    // when he gets in at night. Only then, so the lights key still turns them off and they stay off.
    static void HeadlightsOnForNight(OrvikVehicleController? car)
    {
        if (car is not null && !car.lowLightOn && !car.highLightOn) car.MainLightsStep();
    }

    public void DayNightButton()
    {
        night = !night;
        if (night) Night(); else Day();
    }

    void Day()
    {
        night = false;
        ApplyLighting(new System.Numerics.Vector3(50, -30, 0), 1f, dayColor, daySkyBox, lampsOn: false);
    }

    void Night()
    {
        night = true;
        ApplyLighting(new System.Numerics.Vector3(-70, -30, 0), 0f, nightColor, nightSkyBox, lampsOn: true);
        drivenCar = DrivenCar();
        HeadlightsOnForNight(drivenCar);
    }

    void ApplyLighting(System.Numerics.Vector3 sunEuler, float sunIntensity, Color ambient, Material? sky, bool lampsOn)
    {
        if (DirectionalLight is not null)
        {
            DirectionalLight.Transform.LocalEulerAngles = sunEuler;
            if (DirectionalLight.GetComponent<Light>() is { } sun) sun.Intensity = sunIntensity;
        }
        // Ambient light is a flat colour here; the renderer has no reflection probes, so there is no reflection
        // intensity to set.
        if (Scene.FindObjectOfType<RenderSettings>() is { } settings)
        {
            settings.AmbientColor = ambient;
            settings.AmbientIntensity = 1f;
            settings.SkyMaterial = sky;
        }
        if (enableStreetLampsOnNight)
            foreach (var lamp in streetLamps) lamp.Enabled = lampsOn;
        meshLightsOn?.SetActive(lampsOn);
        meshLightsOff?.SetActive(!lampsOn);
    }
}
