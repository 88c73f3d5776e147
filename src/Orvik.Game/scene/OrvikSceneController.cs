// The scene's one controller: the ordered list of vehicles and which of them is current, getting in and out,
// pause and reload, and switching off vehicles far from where the human is.
// Vehicles register themselves here when enabled and leave when destroyed. The input side is in the .Input file.
using System.Collections;
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.UI;
using static Orvik.Game.OrvikVehicleController;

namespace Orvik.Game;

public sealed partial class OrvikSceneController : Component
{
    public enum ControlType { windows = 0, mobileJoystick = 1, mobileButton = 2, mobileVolant = 3 }
    public enum StartMode { StartInThePlayer = 0, StartInTheVehicle = 1, AIInControl = 2 }

    public const string OnlyOneControllerMessage = "Only one controller is allowed per scene, otherwise the controllers would conflict with each other.";
    public const string StartingNameMessage = "The name entered in the variable 'Starting Vehicle Name' does not match any vehicles present in the scene, so the first vehicle of the list will be designated as initial.";

    // ---- settings ----
    public string _verticalInput = "Vertical";
    public string _horizontalInput = "Horizontal";
    public string _mouseXInput = "Mouse X";
    public string _mouseYInput = "Mouse Y";
    public string _mouseScrollWheelInput = "Mouse ScrollWheel";

    /// <summary>The input mode: keyboard and mouse, or one of the touch layouts.</summary>
    public ControlType selectControls = ControlType.windows;
    public Controls controls = new();
    public SensibilityControlsMobile sensitivityOfMobileControls = new();
    public StartMode _StartingMode = StartMode.StartInTheVehicle;
    public string startingVehicleName = "VehicleName";
    /// <summary>The on-foot player; without one nobody walks and vehicles are neither entered nor left.</summary>
    public GameObject? player;
    /// <summary>
    /// Reach of a door, measured from the player's position to the door's. The test is strict: at
    /// 3, a player 2.9 away can get in and one exactly 3 away cannot.
    /// </summary>
    public float minDistance = 3f;
    public bool pressKeyUI = true;
    public bool disableVehicleByDistance = true;
    public float distanceDisable = 500f;

    // ---- run-time state ----
    [RuntimeOnly] public float timerOptimizationLoop;
    [RuntimeOnly] public GameObject? myCanvas;
    [RuntimeOnly] public Text? enterOrExitVehicleText;
    [RuntimeOnly] public float verticalInput, horizontalInput, mouseXInput, mouseYInput, mouseScrollWheelInput;
    [RuntimeOnly] public bool blockedInteraction;
    [RuntimeOnly] public bool enterAndExitBoolMobile;
    /// <summary>
    /// True while the 0.2 s pause between two door checks runs; OnUpdate checks again as soon as it
    /// is false.
    /// </summary>
    [RuntimeOnly] public bool enterAndExitTextBool;
    [RuntimeOnly] public float enterAndExitTextTimer;
    [RuntimeOnly] public string sceneName = "";
    [RuntimeOnly] public OrvikVehicleController? controllerTemp;
    [RuntimeOnly] public float OrvikbuttonHorizontal, OrvikbuttonVertical;

    /// <summary>Index into <see cref="vehicles"/> of the current vehicle.</summary>
    [RuntimeOnly] public int currentVehicle;

    /// <summary>Controller of the current vehicle.</summary>
    [RuntimeOnly] public OrvikVehicleController? vehicleCode;
    [RuntimeOnly] public bool pause;
    [RuntimeOnly] public bool error;
    [RuntimeOnly] public bool interactBool;
    [RuntimeOnly] public Vector2 vectorDirJoystick;

    /// <summary>The vehicles of the scene; the position is the vehicle's index.</summary>
    public List<GameObject> vehicles = new();
    /// <summary>
    /// Not a running count: zero records that the list was empty, which lets OnUpdate set up the
    /// first vehicle to arrive.
    /// </summary>
    [RuntimeOnly] public int lastCountOfList;

