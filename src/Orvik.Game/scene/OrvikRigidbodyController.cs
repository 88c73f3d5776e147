// The player on foot: an upright capsule body with a camera at eye height that walks, runs, jumps and looks
// around. The scene controller switches it off while the human drives and puts it back beside a door after.
// Input is read each frame, the body is moved each physics step, and the camera's pitch is set after the frame.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using static Orvik.Game.OrvikVehicleController;

namespace Orvik.Game;

public sealed partial class OrvikRigidbodyController : Component
{
    public const string PlayerTag = "Player";
    public const string CameraTag = "MainCamera";
    public static readonly Vector3 EyeHeight = new(0f, 1.55f, 0f);

    // ---- settings ----
    /// <summary>Target ground speed, units per second.</summary>
    public float walkSpeed = 3f;
    /// <summary>Target ground speed while Left Shift is held (or the pad's run is clicked in).</summary>
    public float runSpeed = 6f;
    /// <summary>Upward speed a jump gives.</summary>
    public float jumpForce = 5f;
    /// <summary>Degrees of turn per physics step per unit of horizontal look input.</summary>
    public float sensMouseX = 5f;
    public float sensMouseY = 5f;
    /// <summary>The camera's pitch stays within plus or minus this many degrees.</summary>
    public float maxAngle = 50f;
    /// <summary>The pad's jump (the bottom face button).</summary>
    public GamepadButton gamepadJump = GamepadButton.South;
    /// <summary>The pad's run: clicked in, it runs until the left stick is let go.</summary>
    public GamepadButton gamepadRun = GamepadButton.LeftStick;

    // ---- run-time state ----
    [RuntimeOnly] public OrvikSceneController? sceneControllerOrvik;
    [RuntimeOnly] public GameObject? cameraFPS;
    [RuntimeOnly] public RigidBody? orvik_Rigidbody;
    /// <summary>Ground was touched since the last physics step.</summary>
    [RuntimeOnly] public bool isGrounded;
    /// <summary>Camera pitch in degrees, positive looks up.</summary>
    [RuntimeOnly] public float yRot;
    [RuntimeOnly] public float moveInputOrvikForward, moveInputOrvikSide;
    [RuntimeOnly] public float rotateInputOrvikx, rotateInputOrviky;
    [RuntimeOnly] public bool foundTheSceneController;

    /// <summary>
    /// A contact counts as standing on something when its normal is at most this steep (60 degrees): a wall or a
    /// car's flank touched in mid-air gives neither a jump nor a grip.
    /// </summary>
    public const float GroundNormalMinY = 0.5f;

    /// <summary>
    /// The walker's own surface: the walk sets the speed itself, and ground friction would only take a little of it
    /// off every step (and drag along walls). A scene may give the capsule a material of its own instead.
    /// </summary>
    public static readonly PhysicsMaterial Sole = new("PlayerSole") { Friction = 0f, FrictionCombine = PhysicsMaterialCombine.Minimum };

    CapsuleCollider? _capsule;
    bool _canWalk;             // body and capsule are there
    bool _jumpPending;         // Space went down since the last physics step
    long _jumpFrame = -1;
    Vector3 _groundNormal = Vector3.UnitY;
    float _mouseTurn;          // mouse look since the last physics step, so that no frame's motion is lost or doubled
    bool _padRunning;          // the pad's run was clicked in and the stick has not been let go since

    protected override void OnCreate()
    {
        GameObject.Tag = PlayerTag;

        cameraFPS = FindCameraBelow();
        if (cameraFPS is not null)
        {
            cameraFPS.Transform.SetLocalPositionAndRotation(EyeHeight, Quaternion.Identity);
            cameraFPS.Tag = CameraTag;
        }
        else Log.Warning(Describe("there is no camera below the player; nothing shows the on-foot view."));

        orvik_Rigidbody = GetComponent<RigidBody>();
        if (orvik_Rigidbody is { } rb)
        {
            rb.FreezeRotation = true;
            rb.UseGravity = false;        // it falls by its own gravity, below
            rb.Mass = 15f;
            rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
            // Blended, not run forward: run forward, the view would overshoot and snap back at every stop and wall.
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
        }
        else Log.Warning(Describe("the player has no RigidBody; it stands still where it is put (looking around, getting in and out still work)."));

        _capsule = GetComponent<CapsuleCollider>();
        if (_capsule is { } capsule)
        {
            capsule.Height = 1.6f;
            capsule.Radius = 0.35f;
            capsule.Direction = 1;
            capsule.Center = new Vector3(0f, 0.8f, 0f);
            capsule.SharedMaterial ??= Sole;
        }
        else if (orvik_Rigidbody is not null)
            Log.Warning(Describe("the player has no CapsuleCollider; it would fall through the ground, so it stands still where it is put."));

        _canWalk = orvik_Rigidbody is not null && _capsule is not null;
        if (orvik_Rigidbody is { } body && !_canWalk) body.IsKinematic = true;

        FindSticks();
        sceneControllerOrvik = Scene.FindObjectOfType<OrvikSceneController>();
        foundTheSceneController = sceneControllerOrvik is not null;
    }

