// The human's input: the five values of the input mode each frame, handed to the driven vehicle together with
// the keyboard commands, and the duplicate check of the key bindings.
using Orvik.Platform;
using static Orvik.Game.OrvikVehicleController;

namespace Orvik.Game;

public sealed partial class OrvikSceneController
{
    public const string EqualKeysMessage = "There are similar commands in the 'controls' list. Use different keys for each command.";

    /// <summary>Each key of a group of equal bindings reports once, and any such group stops the controller.</summary>
    public void CheckEqualKeyCodes()
    {
        // Each key is compared with the whole array, itself included, so a unique key counts 1 and
        // only a count above 1 is a clash. For keys A, B, A the counts are 2, 1, 2, which logs two
        // errors. No key value is exempt, so whatever AllKeys returns twice counts as a clash.
        var keys = controls.AllKeys();
        for (int i = 0; i < keys.Length; i++)
        {
            int same = 0;
            for (int j = 0; j < keys.Length; j++)
                if (keys[j] == keys[i]) same++;
            if (same > 1)
            {
                Log.Error(EqualKeysMessage, this);
                // Only ever raised here: a later check that finds no clash does not clear it.
                error = true;
            }
        }
    }

    /// <summary>The five input values of this frame for the input mode.</summary>
    void ComputeInputs()
    {
        float dt = Time.DeltaTime;
        switch (selectControls)
        {
            case ControlType.windows:
                // Only the two movement axes are held to -1..1; the mouse and wheel values pass
                // through as read.
                verticalInput = Math.Clamp(Input.GetAxis(_verticalInput), -1f, 1f);
                horizontalInput = Math.Clamp(Input.GetAxis(_horizontalInput), -1f, 1f);
                mouseXInput = Input.GetAxis(_mouseXInput);
                mouseYInput = Input.GetAxis(_mouseYInput);
                mouseScrollWheelInput = Input.GetAxis(_mouseScrollWheelInput);
                // Has to follow the axis reads, because with a pad it replaces verticalInput:
                // right trigger 0.75 and left 0.25 give 0.5, and a difference of 0 falls back to
                // the key axis. Without a pad it returns at once and the value above stands.
                GamepadDriving();
                break;
            default:
                // The touch modes mostly ease from the previous frame's values toward the
                // widgets', so these fields must keep their values between frames.
                ComputeTouchInputs(dt);
                break;
        }
    }

