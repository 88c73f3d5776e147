// The on-screen command buttons: each runs one handler, bound as the button's only click handler at start.
// They mirror the command keys, with the differences the touch layout wants (the hand brake always toggles,
// pause is immediate, the gear buttons do not look at the gearbox mode).
using Orvik.Platform.UI;
using static Orvik.Game.OrvikVehicleController;

namespace Orvik.Game;

public sealed partial class OrvikSceneController
{
    /// <summary>Binds every set button to its handler alone; a command without a button is not offered on screen.</summary>
    public void SetVoidsOnMobileButtons()
    {
        // Each row ties together a button, its handler and the flag that handler reads again at
        // click time (the nitro handler alone does not read its own), so the three have to match.
        // The flag goes by ref because Bind lowers it when the button is missing.
        var c = controls;
        Bind(c.manualOrAutoGearsMobileButton, Mobile_ManualOrAutoGearsButton, ref c.enable_manualOrAutoGears_Button_Mobile);
        Bind(c.increasedGearMobileButton, Mobile_IncreasedGearButton, ref c.enable_increasedGear_Button_Mobile);
        Bind(c.decreasedGearMobileButton, Mobile_DecreasedGearButton, ref c.enable_decreasedGear_Button_Mobile);
        Bind(c.flashesRightAlertMobileButton, Mobile_FlashesRightAlertButton, ref c.enable_flashesRightAlert_Button_Mobile);
        Bind(c.flashesLeftAlertMobileButton, Mobile_FlashesLeftAlertButton, ref c.enable_flashesLeftAlert_Button_Mobile);
        Bind(c.mainLightsMobileButton, Mobile_MainLightsButton, ref c.enable_mainLightsInput_Button_Mobile);
        Bind(c.extraLightsMobileButton, Mobile_ExtraLightsButton, ref c.enable_extraLightsInput_Button_Mobile);
        Bind(c.headlightsMobileButton, Mobile_HeadLightsButton, ref c.enable_headlightsInput_Button_Mobile);
        Bind(c.warningLightsMobileButton, Mobile_WarningLightsButton, ref c.enable_warningLightsInput_Button_Mobile);
        Bind(c.reloadSceneMobileButton, Mobile_ReloadSceneButton, ref c.enable_reloadScene_Button_Mobile);
        Bind(c.pauseMobileButton, Mobile_PauseButton, ref c.enable_pause_Button_Mobile);
        Bind(c.startTheVehicleMobileButton, Mobile_StartTheVehicleButton, ref c.enable_startTheVehicle_Button_Mobile);
        Bind(c.enterEndExitMobileButton, Mobile_EnterAndExitButton, ref c.enable_enterEndExit_Button_Mobile);
        Bind(c.hornMobileButton, Mobile_HornButton, ref c.enable_hornInput_Button_Mobile);
        Bind(c.handBrakeMobileButton, Mobile_HandBrakeButton, ref c.enable_handBrakeInput_Button_Mobile);
        Bind(c.switchingCamerasMobileButton, Mobile_SwitchingCamerasInputButton, ref c.enable_switchingCameras_Button_Mobile);
        Bind(c.changeSuspensionHeightMobileButton, Mobile_ChangeSuspensionHeightInputButton, ref c.enable_changeSuspensionHeight_Button_Mobile);
        Bind(c.nitroMobileButton, Mobile_NitroMobileButtonInputButton, ref c.enable_nitro_Button_Mobile);
        Bind(c.flipBackMobileButton, Mobile_FlipBackButton, ref c.enable_flipBack_Button_Mobile);
        Bind(c.toggleGaugesMobileButton, Mobile_ToggleGaugesButton, ref c.enable_toggleGauges_Button_Mobile);
    }

    /// <summary>The gauges panel on or off in the kind of view the player is in, as the gauges key does.</summary>
    public void Mobile_ToggleGaugesButton()
    {
        // DrivenFor gives null when the command may not run, and the pattern then fails, so the
        // click does nothing. The other handlers that act on a driven vehicle work the same way.
        if (DrivenFor(controls.enable_toggleGauges_Button_Mobile) is { } v) v.ToggleGaugesPanel();
    }

    public void Mobile_FlipBackButton()
    {
        if (DrivenFor(controls.enable_flipBack_Button_Mobile) is { } v) v.FlipBack();
    }

    /// <summary>
    /// Flags are only ever lowered here. One that is off in the settings stays off even with a
    /// button set: the handler is bound, but its own check turns the click away. Binding again with
    /// a button added later does not raise a flag lowered before.
    /// </summary>
    static void Bind(Button? button, Action handler, ref bool flag)
    {
        if (button is null)
        {
            flag = false;
            return;
        }
        // Whatever the scene wired to the button is dropped: the button does this one thing.
        button.OnClick.Clear();
        // Added after the clear, so running the binding again still leaves one listener; with two,
        // a click on a toggle would switch it on and straight off again.
        button.OnClick.AddListener(handler);
    }