    string Describe(string what) => $"{Transform.Path} (OrvikRigidbodyController): {what}";

    GameObject? FindCameraBelow()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<Camera>(includeInactive: true);
            if (found is not null) return found.GameObject;
        }
        return null;
    }

    protected override void OnEnable()
    {
        // Back on foot: nothing of the walk before getting in carries over.
        isGrounded = false;
        Array.Clear(_wallAge);
        _eyeCatchingUp = false;
        _jumpPending = false;
        _mouseTurn = 0f;
        _padRunning = false;
        if (orvik_Rigidbody is { } rb && _canWalk) rb.Velocity = Vector3.Zero;

        sceneControllerOrvik = Scene.FindObjectOfType<OrvikSceneController>();
        if (sceneControllerOrvik is { } sc)
        {
            foundTheSceneController = true;
            sc.player ??= GameObject;
            if (sc.player != GameObject)
            {
                // Both would walk on the same keys, and only one can get into a car.
                Log.Warning(Describe($"the scene controller's player is already {sc.player.Transform.Path}; this second player is switched off."));
                GameObject.SetActive(false);
                return;
            }
            if (CurrentVehicleIsDriven(sc))
            {
                GameObject.SetActive(false);
                return;
            }
        }
        else foundTheSceneController = false;
        EnableControls();
    }

    /// <summary>Whether the scene controller's current vehicle is driven by the human (who then cannot walk as well).</summary>
    static bool CurrentVehicleIsDriven(OrvikSceneController sc)
    {
        // The list entry, not vehicleCode: that is refreshed only while the controller runs its frame.
        var v = sc.vehicles.Count > 0
            ? sc.vehicles[Math.Clamp(sc.currentVehicle, 0, sc.vehicles.Count - 1)]?.GetComponent<OrvikVehicleController>()
            : sc.vehicleCode;
        return v is not null && v._vehicleState == ControlState.isPlayer;
    }

    // =====================================================================================================
    // Each frame: input
    // =====================================================================================================

    protected override void OnUpdate()
    {
        // A scene that starts in a vehicle with the player left switched on: the driver is not also out walking.
        if (sceneControllerOrvik is { } sc && CurrentVehicleIsDriven(sc))
        {
            GameObject.SetActive(false);
            return;
        }
        if (TouchMode) ReadSticks();
        else ReadKeyboardAndMouse();
        ReadPadRun();
        LatchJump();
    }

    bool TouchMode => foundTheSceneController && sceneControllerOrvik is { } sc && sc.selectControls != OrvikSceneController.ControlType.windows;

    void ReadKeyboardAndMouse()
    {
        if (SticksShown) EnableControls();
        // Fixed names: the scene controller's axis settings are for driving.
        moveInputOrvikForward = Input.GetAxis("Vertical");
        moveInputOrvikSide = Input.GetAxis("Horizontal");
        rotateInputOrvikx = Input.GetAxis("Mouse X");
        rotateInputOrviky = Input.GetAxis("Mouse Y");
        _mouseTurn += rotateInputOrvikx;
        // Mouse look must not stop at the window's edge; asked every frame, so the cursor comes back by itself
        // once the player gets in, a menu opens or the scene changes.
        Input.LockCursor();
    }

    /// <summary>The pad that walks the player (the first connected, unless the scene controller turned pads off), or -1.</summary>
    int PadIndex
    {
        get
        {
            if (TouchMode) return -1;
            if (foundTheSceneController && sceneControllerOrvik is { } sc && !sc.gamepad.enabled) return -1;
            return Input.FirstGamepad;
        }
    }

    void ReadPadRun()
    {
        int pad = PadIndex;
        if (pad < 0) { _padRunning = false; return; }
        // Clicked in, not held in: holding a stick pressed down while steering with it is tiring.
        if (Input.GetGamepadButtonDown(pad, gamepadRun)) _padRunning = true;
        else if (Input.GetGamepadAxis(pad, GamepadAxis.LeftX) == 0f && Input.GetGamepadAxis(pad, GamepadAxis.LeftY) == 0f) _padRunning = false;
    }

    bool Running => Input.GetKey(Key.LeftShift) || _padRunning || (PadIndex is >= 0 and var pad && Input.GetGamepadButton(pad, gamepadRun));

    /// <summary>Space, the pad's jump or the touch jump button goes down: the next physics step jumps if the player stands then (a press is never lost or used twice).</summary>
    void LatchJump()
    {
        // The press that closes a menu or an overlay (Space or A on Resume) is the menu's, not a jump.
        if (_jumpFrame == Input.FrameCount || Scene.Runtime.InputCaptured) return;
        bool touch = JumpButtonPressed();
        if (!touch && !Input.GetKeyDown(Key.Space) && !(PadIndex is >= 0 and var pad && Input.GetGamepadButtonDown(pad, gamepadJump))) return;
        _jumpFrame = Input.FrameCount;
        _jumpPending = true;
    }

    // =====================================================================================================
    // Each physics step: moving
    // =====================================================================================================

    protected override void OnFixedStep()
    {
        // The input of this frame arrives before its steps: a press seen here is not waited for until the frame's update.
        LatchJump();
        bool jump = _jumpPending;
        _jumpPending = false;
        float turn = TouchMode ? rotateInputOrvikx : _mouseTurn;
        _mouseTurn = 0f;
        if (orvik_Rigidbody is not { } rb || !_canWalk)
        {
            isGrounded = false;
            return;
        }

        if (isGrounded)
        {
            float speed = Running ? runSpeed : walkSpeed;
            var wish = new Vector2(moveInputOrvikSide, moveInputOrvikForward);
            // Diagonal keys are not faster than straight ones.
            if (wish.LengthSquared() > 1f) wish = Vector2.Normalize(wish);
            var direction = Vector3.Transform(new Vector3(wish.X, 0f, wish.Y), rb.Rotation);
            var target = direction * speed;
            if (wish.LengthSquared() > 0.01f) StepUp(rb, Vector3.Normalize(direction with { Y = 0f }), speed * wish.Length());
            // Along a wall or a car's flank, not into it: pressed into it every step, the capsule would sink in
            // and shove the car with the force of a truck.
            target = AlongWalls(rb, target);
            var v = rb.Velocity;
            var change = target - v;
            change.X = Math.Clamp(change.X, -speed, speed);
            change.Z = Math.Clamp(change.Z, -speed, speed);
            change.Y = 0f;
            rb.AddForce(change, ForceMode.VelocityChange);
            rb.AddForce(new Vector3(0f, 0.1f, 0f));
            if (jump) rb.Velocity = new Vector3(v.X, jumpForce, v.Z);
        }

        if (turn != 0f)
        {
            float yaw = MathX.ToEuler(rb.Rotation).Y + turn * sensMouseX;
            // Moved, not set: the drawn pose then turns smoothly between steps.
            rb.MoveRotation(MathX.Euler(0f, yaw, 0f));
        }

        var gravity = new Vector3(0f, -10f * rb.Mass, 0f);
        rb.AddForce(gravity);
        // Standing on a slope, the part of gravity along it is held by the feet (the sole has no friction to do it):
        // without this a player who stands still creeps downhill.
        if (isGrounded) rb.AddForce(-(gravity - _groundNormal * Vector3.Dot(gravity, _groundNormal)));
        isGrounded = false;
        for (int i = 0; i < _wallAge.Length; i++) if (_wallAge[i] > 0) _wallAge[i]--;
    }

    protected override void OnCollisionBegin(Collision collision) => Touch(collision);

    protected override void OnCollisionContinue(Collision collision) => Touch(collision);

    /// <summary>Ground under the feet lets the player walk and jump; anything steeper is a wall to walk along.</summary>
    void Touch(Collision collision)
    {
        var contacts = collision.Contacts;
        for (int i = 0; i < contacts.Count; i++)
        {
            var n = contacts[i].Normal;
            if (n.Y >= GroundNormalMinY)
            {
                // The flattest ground touched stands for the slope under the feet.
                if (!isGrounded || n.Y > _groundNormal.Y) _groundNormal = n;
                isGrounded = true;
            }
            else
            {
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-6f) RememberWall(Vector3.Normalize(flat));
            }
        }
    }

    // =====================================================================================================
    // After the frame: the camera's pitch
    // =====================================================================================================

    protected override void OnLateUpdate()
    {
        // A stick is a rate (degrees per second at any frame rate); the mouse gives this frame's motion, so it is
        // taken whole, once, whatever the frame rate (at 50 frames per second the two are the same).
        float step = TouchMode ? rotateInputOrviky * sensMouseY * Time.DeltaTime * 50f : rotateInputOrviky * sensMouseY;
        yRot = Math.Clamp(yRot + step, -maxAngle, maxAngle);
        if (cameraFPS is null) return;
        cameraFPS.Transform.SetLocalPositionAndRotation(EyeHeight + new Vector3(0f, EyeLag(), 0f), MathX.Euler(-yRot, 0f, 0f));
    }
}