    /// <summary>Hands the input values to the driven vehicle and, with the keyboard, applies the command keys.</summary>
    public void SetCurrentVehicleInputs()
    {
        // With no vehicle, or one the player is not driving, nothing is written, so that vehicle
        // keeps the values it last had.
        if (vehicleCode is not { } v || v._vehicleState != ControlState.isPlayer) return;
        v.verticalInput = verticalInput;
        v.horizontalInput = horizontalInput;
        v.mouseXInput = mouseXInput;
        v.mouseYInput = mouseYInput;
        v.mouseScrollWheelInput = mouseScrollWheelInput;

        if (selectControls != ControlType.windows)
        {
            // Touch modes end here, before any key or pad command. With manual gears the hand
            // brake keeps its state.
            if (v.automaticGears) v.handBrakeTrue = false;
            return;
        }

        var c = controls;
        // Comes first so that the hand brake and gear steps below already follow the new gear mode
        // in this frame.
        if (c.enable_manualOrAutoGears_Input_key && Input.GetKeyDown(c.manualOrAutoGears)) v.automaticGears = !v.automaticGears;

        // With automatic gears the brake is on only while the key is held, and is rewritten every
        // frame; with manual gears each press flips it.
        if (v.automaticGears) v.handBrakeTrue = c.enable_handBrakeInput_Input_key && Input.GetKey(c.handBrakeInput);
        else if (c.enable_handBrakeInput_Input_key && Input.GetKeyDown(c.handBrakeInput)) v.handBrakeTrue = !v.handBrakeTrue;

        if (!v.automaticGears)
        {
            // Shifting up stops at numberOfGears; shifting down is allowed from gear 0, so -1 is
            // the lowest gear reached. No shift starts while changinGears is set.
            if (c.enable_increasedGear_Input_key && Input.GetKeyDown(c.increasedGear)
                && v.currentGear < v._vehicleTorque.numberOfGears && !v.changinGears)
                v.StartSequence(v.ChangeGears(v.currentGear + 1));
            if (c.enable_decreasedGear_Input_key && Input.GetKeyDown(c.decreasedGear)
                && v.currentGear >= 0 && !v.changinGears)
                v.StartSequence(v.ChangeGears(v.currentGear - 1));
        }

        if (c.enable_hornInput_Input_key && Input.GetKeyDown(c.hornInput)) v.hornIsOn = true;
        if (c.enable_switchingCameras_Input_key && Input.GetKeyDown(c.switchingCameras)) CameraStep(v);
        if (c.enable_startTheVehicle_Input_key && Input.GetKeyDown(c.startTheVehicle) && v.youCanCall) v.EngineCommand();
        if (c.enable_changeSuspensionHeight_Input_key && Input.GetKeyDown(c.changeSuspensionHeight)) SuspensionHeightStep(v);
        if (c.enable_nitro_Input_key && Input.GetKeyDown(c.nitro) && v._additionalFeatures.useNitro)
            v._additionalFeatures.nitroIsTrueInput = !v._additionalFeatures.nitroIsTrueInput;
        if (c.enable_mainLightsInput_Input_key && Input.GetKeyDown(c.mainLightsInput)) MainLightCycle(v);
        if (c.enable_headlightsInput_Input_key && Input.GetKeyDown(c.headlightsInput)) v.headlightsOn = !v.headlightsOn;
        if (c.enable_flashesRightAlert_Input_key && Input.GetKeyDown(c.flashesRightAlert)) RightBlinker(v);
        if (c.enable_flashesLeftAlert_Input_key && Input.GetKeyDown(c.flashesLeftAlert)) LeftBlinker(v);
        if (c.enable_warningLightsInput_Input_key && Input.GetKeyDown(c.warningLightsInput)) WarningLights(v);
        if (c.enable_extraLightsInput_Input_key && Input.GetKeyDown(c.extraLightsInput)) v.extraLightsOn = !v.extraLightsOn;
        if (c.enable_repairVehicle_Input_key && Input.GetKeyDown(c.repairVehicle)) v.ResetVehicleDamage();
        if (c.enable_flipBack_Input_key && Input.GetKeyDown(c.flipBack)) v.FlipBack();
        if (c.enable_toggleGauges_Input_key && Input.GetKeyDown(c.toggleGauges)) v.ToggleGaugesPanel();
        // Runs after the keys because, with automatic gears, the pad can only switch the hand
        // brake on; the key's assignment above would otherwise wipe that out.
        GamepadCommands(v);
    }

    // ---- command steps shared by the keys and the on-screen buttons ----

    static void CameraStep(OrvikVehicleController v)
    {
        int count = v._cameras.vehicleCameras?.Count ?? 0;
        // Wraps round: with 3 cameras the index goes 0, 1, 2, 0. With an empty or null list, count
        // - 1 is -1 and the index becomes 0.
        v.indexCamera = v.indexCamera < count - 1 ? v.indexCamera + 1 : 0;
        v.EnableCameras(v.indexCamera);
    }

    static void SuspensionHeightStep(OrvikVehicleController v) => v.SuspensionHeightStep();

    static void MainLightCycle(OrvikVehicleController v) => v.MainLightsStep();

    static void RightBlinker(OrvikVehicleController v) => v.RightBlinkerStep();

    static void LeftBlinker(OrvikVehicleController v) => v.LeftBlinkerStep();

    /// <summary>
    /// Also reached from HazardTapOrGaugesHold, where a short tap of the shared pad button acts on
    /// release.
    /// </summary>
    static void WarningLights(OrvikVehicleController v) => v.HazardLightsStep();
}