    /// <summary>The current vehicle, when the controller works, the button is honoured and the player drives it.</summary>
    OrvikVehicleController? DrivenFor(bool buttonFlag)
    {
        if (error || !buttonFlag) return null;
        // The pattern covers a missing vehicle too: null does not match, so callers get either a
        // vehicle in the isPlayer state or null.
        return vehicleCode is { _vehicleState: ControlState.isPlayer } v ? v : null;
    }

    public void Mobile_ManualOrAutoGearsButton()
    {
        if (DrivenFor(controls.enable_manualOrAutoGears_Button_Mobile) is { } v) v.automaticGears = !v.automaticGears;
    }

    public void Mobile_IncreasedGearButton()
    {
        // The top gear is numberOfGears itself: with 5 gears, a click in 4 starts the change to 5
        // and a click in 5 does nothing. A click during a running change is dropped, not queued,
        // so two sequences are not started over each other.
        if (DrivenFor(controls.enable_increasedGear_Button_Mobile) is { } v && v.currentGear < v._vehicleTorque.numberOfGears && !v.changinGears)
            v.StartSequence(v.ChangeGears(v.currentGear + 1));
    }

    public void Mobile_DecreasedGearButton()
    {
        // Gear 0 still passes, so the lowest gear reached from here is -1: a click in 1 asks for
        // 0, one in 0 asks for -1, and one in -1 does nothing.
        if (DrivenFor(controls.enable_decreasedGear_Button_Mobile) is { } v && v.currentGear >= 0 && !v.changinGears)
            v.StartSequence(v.ChangeGears(v.currentGear - 1));
    }

    public void Mobile_FlashesRightAlertButton()
    {
        if (DrivenFor(controls.enable_flashesRightAlert_Button_Mobile) is { } v) RightBlinker(v);
    }

    public void Mobile_FlashesLeftAlertButton()
    {
        if (DrivenFor(controls.enable_flashesLeftAlert_Button_Mobile) is { } v) LeftBlinker(v);
    }

    public void Mobile_MainLightsButton()
    {
        if (DrivenFor(controls.enable_mainLightsInput_Button_Mobile) is { } v) MainLightCycle(v);
    }

    public void Mobile_ExtraLightsButton()
    {
        if (DrivenFor(controls.enable_extraLightsInput_Button_Mobile) is { } v) v.extraLightsOn = !v.extraLightsOn;
    }

    public void Mobile_HeadLightsButton()
    {
        if (DrivenFor(controls.enable_headlightsInput_Button_Mobile) is { } v) v.headlightsOn = !v.headlightsOn;
    }

    public void Mobile_WarningLightsButton()
    {
        if (DrivenFor(controls.enable_warningLightsInput_Button_Mobile) is { } v) WarningLights(v);
    }

    public void Mobile_ReloadSceneButton()
    {
        // No driven vehicle is asked for, so the scene can be reloaded on foot as well.
        if (!error && controls.enable_reloadScene_Button_Mobile) Runtime.LoadScene(sceneName);
    }

    public void Mobile_PauseButton()
    {
        if (error || !controls.enable_pause_Button_Mobile) return;
        pause = !pause;
        // Resuming sets the scale to 1, whatever it was before the pause.
        Time.TimeScale = pause ? 0f : 1f;
    }

    public void Mobile_StartTheVehicleButton()
    {
        // The engine command needs youCanCall as well as a driven vehicle; a click while it is
        // false is dropped, not kept for later.
        if (DrivenFor(controls.enable_startTheVehicle_Button_Mobile) is { youCanCall: true } v) v.EngineCommand();
    }

    public void Mobile_EnterAndExitButton()
    {
        // Only raises a request, and further clicks while it is up change nothing. DrivenFor would
        // not do here: it gives null on foot, which is when the player asks to get in.
        if (!error && controls.enable_enterEndExit_Button_Mobile && !enterAndExitBoolMobile) enterAndExitBoolMobile = true;
    }

    public void Mobile_HornButton()
    {
        // Set, not toggled: a second click while the horn is on leaves it on.
        if (DrivenFor(controls.enable_hornInput_Button_Mobile) is { } v) v.hornIsOn = true;
    }

    public void Mobile_HandBrakeButton()
    {
        if (DrivenFor(controls.enable_handBrakeInput_Button_Mobile) is { } v) v.handBrakeTrue = !v.handBrakeTrue;
    }

    public void Mobile_SwitchingCamerasInputButton()
    {
        if (DrivenFor(controls.enable_switchingCameras_Button_Mobile) is { } v) CameraStep(v);
    }

    public void Mobile_ChangeSuspensionHeightInputButton()
    {
        if (DrivenFor(controls.enable_changeSuspensionHeight_Button_Mobile) is { } v) SuspensionHeightStep(v);
    }

    /// <summary>Only shown while driving, so it asks for nothing but a current vehicle.</summary>
    public void Mobile_NitroMobileButtonInputButton()
    {
        // The useNitro check keeps the input from being flipped on a vehicle that has no nitro in
        // use.
        if (vehicleCode is { } v && v._additionalFeatures.useNitro)
            v._additionalFeatures.nitroIsTrueInput = !v._additionalFeatures.nitroIsTrueInput;
    }
}