    /// <summary>The hint shown near a vehicle on foot.</summary>
    public string HintText => "Press '" + controls.enterEndExit + "' to enter the vehicle.";

    /// <summary>
    /// A vehicle registers when it is enabled, and distance switching can enable it again and
    /// again, so one already listed is ignored. New ones go to the end, which leaves existing
    /// indexes and currentVehicle valid.
    /// </summary>
    internal void AddVehicle(GameObject vehicle)
    {
        if (!vehicles.Contains(vehicle)) vehicles.Add(vehicle);
    }

    /// <summary>Takes a destroyed vehicle off the list, keeping <see cref="currentVehicle"/> on the same vehicle where it can.</summary>
    internal void RemoveVehicle(OrvikVehicleController vehicle)
    {
        int index = -1;
        for (int i = 0; i < vehicles.Count; i++)
        {
            if (vehicles[i] is { } go && ReferenceEquals(ControllerOf(go), vehicle))
            {
                index = i;
                break;
            }
        }
        // Entries after the removed one move down by one, so the index follows: with 3 current and
        // 1 removed it becomes 2, the same vehicle. If the current vehicle itself goes, the one
        // before it takes over; at index 0 the clamp turns -1 into 0, which is then the next
        // vehicle.
        if (index >= 0 && currentVehicle >= index) currentVehicle = Math.Clamp(currentVehicle - 1, 0, 9999);
        if (index >= 0) vehicles.RemoveAt(index);
        else vehicles.Remove(vehicle.GameObject);
    }

