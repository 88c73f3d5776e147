// The vehicle: one controller on the root object of every drivable vehicle.
// This file holds the general settings, the lifecycle and, in one place, the order of the work done each frame,
// each physics step and after all per-frame updates. Each other concern lives in its own partial file, and its
// per-frame, per-step and late work is called from here, so this file reads as the whole vehicle at a glance.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

// Its fixed step works on its own body and wheels alone, its frame work on its own object: the cars' steps and
// frames run across threads. The player's car moves the cameras others look at, so its frame calls run alone.
[IndependentFixedStep]
[IndependentFrame]
public sealed partial class OrvikVehicleController : Component
{
    /// <summary>
    /// The state steers much of the frame: isNull shuts a running engine down, isAI forces the
    /// automatic gearbox, and isPlayer makes the frame calls run alone and brings in the camera
    /// work.
    /// </summary>
    public enum ControlState { isNull = 0, isAI = 1, isPlayer = 2 }

    // ---- settings records (each one owned by this vehicle) ----
    public VehicleSubstepsClass substeps = new();
    public VehicleCamerasClass _cameras = new();
    public TorqueAdjustmentClass _vehicleTorque = new();
    public SuspensionAdjustmentClass _suspension = new();
    public VehiclePhysicsStabilizersClass _vehiclePhysicStabilizers = new();
    public VehicleBrakesClass _brakes = new();
    public VehicleAdjustmentClass _vehicleSettings = new();
    public VolantSettingsClass _steeringWheel = new();
    public FuelAdjustmentClass _fuel = new();
    public VehicleDamageClass _damage = new();
    public VehicleWheelsClass _wheels = new();
    public VehicleLightsClass _lights = new();
    public VehicleSoundsClass _sounds = new();
    public VehicleParticlesClass _particles = new();
    public SpeedometerAndOthersClass _speedometer = new();
    public VehicleAdditionalSettingsClass _additionalFeatures = new();
    public VehicleGroundSoundsClass _groundSounds = new();
    public GroundFrictionClass _groundFriction = new();
    public DustParticleClass[] _groundParticles = Array.Empty<DustParticleClass>();
    public VehicleSkidMarksClass _skidMarks = new();
    public VehicleAISettings _AISettings = new();

    // ---- other designer fields ----
    public bool automaticGears = true;
    public GameObject?[] doorPosition = Array.Empty<GameObject?>();
    public GameObject? _mainSceneControl;

    // ---- inputs, written each frame by whoever drives ----
    [RuntimeOnly] public float verticalInput;
    /// <summary>
    /// Steering reads a value that is not finite as 0. The input itself is not clamped unless
    /// keepRotated is on; SteerAngleOptimized holds the resulting angle to maxAngle either way.
    /// </summary>
    [RuntimeOnly] public float horizontalInput;
    [RuntimeOnly] public float mouseXInput;
    [RuntimeOnly] public float mouseYInput;
    [RuntimeOnly] public float mouseScrollWheelInput;

    // ---- public status ----
    [RuntimeOnly] public float KMh;
    /// <summary>
    /// -1 is reverse, 0 neutral and 1 upward the forward gears. Curve and speed-table look-ups
    /// clamp the index, so reverse and neutral read the first gear's entry.
    /// </summary>
    [RuntimeOnly] public int currentGear;
    [RuntimeOnly] public bool handBrakeTrue;
    [RuntimeOnly] public float vehicleLife;
    /// <summary>
    /// The float view of fuelBurntExact. A value written here from elsewhere differs from
    /// fuelShown, so the next burn takes it over as the new tank content.
    /// </summary>
    [RuntimeOnly] public float currentFuelLiters;
    [RuntimeOnly] public bool hornIsOn;
    [RuntimeOnly] public bool youCanCall;
    [RuntimeOnly] public bool theEngineIsRunning;
    [RuntimeOnly] public bool enableEngineSound;
    [RuntimeOnly] public bool changinGears;
    [RuntimeOnly] public float pitchAUDforRPM = 1f;
    [RuntimeOnly] public float previousDelayStartEngine = 1f;
    [RuntimeOnly] public ControlState _vehicleState;

    // ---- control ----
    internal bool _error;
    internal OrvikSceneController? _sceneController;
    /// <summary>
    /// Copies of the designer switches, taken once in OnStart. The frame, step and late work test
    /// these, so flipping a setting later does not start a feature whose set-up never ran.
    /// </summary>
    internal bool enableLightsOnStart, enableDamageOnStart, enableSkidMarksOnStart, enableParticlesOnStart;

    // ---- body ----
    internal RigidBody? orvik_Rigidbody;
    internal float vehicleScale = 1f;
    /// <summary>
    /// Rewritten at the top of every physics step through SanitizeStepTime, before the steering
    /// reads it; 0.02 holds until the first step has run.
    /// </summary>
    internal float fixedDeltaTime = 0.02f;
    internal bool colliding;

