// The touch layouts: the widgets below "Canvas/Default" found at start, the five input values read from them in
// each touch mode, and which widgets and command buttons are shown for the mode, the driving state and the car.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed partial class OrvikSceneController
{
    [RuntimeOnly] public Joystick? joystickMove;
    [RuntimeOnly] public Joystick? joystickRotate;
    [RuntimeOnly] public Joystick? joystickCamera;
    [RuntimeOnly] public OrvikButton? buttonLeft;
    [RuntimeOnly] public OrvikButton? buttonRight;
    [RuntimeOnly] public OrvikButton? buttonUp;
    [RuntimeOnly] public OrvikButton? buttonDown;
    [RuntimeOnly] public OrvikButton? buttonScrollUp;
    [RuntimeOnly] public OrvikButton? buttonScrollDown;
    [RuntimeOnly] public Image? backgroundMobile;

    /// <summary>The touch widgets by their places below the controller; a missing one stays empty and is skipped.</summary>
    void FindTouchWidgets()
    {
        joystickMove = Widget<Joystick>("Canvas/Default/JoystickM");
        joystickRotate = Widget<Joystick>("Canvas/Default/JoystickR");
        joystickCamera = Widget<Joystick>("Canvas/Default/OrvikJoystickCamera");
        buttonLeft = Widget<OrvikButton>("Canvas/Default/OrvikButtonLeft");
        buttonRight = Widget<OrvikButton>("Canvas/Default/OrvikButtonRight");
        buttonUp = Widget<OrvikButton>("Canvas/Default/OrvikButtonUp");
        buttonDown = Widget<OrvikButton>("Canvas/Default/OrvikButtonDown");
        buttonScrollUp = Widget<OrvikButton>("Canvas/Default/scrollUp");
        buttonScrollDown = Widget<OrvikButton>("Canvas/Default/scrollDown");
        androidInputVolant = Widget<Graphic>("Canvas/Default/volant");
        backgroundMobile = Widget<Image>("Canvas/GeneralButtons");
    }

    /// <summary>Sets up the wheel once it has been found.</summary>
    void InitializeSteeringWheel()
    {
        if (androidInputVolant is null) return;
        maxAngle = 200f;
        rotateSpeed = 200f;
        rectT = androidInputVolant.GetComponent<RectTransform>();
        InitEventsSystem();
        UpdateRect();
    }

    T? Widget<T>(string path) where T : class => GameObject.Transform.Find(path)?.GameObject.GetComponent<T>();
}