    // Looks past the destroyed mark: while a vehicle is being destroyed its controller is already flagged gone.
    static OrvikVehicleController? ControllerOf(GameObject? go)
    {
        if (go is null) return null;
        // Indexed: this runs every frame, and an enumerator over the interface would be garbage each time.
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is OrvikVehicleController v) return v;
        return null;
    }

    // =====================================================================================================
    // Creation and first frame
    // =====================================================================================================

    protected override void OnCreate()
    {
        error = false;
        CheckEqualKeyCodes();
        var found = Scene.FindObjectsOfType<OrvikSceneController>();
        if (found.Count >= 2)
        {
            Log.Error(OnlyOneControllerMessage, this);
            error = true;
            // Each controller found is flagged and switched off, rather than letting one of them
            // win. OnStart and the vehicle-change buttons read the flag.
            foreach (var c in found)
            {
                c.error = true;
                c.GameObject.SetActive(false);
            }
        }
    }

    protected override void OnStart()
    {
        if (error)
        {
            foreach (var v in Scene.FindObjectsOfType<OrvikVehicleController>()) v.GameObject.SetActive(false);
            return;
        }
        TakeChosenInputMode();
        InitializeUI();
        if (vehicles.Count == 0)
        {
            if (_StartingMode == StartMode.StartInThePlayer && player is not null) player.SetActive(true);
            EnableOrDisableButtons(false);
            lastCountOfList = 0;
            return;
        }

        // Stays -1 until a name matches. The loop runs to the end because it also empties each
        // vehicle that has a controller, so with matches at 1 and 3 the later one, 3, is the
        // start.
        int start = -1;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = ControllerOf(vehicles[i]);
            if (v is null) continue;
            v._vehicleState = ControlState.isNull;
            v.theEngineIsRunning = false;
            if (vehicles[i].Name == startingVehicleName) start = i;
        }
        if (start < 0)
        {
            Log.Warning(StartingNameMessage, this);
            start = 0;
        }
        currentVehicle = start;
        vehicleCode = ControllerOf(vehicles[start]);

        // Without a player the walking start cannot happen, so the mode itself is rewritten and
        // the checks below treat it as a start in the vehicle.
        if (_StartingMode == StartMode.StartInThePlayer)
        {
            if (player is not null) player.SetActive(true);
            else _StartingMode = StartMode.StartInTheVehicle;
        }
        if (vehicleCode is { } code && _StartingMode != StartMode.StartInThePlayer)
        {
            code.EnterInVehicle(_StartingMode == StartMode.StartInTheVehicle);
            // Set after entering, because the loop above turned the engines off; startOn has the
            // last word here.
            code.theEngineIsRunning = code._vehicleSettings.startOn;
        }
        EnableOrDisableButtons(_StartingMode == StartMode.StartInTheVehicle);
        lastCountOfList = vehicles.Count;
    }

    /// <summary>Finds the canvas and its widgets, sets up the hint text, the command buttons and the steering wheel.</summary>
    void InitializeUI()
    {
        myCanvas = GameObject.Transform.Find("Canvas")?.GameObject;
        myCanvas?.SetActive(true);
        FindTouchWidgets();
        enterOrExitVehicleText = GameObject.Transform.Find("Canvas/Default/enterVehicleText")?.GameObject.GetComponent<Text>();
        enterAndExitTextBool = false;
        interactBool = false;
        if (enterOrExitVehicleText is not null)
        {
            enterOrExitVehicleText.Value = HintText;
            enterOrExitVehicleText.GameObject.SetActive(false);
        }
        enterAndExitBoolMobile = false;
        sceneName = Scene.Name;
        SetVoidsOnMobileButtons();
        InitializeSteeringWheel();
        timerOptimizationLoop = 0f;
    }

    /// <summary>Set-up for a list that has just received its first vehicle at run time.</summary>
    public void SetUpFirstVehicleOnRunTime()
    {
        // Needs a list that is not empty, since it reads index 0. OnUpdate calls it only with
        // exactly one vehicle.
        vehicleCode = ControllerOf(vehicles[0]);
        if (vehicleCode is not { } code) return;
        switch (_StartingMode)
        {
            case StartMode.StartInTheVehicle:
                // A player already walking is left on foot; the vehicle is entered only when there
                // is no active player.
                if (player is null || !player.ActiveInHierarchy)
                {
                    code.EnterInVehicle(true);
                    EnableOrDisableButtons(true);
                    code.theEngineIsRunning = code._vehicleSettings.startOn;
                }
                break;
            case StartMode.AIInControl:
                code.EnterInVehicle(false);
                EnableOrDisableButtons(false);
                code.theEngineIsRunning = code._vehicleSettings.startOn;
                break;
            default:
                code.ExitTheVehicle();
                EnableOrDisableButtons(false);
                break;
        }
    }

    // =====================================================================================================
    // Each frame
    // =====================================================================================================

    protected override void OnUpdate()
    {
        // With no vehicle to sit in, the player is put on foot. Resetting the count lets the
        // set-up below run again when the list next receives a vehicle.
        if (error || vehicles.Count == 0)
        {
            lastCountOfList = 0;
            if (player is not null && !player.ActiveSelf) player.SetActive(true);
            return;
        }
        if (vehicles.Count == 1 && lastCountOfList == 0)
        {
            SetUpFirstVehicleOnRunTime();
            lastCountOfList = 1;
        }

        CheckInputModeKey();
        GamepadSceneCommands();
        ComputeInputs();

        if (controls.enable_reloadScene_Input_key && Input.GetKeyDown(controls.reloadScene))
            Runtime.LoadScene(sceneName);

        if (controls.enable_pause_Input_key)
        {
            // The key only flips the flag; the time scale then moves part of the way each frame.
            // With a fixed step of 0.02 s the factor is 0.1, so pausing runs 1, 0.9, 0.81 and so
            // on toward 0.
            if (Input.GetKeyDown(controls.pause)) pause = !pause;
            // Eased by the step interval and not the frame time, so that it goes on while time stands still.
            Time.TimeScale = MathX.Lerp(Time.TimeScale, pause ? 0f : 1f, Time.FixedDeltaTime * 5f);
        }

        // Buttons and removals can change the index, so it is brought into range before use. The
        // early return guarantees at least one vehicle; with none, the upper bound would be -1 and
        // Math.Clamp would throw.
        currentVehicle = Math.Clamp(currentVehicle, 0, vehicles.Count - 1);
        vehicleCode = ControllerOf(vehicles[currentVehicle]);
        // Taken before EnterAndExit and not refreshed after it: in the frame of a change, the door
        // and distance checks below still use the earlier state.
        bool inside = vehicleCode is not null && vehicleCode._vehicleState == ControlState.isPlayer;
        EnableOrDisableButtons(inside);

        EnterAndExit(inside);

        // A timer rather than a timed sequence: starting one every 0.2 s allocated every few frames.
        if (player is not null)
        {
            if (enterAndExitTextBool)
            {
                enterAndExitTextTimer -= Time.DeltaTime;
                if (enterAndExitTextTimer <= 0f) enterAndExitTextBool = false;
            }
            if (!enterAndExitTextBool)
            {
                enterAndExitTextBool = true;
                enterAndExitTextTimer = 0.2f;
                CheckDistance(inside);
            }
        }

        SetCurrentVehicleInputs();

        if (disableVehicleByDistance) DisableVehiclesByDistance(inside);
    }

    /// <summary>
    /// Handles one request. A driver gets out; a player on foot gets into the vehicle with the
    /// nearest door, provided that door is closer than minDistance. Without a player, during the
    /// 0.7 s lock or with the key option off, nothing happens, and that option covers the touch
    /// request as well.
    /// </summary>
    void EnterAndExit(bool inside)
    {
        bool request = Input.GetKeyDown(controls.enterEndExit) || enterAndExitBoolMobile;
        if (!request || blockedInteraction || player is null || !controls.enable_enterEndExit_Input_key) return;
        if (vehicleCode is not { } code) return;

        if (vehicles.Count >= 2)
        {
            if (inside)
            {
                ExitVehicle(code);
                return;
            }
            // Only switched-on vehicles are candidates: getting into a switched-off one would leave the human
            // neither on foot nor driving, since switching it on again empties it.
            int best = -1;
            float bestDistance = float.PositiveInfinity;
            for (int k = 0; k < vehicles.Count; k++)
            {
                if (vehicles[k] is not { ActiveInHierarchy: true } go || ControllerOf(go) is not { } v) continue;
                for (int j = 0; j < v.doorPosition.Length; j++)
                {
                    float d = DoorDistance(v, j);
                    // Strictly nearer, so of two vehicles with equally near doors the one earlier
                    // in the list is kept. A vehicle without doors, or with missing ones only,
                    // stays at infinity and is not chosen.
                    if (d < bestDistance)
                    {
                        best = k;
                        bestDistance = d;
                    }
                }
            }
            var candidate = best >= 0 ? ControllerOf(vehicles[best]) : null;
            // No door in reach drops the touch request. Left up, it would count again in later
            // frames and put the player in a vehicle as soon as they came near one.
            if (candidate is not null && NearestDoorDistance(candidate) < minDistance)
            {
                // Only the index moves here; vehicleCode follows in the next OnUpdate.
                currentVehicle = best;
                EnterVehicle(candidate);
            }
            else enterAndExitBoolMobile = false;
            return;
        }

        if (!code.GameObject.ActiveInHierarchy) return;
        if (inside) ExitVehicle(code);
        else if (NearestDoorDistance(code) < minDistance) EnterVehicle(code);
        else enterAndExitBoolMobile = false;
    }

    /// <summary>Distance from the player to door j of a vehicle; a missing door is out of reach.</summary>
    float DoorDistance(OrvikVehicleController? v, int j)
    {
        // The cast to uint turns a negative j into a huge number, so one comparison rejects both
        // ends. Infinity then fails the minDistance tests of the callers.
        if (player is null || v is null || (uint)j >= (uint)v.doorPosition.Length || v.doorPosition[j] is not { } door)
            return float.PositiveInfinity;
        return Vector3.Distance(player.Transform.Position, door.Transform.Position);
    }

    float NearestDoorDistance(OrvikVehicleController v)
    {
        float d = float.PositiveInfinity;
        for (int j = 0; j < v.doorPosition.Length; j++) d = MathF.Min(d, DoorDistance(v, j));
        return d;
    }

    /// <summary>
    /// The state is set directly here rather than through EnterInVehicle, and only for a vehicle
    /// that is empty or driven by the AI. The player is switched off, not destroyed, so that
    /// ExitVehicle can bring the same object back.
    /// </summary>
    void EnterVehicle(OrvikVehicleController v)
    {
        if (v._vehicleState is ControlState.isNull or ControlState.isAI)
        {
            v._vehicleState = ControlState.isPlayer;
            v.EnableCameras(v.indexCamera);
        }
        player?.SetActive(false);
        FinishInteraction();
    }

    void ExitVehicle(OrvikVehicleController v)
    {
        v.ExitTheVehicle();
        // The player is moved first and only then switched on, so they do not appear for a moment
        // at the place where they got in.
        if (player is not null)
        {
            var at = ExitPosition(v);
            player.Transform.Position = at;
            if (player.GetComponent<RigidBody>() is { } body) body.Position = at;
            player.SetActive(true);
        }
        FinishInteraction();
    }

    /// <summary>
    /// Common end of getting in and out: the lock keeps a quick second press from undoing the
    /// change at once. The touch request is cleared here, since it would otherwise fire again when
    /// the lock ends.
    /// </summary>
    void FinishInteraction()
    {
        blockedInteraction = true;
        enterAndExitBoolMobile = false;
        StartSequence(WaitToInteract());
    }

    public IEnumerator WaitToInteract()
    {
        yield return Wait.ForSeconds(0.7f);
        blockedInteraction = false;
    }

    public IEnumerator WaitToCheckDistance(bool isInsideTheCar)
    {
        CheckDistance(isInsideTheCar);
        yield return Wait.ForSeconds(0.2f);
        enterAndExitTextBool = false;
    }

    /// <summary>Whether the player on foot stands by a door, and the hint that says so.</summary>
    void CheckDistance(bool isInsideTheCar)
    {
        interactBool = false;
        if (isInsideTheCar) ShowHint(false);
        else
        {
            // The whole list is looked at, not only the current vehicle, because EnterAndExit may
            // pick another one.
            for (int i = 0; i < vehicles.Count; i++)
            {
                if (vehicles[i] is not { ActiveInHierarchy: true } go || ControllerOf(go) is not { Enabled: true } v) continue;
                for (int j = 0; j < v.doorPosition.Length; j++)
                    if (DoorDistance(v, j) < minDistance) interactBool = true;
            }
            // interactBool is set whatever the input mode, but the key hint appears only with
            // keyboard and mouse and with pressKeyUI on.
            ShowHint(interactBool && pressKeyUI && selectControls == ControlType.windows);
        }
    }

    void ShowHint(bool show)
    {
        if (enterOrExitVehicleText is { } text && text.GameObject.ActiveSelf != show) text.GameObject.SetActive(show);
    }

    /// <summary>
    /// Distances are taken about every 0.2 s from the driven vehicle, or from the player when the
    /// human is not driving. Switched-off vehicles stay in the list, so they are still measured and
    /// come back when near.
    /// </summary>
    void DisableVehiclesByDistance(bool inside)
    {
        timerOptimizationLoop += Time.DeltaTime;
        if (!(timerOptimizationLoop > 0.2f)) return;
        timerOptimizationLoop = 0f;
        Vector3 reference;
        if (inside && vehicleCode is not null) reference = vehicleCode.Transform.Position;
        else if (player is not null) reference = player.Transform.Position;
        else return;
        for (int i = 0; i < vehicles.Count; i++)
        {
            if (vehicles[i] is not { } go) continue;
            bool near = Vector3.Distance(go.Transform.Position, reference) < distanceDisable;
            if (go.ActiveSelf != near) go.SetActive(near);
        }
    }
}