    // ---- wheels ----
    internal WheelCollider[] wheelColliderList = Array.Empty<WheelCollider>();
    internal float averageWheelRadius;
    /// <summary>
    /// In the order of wheelColliderList[0..3]: right front, left front, right rear, left rear.
    /// </summary>
    internal bool wheelFDIsGrounded, wheelFEIsGrounded, wheelTDIsGrounded, wheelTEIsGrounded;
    internal int groundedWheels;
    internal WheelHit tempWheelHit;
    internal Vector2 tireSL, tireFO;

    // Read-only views for tools and tests.
    public bool HasError => _error;
    public OrvikSceneController? SceneController => _sceneController;
    public RigidBody? Body => orvik_Rigidbody;
    public int GroundedWheels => groundedWheels;
    public IReadOnlyList<WheelCollider> WheelColliders => wheelColliderList;
    public float AverageWheelRadius => averageWheelRadius;
    public float FixedDeltaTime => fixedDeltaTime;
    public bool Colliding => colliding;

    // =====================================================================================================
    // Enabling, first frame and value set-up
    // =====================================================================================================

    protected override void OnEnable()
    {
        // Cleared on every enabling, so a vehicle that was switched off for missing wheels is
        // checked afresh once they have been supplied.
        _error = false;

        // An existing scene controller is preferred; only without one is the template
        // instantiated. Both can fail, and the vehicle then carries on with a null controller,
        // which is why its uses here go through a null check.
        _sceneController = Scene.FindObjectOfType<OrvikSceneController>();
        if (_sceneController is null)
        {
            if (_mainSceneControl is not null)
            {
                var made = Scene.Instantiate(_mainSceneControl);
                made.Name = "MainControl";
                // This is null again when the template carries no controller, so the check below
                // covers a missing template and an unsuitable one alike.
                _sceneController = made.GetComponent<OrvikSceneController>();
            }
            if (_sceneController is null)
                Log.Error("The vehicle " + GameObject.Name + " found no scene controller in the scene and has no '_mainSceneControl' template that carries one.");
        }

        // Enabling drops any earlier driver: the vehicle comes back undriven until somebody takes
        // it over.
        _vehicleState = ControlState.isNull;
        _sceneController?.AddVehicle(GameObject);

        // This has to come before anything that touches the wheels, since later code reads the
        // four main colliders without testing them.
        if (!HasFourMainWheels())
        {
            Log.Error("The vehicle " + GameObject.Name + " must have at least the four main wheels associated with its variables, within class '_wheels'.");
            // Set before the object is switched off, because OnDisable looks at it: this call has
            // not reached SaveOriginalMeshes, so there is nothing for RestoreOriginalMeshes to put
            // back.
            _error = true;
            GameObject.SetActive(false);
            return;
        }
        // From here on the list is never null, so the loops over extra wheels need no test of
        // their own; a vehicle without extra wheels simply has a length of 0.
        _wheels.extraWheels ??= Array.Empty<WheelClass>();
        for (int i = 0; i < _wheels.extraWheels.Length; i++)
        {
            // The conditional access catches an empty slot as well as a wheel record without a
            // collider.
            if (_wheels.extraWheels[i]?.wheelCollider is not null) continue;
            // Every wheel of the list is used in every step; a hole in it would fault each one.
            Log.Error("The vehicle " + GameObject.Name + " has no wheel collider in '_wheels.extraWheels[" + i + "]'; every extra wheel needs one.");
            _error = true;
            GameObject.SetActive(false);
            return;
        }

        hornIsOn = false;
        youCanCall = true;
        previousDelayStartEngine = _vehicleSettings.delayToStartTheEngine;
        ConfigureSubsteps();
        // A terrain assigned by the designer is kept. When none is found yet this stays null, and
        // OnStart looks once more.
        if (activeTerrain_optional is null) activeTerrain_optional = Terrain.ActiveTerrain(Scene);
        SaveOriginalMeshes();
        _AISettings._AIisInControl = false;
    }

    bool HasFourMainWheels()
    {
        // A missing settings record or wheel record gives false instead of a fault, so the caller
        // can report it and switch the vehicle off.
        var w = _wheels;
        return w is not null && w.rightFrontWheel?.wheelCollider is not null && w.leftFrontWheel?.wheelCollider is not null
            && w.rightRearWheel?.wheelCollider is not null && w.leftRearWheel?.wheelCollider is not null;
    }

    void ConfigureSubsteps()
    {
        // Only the first wheel collider below this object receives the three values, and a vehicle
        // without one is passed over. It runs on enabling and again in SetValues once the body has
        // its mass and settings.
        var first = GetComponentInChildren<WheelCollider>(true);
        first?.ConfigureVehicleSubsteps(substeps.speedThreshold, substeps.stepsBelowThreshold, substeps.stepsAboveThreshold);
    }

    protected override void OnStart()
    {
        if (_error) return;
        // A terrain that comes after the vehicle in the scene file wakes after it: by the first frame it is there.
        activeTerrain_optional ??= Terrain.ActiveTerrain(Scene);
        enableLightsOnStart = _lights.enableLights;
        enableDamageOnStart = _damage.enableDamage;
        enableSkidMarksOnStart = _skidMarks.enableSkidMarks;
        enableParticlesOnStart = _particles.enableParticles;

        // Line-cast cameras need the vehicle out of the way of their casts, so the whole hierarchy
        // moves to the ignore-raycast layer. The flip-back ray uses a mask of all layers, and
        // therefore skips the vehicle's own colliders by itself.
        if (_cameras.cameraSettings.collilsionDetection == CameraSettingsClass.CollisionDetectionMode.Linecast
            && _cameras.cameraSettings.setLayersAutomatically)
            SetLayerDeep(GameObject, GameObject.IgnoreRaycastLayer);

        SetCameras();
        CheckSettingsOnStart();
        StandOnTheGround();
        // Must run before SetWheelCollidersOnStart: it stores the start height in
        // constVehicleHeightStart, which that method then writes to every wheel as its suspension
        // distance.
        SetValues();
        SetWheelCollidersOnStart();
        DisableParticles();

        // The light flags are cleared and all lights switched off even when lights are disabled,
        // so none stays lit from the scene; SetLightValuesStart follows only for a vehicle that
        // uses them.
        orvikvs_useMainLights = false;
        orvikvs_useHeadLights = false;
        orvikvs_useExtraLights = false;
        orvikvs_useWarningOrFlashingLights = false;
        DisableAllLightsOnStart();
        if (enableLightsOnStart) SetLightValuesStart();

        // Without a shader name there is nothing to draw marks with. Dropping the switch here
        // makes OnLateUpdate skip the whole skid-mark block.
        if (string.IsNullOrEmpty(skidMarksShader)) enableSkidMarksOnStart = false;
        else if (enableSkidMarksOnStart) SetSkidMarksValues();
        StartAutoShifts();
    }

    static void SetLayerDeep(GameObject go, int layer)
    {
        // Goes down through every child, so any layer a part had of its own is overwritten.
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayerDeep(child.GameObject, layer);
    }

    /// <summary>Applies and checks the settings once, on the first frame.</summary>
    void SetValues()
    {
        // Only the vertical world scale is taken; a vehicle scaled differently along its other
        // axes is still described by this one number.
        vehicleScale = Transform.LossyScale.Y;

        _suspension.constVehicleHeightStart = _suspension.vehicleStartHeight;
        _suspension.indexCustomSuspensionHeight = 0;
        reverseForceTimer = 0f;

        SetSpeedometerValuesOnStart();

        // The enum member is turned into its number. A value outside the list leaves CacheSize as
        // it was, so the buffers below still get a usable capacity.
        CacheSize = _skidMarks.maxTrailLength switch
        {
            VehicleSkidMarksClass.SizeEnum._600 => 600,
            VehicleSkidMarksClass.SizeEnum._1200 => 1200,
            VehicleSkidMarksClass.SizeEnum._2400 => 2400,
            VehicleSkidMarksClass.SizeEnum._4800 => 4800,
            VehicleSkidMarksClass.SizeEnum._7200 => 7200,
            VehicleSkidMarksClass.SizeEnum._9600 => 9600,
            _ => CacheSize,
        };
        vertices = new List<Vector3>(CacheSize);
        normals = new List<Vector3>(CacheSize);
        colors = new List<Vector4>(CacheSize);
        uv = new List<Vector2>(CacheSize);
        // Three indices are reserved for each cached vertex: a CacheSize of 1200 reserves 3600, so
        // the list need not grow until that many are in.
        tris = new List<int>(3 * CacheSize);
        // One slot per wheel, the four main ones plus the extras: two extra wheels make six.
        lastPoint = new Vector3[ExtraWheelCount + 4];

        SetDoorPositions();

        indexCamera = 0;
        // Index 0 is passed only when a player already holds the vehicle by its first frame. Any
        // other vehicle passes -1, which is no camera's index.
        EnableCameras(_vehicleState == ControlState.isPlayer ? 0 : -1);

        // The list must exist before the radius average below, and OnFixedStep does nothing until
        // it holds at least four wheels.
        BuildWheelColliderList();
        float radiusSum = 0f;
        for (int i = 0; i < wheelColliderList.Length; i++) radiusSum += wheelColliderList[i].Radius;
        // The list has four entries or more, so the division is never by zero. Radii of 0.35,
        // 0.35, 0.4 and 0.4 add up to 1.5 and give 0.375.
        averageWheelRadius = MathX.Clamp(radiusSum / wheelColliderList.Length, 0.01f, 10f);

        // The inner Max keeps the upper bound from falling under 0, where Math.Clamp would throw.
        // With a capacity of 50 a start of 80 becomes 50; with a capacity of -5 it becomes 0.
        _fuel.startingFuel = Math.Clamp(_fuel.startingFuel, 0, Math.Max(0, _fuel.capacityInLiters));
        // fuelShown starts as NaN, which is unequal to everything, so the first burn is certain to
        // take this amount over into the exact tank.
        currentFuelLiters = _fuel.startingFuel;

        // Every random draw of the vehicle comes from the run's seed and its path: a replay draws the same.
        string seedName = Transform.Path;
        int runSeed = Runtime.RandomSeed;
        // Each use has its own generator, told apart by the last argument. Extra draws for the
        // camera shake therefore do not shift the sounds or the steering pull. Renaming or moving
        // the object changes its path, and so its seeds.
        cameraShakeRandom = new Random(StableSeed.Of(runSeed, seedName, 1));
        soundRandom = new Random(StableSeed.Of(runSeed, seedName, 2));
        volantDistortion = DrawVolantDistortion(new Random(StableSeed.Of(runSeed, seedName, 3)));

        hornIsOn = false;
        loopBlinkersOn = false;
        windLoop = false;
        boolTimeAirBrake = false;

        // Full life makes the steering's life ratio 1. The damage pull sets in only once that
        // ratio falls below 0.7.
        vehicleLife = _damage.damageSupported;

        changinGears = false;
        enableEngineSound = false;
        youCanCall = true;
        handBrakeTrue = _vehicleSettings.startBraking;
        previousDelayStartEngine = _vehicleSettings.delayToStartTheEngine;

        orvik_Rigidbody = GetComponent<RigidBody>();
        if (orvik_Rigidbody is not null)
        {
            var rb = orvik_Rigidbody;
            // These values replace whatever was set on the body in the scene; of them only the
            // mass comes from the vehicle's settings.
            rb.UseGravity = true;
            rb.Mass = _vehicleSettings.vehicleMass;
            rb.Drag = 0f;
            rb.AngularDrag = 0.05f;
            rb.MaxAngularVelocity = 14f;
            rb.MaxDepenetrationVelocity = 8f;
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
            rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        }
        else
        {
            // This does not set _error, so the frame work goes on without a body: the speed reads
            // 0, steering sees no velocity, and FlipBack returns false.
            Log.Error("The vehicle " + GameObject.Name + " has no rigid body on its own object; it cannot move.");
        }

        ConfigureSubsteps();

        if (orvik_Rigidbody is not null)
        {
            var com = _vehiclePhysicStabilizers.centerOfMass;
            // The marker's world position is converted into the vehicle's own space. Without a
            // marker the centre of mass is the vehicle's origin.
            orvik_Rigidbody.CenterOfMass = com is not null ? Transform.InverseTransformPoint(com.Transform.Position) : Vector3.Zero;
        }
        // Has to follow the assignment of the centre of mass, since the wheel distances are
        // measured from it.
        CheckWheelAlignment();

        if (_steeringWheel.steeringWheelObject is { } volant)
        {
            // The model's pose at the start counts as straight ahead. It is read from the same
            // axis that PoseSteeringWheel later writes, so the two choices must stay in step.
            var e = volant.Transform.LocalEulerAngles;
            volantStartRotation = _steeringWheel.rotationType == VolantSettingsClass.SelectRotation.RotationInZ ? e.Z : e.Y;
        }

        if (_additionalFeatures.useNitro)
        {
            // The vehicle starts with a full nitro tank. When nitro is off the record is left
            // alone, since NitroFunction returns before reading it.
            _additionalFeatures.timerNitro = _additionalFeatures.nitroTime;
            _additionalFeatures.nitroIsTrueInput = false;
            _additionalFeatures.nitroIsTrueVar = false;
            _additionalFeatures.canUseNitro = true;
        }

        // Built here because both ends depend on settings: minVehicleRPM sits at 0.85, the same
        // idle pitch FuelBurn uses, and maxVehicleRPM lies 0.15 beyond the full engine pitch. The
        // flat tangents ease the curve in and out.
        _vehicleSettings.rpmCurve = new Curve(
            new Keyframe(0.85f, _vehicleSettings.minVehicleRPM, 0f, 0f),
            new Keyframe(_sounds.speedOfEngineSound + 0.15f, _vehicleSettings.maxVehicleRPM, 0f, 0f));

        SetSoundsOnStart();
    }

    internal int ExtraWheelCount => _wheels.extraWheels?.Length ?? 0;

    void SetDoorPositions()
    {
        // A null or empty list becomes one empty slot, which the loop then fills, so there is at
        // least one door position afterwards.
        if (doorPosition is not { Length: > 0 }) doorPosition = new GameObject?[1];
        for (int i = 0; i < doorPosition.Length; i++)
        {
            if (doorPosition[i] is null)
            {
                var door = Scene.CreateObject("doorPos");
                door.Transform.Position = Transform.Position;
                doorPosition[i] = door;
            }
            var t = doorPosition[i]!.Transform;
            // The door takes the vehicle's rotation even if the designer gave it another one,
            // while its position is kept. The rotation is set before parenting, which then
            // preserves the world pose.
            t.Rotation = Transform.Rotation;
            t.SetParent(Transform, true);
        }
    }

    void BuildWheelColliderList()
    {
        int extra = ExtraWheelCount;
        // The order is relied on elsewhere: CountGroundedWheels reads entries 0 to 3 as the main
        // wheels and everything from 4 on as extras. OnEnable has already refused any wheel
        // without a collider.
        wheelColliderList = new WheelCollider[4 + extra];
        wheelColliderList[0] = _wheels.rightFrontWheel.wheelCollider!;
        wheelColliderList[1] = _wheels.leftFrontWheel.wheelCollider!;
        wheelColliderList[2] = _wheels.rightRearWheel.wheelCollider!;
        wheelColliderList[3] = _wheels.leftRearWheel.wheelCollider!;
        for (int i = 0; i < extra; i++) wheelColliderList[4 + i] = _wheels.extraWheels[i].wheelCollider!;
    }

    /// <summary>A steering pull of size 0.025..0.1 (ends excluded), to either side.</summary>
    internal static float DrawVolantDistortion(Random random)
    {
        float value;
        // Draws are spread over -0.1 to 0.1 and repeated while they fall in the middle band, about
        // one in four. A NextDouble of 0.5 gives 0 and is drawn again; 0.9 gives 0.08 and is kept.
        // At 60% life that adds about 0.13 to the steering input.
        do value = (float)(random.NextDouble() * 0.2 - 0.1);
        while (value >= -0.025f && value <= 0.025f);
        return value;
    }

    void CheckWheelAlignment()
    {
        if (orvik_Rigidbody is null) return;
        Vector3 c = Transform.TransformPoint(orvik_Rigidbody.CenterOfMass);
        // Each side's two distances are added up and only the sums are compared, so a front wheel
        // further out can be balanced by a rear wheel further in. Extra wheels are not counted.
        double right = DistanceTo(c, _wheels.rightFrontWheel) + DistanceTo(c, _wheels.rightRearWheel);
        double left = DistanceTo(c, _wheels.leftFrontWheel) + DistanceTo(c, _wheels.leftRearWheel);
        // In double, with a hair of slack, so that a difference of exactly 0.015 is not pushed over by float noise.
        if (Math.Abs(right - left) > 0.015 + 1e-6)
        {
            Log.Warning("The vehicle '" + GameObject.Name + "' has its wheels misaligned relative to the center of mass of the vehicle. This can cause problems in the stability of the vehicle. It is recommended to align the wheels of the vehicle to its center of mass, or, leave the variable 'SteeringWheel> SteeringAssist' to 0. Leaving the center of mass perfectly aligned to the vehicle is also important for a realistic simulation.");
            // Sums of 3.02 and 3.00 differ by 0.02, so the default assist of 0.5 drops to 0.25. An
            // assist that ends at 0.1 or less is off altogether, as SteerAngleOptimized asks for
            // more than that.
            _steeringWheel.steeringAssist *= 0.5f;
        }
    }

    static double DistanceTo(Vector3 c, WheelClass wheel)
    {
        Vector3 p = wheel.wheelCollider!.Transform.Position;
        // Casting the first operand makes each whole subtraction run in double, before any float
        // rounding of the difference.
        double dx = (double)p.X - c.X, dy = (double)p.Y - c.Y, dz = (double)p.Z - c.Z;
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    /// <summary>Writes the suspension and mass of every wheel, then, when asked for, its friction curves.</summary>
    public void SetWheelCollidersOnStart()
    {
        // The callback is static and gets the vehicle as an argument, so it captures nothing and
        // calling it makes no closure.
        ForEachWheel(static (self, wheel) =>
        {
            var wc = wheel.wheelCollider;
            if (wc is null) return;
            wc.WheelDampingRate = 0.75f;
            wc.ForceAppPointDistance = self._suspension.forceAppPointDistance;
            wc.SuspensionSpring = new JointSpring(self._suspension.suspensionHardness, self._suspension.suspensionSwing, 0.5f);
            wc.Mass = self._wheels.wheelMass;
            // Reads the height stored by SetValues. Calling this method again later puts every
            // wheel back to that start height.
            wc.SuspensionDistance = self._suspension.constVehicleHeightStart;
        });

        CheckGroundFrictionValues();
        // With the switch off the colliders keep the friction they have in the scene; suspension
        // and mass have been written regardless.
        if (!_wheels.setFrictionByCode) return;
        // Right side before left, as the friction set-up has always visited them.
        SetFrictionOnStart(_wheels.rightFrontWheel);
        SetFrictionOnStart(_wheels.rightRearWheel);
        SetFrictionOnStart(_wheels.leftFrontWheel);
        SetFrictionOnStart(_wheels.leftRearWheel);
        foreach (var extra in _wheels.extraWheels) SetFrictionOnStart(extra);
    }

    void SetFrictionOnStart(WheelClass wheel)
    {
        // The extra check for a null record lets this be called for any slot of the wheel list.
        if (wheel?.wheelCollider is null) return;
        var f = wheel.adjustCustomFriction;
        SetWheelColliderFrictionOnStart(wheel.wheelCollider, wheel.useCustomFriction,
            f.ForwardFriction.ExtremumSlip, f.ForwardFriction.ExtremumValue, f.ForwardFriction.AsymptoteSlip, f.ForwardFriction.AsymptoteValue,
            f.SidewaysFriction.ExtremumSlip, f.SidewaysFriction.ExtremumValue, f.SidewaysFriction.AsymptoteSlip, f.SidewaysFriction.AsymptoteValue);
    }

    /// <summary>Visits the four main wheels (right front, left front, right rear, left rear), then the extra wheels.</summary>
    void ForEachWheel(Action<OrvikVehicleController, WheelClass> visit)
    {
        // The same order as wheelColliderList, so a visitor that counts its calls gets matching
        // indices.
        visit(this, _wheels.rightFrontWheel);
        visit(this, _wheels.leftFrontWheel);
        visit(this, _wheels.rightRearWheel);
        visit(this, _wheels.leftRearWheel);
        foreach (var extra in _wheels.extraWheels) visit(this, extra);
    }

    // =====================================================================================================
    // Each frame
    // =====================================================================================================

    protected override bool FrameCallsAlone => _vehicleState == ControlState.isPlayer;

    protected override void OnUpdate()
    {
        if (_error) return;
        bool driven = _vehicleState is ControlState.isAI or ControlState.isPlayer;
        // Repeated every frame, so a change made while the AI drives does not last. The setting is
        // not put back when the AI leaves.
        if (_vehicleState == ControlState.isAI) automaticGears = true;

        // The length of the whole velocity, sideways and falling motion included, so it is never
        // negative: 10 m/s reads 36. Direction has to come from elsewhere, as AutomaticGears takes
        // it from mediumRPM.
        KMh = orvik_Rigidbody is null ? 0f : orvik_Rigidbody.Velocity.Length() * 3.6f;
        // The wheels as the last physics step left them: a frame that ran no step after a landing still sees it.
        if (wheelColliderList.Length >= 4) CountGroundedWheels();
        DiscoverAverageRpm();

        if (_vehicleSettings.engineDie && _vehicleState == ControlState.isPlayer && theEngineIsRunning && !automaticGears)
            EngineStallCheck();
        // An engine left running with nobody in the vehicle is switched off; the request is
        // repeated each frame for as long as the running flag stays up.
        if (_vehicleState == ControlState.isNull && theEngineIsRunning)
            StartSequence(StartEngineSequence(false));
        if (driven) EngineStartWhenAccelerating();

        if (theEngineIsRunning && driven) NitroFunction();
        else
        {
            // With the engine off nitro is locked. After a restart NitroFunction takes its
            // recharge path first, which unlocks it at once when more than a second is left: 3 of
            // 5 seconds is enough.
            _additionalFeatures.nitroIsTrueVar = false;
            _additionalFeatures.canUseNitro = false;
        }

        // Cleared before the frame's first EnsureWheelPoses. The wheel meshes here and the skid
        // marks in OnLateUpdate both ask for the poses.
        wheelPosesRead = false;
        bool seen = CarInSight();
        VehicleSoundsFunction();
        if (enableLightsOnStart) LightsManager(LightsInSight(seen));
        if (seen)
        {
            EnsureWheelPoses();
            UpdateWheelMeshes();
            if (steeringWheelStale) PoseSteeringWheel();
        }
        // Read by the steering in the physics steps that follow, to choose between turning the
        // wheel model and only marking it stale.
        seenLastFrame = seen;
        ParticlesEmitter();

        if (driven && automaticGears) AutomaticGears();
        VehicleRPMFunction();
        // Not tied to a driver: a running engine burns fuel even in an empty vehicle until it has
        // stopped.
        FuelManager();
        SpeedometerAndOthers();

        // Compared first, so the object is switched only when the state changes. The driver's
        // figure is shown for an AI as well as for a player.
        if (_vehicleSettings.internalPlayerMesh is { } driver && driver.ActiveSelf != driven) driver.SetActive(driven);

        if (_AISettings._enableTheUseOfAI) VehicleAIUpdate();
    }

    // =====================================================================================================
    // Each physics step
    // =====================================================================================================

    /// <summary>The ground-contact flags of the main wheels and the count of all wheels on the ground.</summary>
    void CountGroundedWheels()
    {
        // The four fixed indices need a list of at least four wheels, which both callers check
        // beforehand.
        wheelFDIsGrounded = wheelColliderList[0].IsGrounded;
        wheelFEIsGrounded = wheelColliderList[1].IsGrounded;
        wheelTDIsGrounded = wheelColliderList[2].IsGrounded;
        wheelTEIsGrounded = wheelColliderList[3].IsGrounded;
        int grounded = (wheelFDIsGrounded ? 1 : 0) + (wheelFEIsGrounded ? 1 : 0) + (wheelTDIsGrounded ? 1 : 0) + (wheelTEIsGrounded ? 1 : 0);
        for (int i = 4; i < wheelColliderList.Length; i++)
            if (wheelColliderList[i].IsGrounded) grounded++;
        groundedWheels = grounded;
    }

    protected override void OnFixedStep()
    {
        // The list is empty until SetValues has run, so physics steps that come before the first
        // frame do nothing.
        if (_error || wheelColliderList.Length < 4) return;
        bool driven = _vehicleState is ControlState.isAI or ControlState.isPlayer;

        // Counted again although OnUpdate does so too: contacts change between steps, and the
        // forces below need those of this step.
        CountGroundedWheels();

        fixedDeltaTime = SanitizeStepTime(Time.DeltaTime);

        // An undriven vehicle skips the steering, so its wheels are not given a new angle here.
        if (driven)
        {
            VehicleSteeringWheel();
            if (_suspension.vehicleCustomHeights is { Length: > 0 }) SetGeneralSuspensionHeight();
        }
        StabilizeMotorBrakeForce();
        InclinationFactor();

        // KMh was taken in the last OnUpdate, so several steps within one frame share the same
        // value. At a near standstill the stabilising forces and the drag are left out.
        if (KMh > 0.1f)
        {
            if (_groundFriction.grounds is { Length: > 0 })
                for (int i = 0; i < wheelColliderList.Length; i++) SetWheelCollidersFrictionFixedUpdate(wheelColliderList[i]);
            StabilizeVehicleRollForces();
            StabilizeVehicleRotation();
            StabilizeAngularRotation();
            StabilizeAirRotation();
            LinearDrag();
        }

        ApplyTorque();
        Brakes();
        ExtraGravityAndDownForce();

        if (_vehiclePhysicStabilizers.stabilizeTireSlips && (driven || KMh > 0.1f))
            for (int i = 0; i < wheelColliderList.Length; i++) SetWheelForces(wheelColliderList[i]);

        if (enableDamageOnStart && _damage.deformMesh.meshes is { Length: > 0 }) DeformMeshBatch();
        CoastingDrag();
        if (driven) ABSForce();
    }

    /// <summary>The vehicle's own step time: the engine's, unless it is above 1 s or below 0.0001 s.</summary>
    internal static float SanitizeStepTime(float step) => step > 1f || step < 0.0001f || !float.IsFinite(step) ? 0.02f : step;

    // =====================================================================================================
    // After all per-frame updates
    // =====================================================================================================

    protected override void OnLateUpdate()
    {
        if (_error) return;
        AdvanceShake();
        if (enableSkidMarksOnStart)
        {
            if (KMh > 0.01f && SkidMarksInSight())
            {
                EnsureWheelPoses();
                CheckGroundForSKidMarks();
                // Notes that wheels may carry skid flags again, so that the next frame without
                // marks clears them.
                skidFlagsClear = false;
            }
            else if (!skidFlagsClear)
            {
                // Runs once when the vehicle stops or goes out of sight; skidFlagsClear then
                // spares the later idle frames the visit to every wheel.
                ForEachWheel(static (_, wheel) => wheel.generateSkidBool = false);
                skidFlagsClear = true;
            }
        }
        // The time-scale test leaves the cameras where they are while the game is paused or almost
        // stopped.
        if (_cameras.vehicleCameras is { Count: > 0 } && Time.TimeScale > 0.02f && _vehicleState == ControlState.isPlayer)
            CamerasManager();
    }

    // =====================================================================================================
    // Collisions
    // =====================================================================================================

    protected override void OnCollisionBegin(Orvik.Platform.Physics.Collision collision)
    {
        if (_error) return;
        VehicleCollisionBegin(collision);
    }

    protected override void OnCollisionContinue(Orvik.Platform.Physics.Collision collision) => colliding = true;

    protected override void OnCollisionEnd(Orvik.Platform.Physics.Collision collision) => colliding = false;

    // =====================================================================================================
    // Disabling and destruction (getting in and out is in the .Control file)
    // =====================================================================================================

    protected override void OnDisable()
    {
        // A vehicle refused in OnEnable has no saved meshes from that call to go back to.
        if (!_error) RestoreOriginalMeshes();
        // Only an AI driver is made to leave here, with its control flag lowered first.
        if (_AISettings._enableTheUseOfAI && _vehicleState == ControlState.isAI)
        {
            _AISettings._AIisInControl = false;
            ExitTheVehicle();
        }
    }

    protected override void OnDestroy()
    {
        // The controller is null when neither the scene nor the template supplied one.
        _sceneController?.RemoveVehicle(this);
    }

    // =====================================================================================================
    // Wrap-around list access (skid-mark rings)
    // =====================================================================================================

    /// <summary>The index wrapped into the list, so -1 is the last element and count the first; an empty list gives the index.</summary>
    public static int GetRepeatedArrayIndex<T>(IReadOnlyList<T> array, int index)
    {
        int count = array.Count;
        if (count == 0) return index;
        // A true modulo: the same as (index + count) % count from -count up, and still an index of the list
        // further down or near int.MaxValue, where that sum would give a negative one.
        int r = index % count;
        // The remainder takes the sign of the index, so a negative one is moved up by the count.
        // In a list of 5, -1 gives 4, 5 gives 0, and -7 leaves -2, which becomes 3.
        return r < 0 ? r + count : r;
    }

    /// <summary>
    /// The list must not be empty: the index then comes back unwrapped and the access throws.
    /// </summary>
    public static T GetRepeatedArrayValue<T>(IReadOnlyList<T> array, int index) => array[GetRepeatedArrayIndex(array, index)];

    // =====================================================================================================
    // General settings records
    // =====================================================================================================

    /// <summary>Sub-stepping of the wheel colliders, passed to the physics as it is.</summary>
    public sealed class VehicleSubstepsClass
    {
        /// <summary>
        /// With the default values the threshold makes no difference, since 30 steps are used on
        /// either side of it.
        /// </summary>
        public int speedThreshold = 1000;
        public int stepsBelowThreshold = 30;
        public int stepsAboveThreshold = 30;
    }

    public sealed class VehicleAdjustmentClass
    {
        [Limits(1, 10_000_000)] public int vehicleMass = 2000;
        public bool startOn = true;
        public bool startBraking;
        public bool turnOnWhenAccelerating = true;
        public float delayToStartTheEngine = 1.5f;
        /// <summary>
        /// Stalling is checked only for a player with the manual gearbox; the AI and automatic
        /// vehicles are exempt.
        /// </summary>
        public bool engineDie = true;
        public int minVehicleRPM = 850;
        public int maxVehicleRPM = 7000;
        [RuntimeOnly] public float vehicleRPMValue;
        /// <summary>
        /// Replaced in SetValues on the first frame, so a curve assigned before that is lost.
        /// </summary>
        [RuntimeOnly] public Curve rpmCurve = new();
        public GameObject? internalPlayerMesh;
    }

    public sealed class VehicleWheelsClass
    {
        public int wheelMass = 150;
        public float differentialInfluence = 1f;
        public bool setFrictionByCode = true;
        public WheelFrictionClass defaultFriction = new();
        public WheelClass rightFrontWheel = new();
        public WheelClass leftFrontWheel = new();
        public WheelClass rightRearWheel = new();
        public WheelClass leftRearWheel = new();
        /// <summary>
        /// Null is allowed and becomes an empty list, but every entry needs a wheel collider or the
        /// vehicle is switched off.
        /// </summary>
        public WheelClass[] extraWheels = Array.Empty<WheelClass>();
    }

    public sealed class WheelClass
    {
        public enum WheelPosition { Right = 0, Left = 1 }

        public Transform? wheelMesh;
        public WheelCollider? wheelCollider;
        public bool wheelDrive = true;
        public bool wheelHandBrake = true;
        public float torqueFactor = 1f;
        public float skidMarkShift;
        public WheelPosition wheelPosition = WheelPosition.Right;
        public bool wheelTurn;
        public bool reverseTurn;
        /// <summary>
        /// Multiplies the vehicle's steer angle for this wheel: at 20 degrees a factor of 0.5 gives
        /// 10, or -10 with reverseTurn. It has no effect unless wheelTurn is set.
        /// </summary>
        public float angleFactor = 1f;
        public bool useCustomFriction;
        public WheelFrictionClass adjustCustomFriction = new();
        public bool useCustomBrandWidth;
        public float customBrandWidth = 0.3f;

        [RuntimeOnly] public Vector3 wheelWorldPosition;
        [RuntimeOnly] public Quaternion wheelWorldRotation = Quaternion.Identity;
        [RuntimeOnly] public Mesh? rendSKDmarks;
        [RuntimeOnly] public bool generateSkidBool;
        [RuntimeOnly] public float wheelColliderRPM;
        [RuntimeOnly] public float forwardSkid;
        [RuntimeOnly] public float sidewaysSkid;
    }
}
