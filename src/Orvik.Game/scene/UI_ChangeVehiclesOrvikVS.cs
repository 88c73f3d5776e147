// Two on-screen buttons that move the driver to the next or previous vehicle of the scene controller's list
// without walking. Shown only while driving and when there is more than one vehicle.
using System.Collections;
using Orvik.Platform;
using Orvik.Platform.UI;
using static Orvik.Game.OrvikVehicleController;

namespace Orvik.Game;

/// <summary>
/// Moves the human driver along the scene controller's list of vehicles, one step per click.
/// OnStart finds the controller and hooks both buttons to Step, which shifts the controller's
/// currentVehicle and hands the old index to EnableVehicle. That method settles the final index,
/// passing over switched-off vehicles, then empties the old vehicle and enters the new one.
/// OnUpdate keeps the buttons matched to whether a human drives, except for 0.2 s after the start
/// and after a change, while canCheckUI is false.
/// </summary>
public sealed class UI_ChangeVehiclesOrvikVS : Component
{
    public const string NoControllerMessage = "There must be an object with the 'OrvikSceneController' component so that vehicles can be managed.";

    [RuntimeOnly] public OrvikSceneController? controls;
    [RuntimeOnly] public bool error;
    [RuntimeOnly] public Button? nextVehicle, previousVehicle;
    [RuntimeOnly] public bool playerIsNull;
    [RuntimeOnly] public int nextVehicleInt;
    [RuntimeOnly] public int nextIndex;
    [RuntimeOnly] public bool canCheckUI;

    protected override void OnStart()
    {
        controls = Scene.FindObjectOfType<OrvikSceneController>();
        if (controls is null)
        {
            Log.Error(NoControllerMessage, this);
            error = true;
            GameObject.SetActive(false);
            return;
        }
        if (controls.error)
        {
            error = true;
            GameObject.SetActive(false);
            return;
        }
        nextVehicle = Transform.Find("Canvas/Default/nextVehicle")?.GameObject.GetComponent<Button>();
        previousVehicle = Transform.Find("Canvas/Default/previousVehicle")?.GameObject.GetComponent<Button>();
        if (nextVehicle is not null)
        {
            // Cleared first, so that a click runs one step and nothing registered earlier.
            nextVehicle.OnClick.Clear();
            nextVehicle.OnClick.AddListener(NextVehicle);
        }
        if (previousVehicle is not null)
        {
            previousVehicle.OnClick.Clear();
            previousVehicle.OnClick.AddListener(PreviousVehicle);
        }
        canCheckUI = false;
        StartSequence(YieldToCheckUI());
        CheckIfPlayerIsNull();
        EnableUI(true);
    }

    protected override void OnUpdate()
    {
        if (error || !canCheckUI || controls is null) return;
        EnableUI(CurrentIsDriven());
    }

    bool CurrentIsDriven()
    {
        var list = controls!.vehicles;
        int i = controls.currentVehicle;
        // The cast to uint rejects a negative index along with one past the end. A vehicle driven
        // by the AI gives false here.
        return (uint)i < (uint)list.Count && list[i]?.GetComponent<OrvikVehicleController>() is { _vehicleState: ControlState.isPlayer };
    }

    public IEnumerator YieldToCheckUI()
    {
        yield return Wait.ForSeconds(0.2f);
        canCheckUI = true;
    }

    public void EnableUI(bool enable)
    {
        // With one vehicle or none there is nowhere to go, so a request to show is turned into
        // hiding.
        if (controls is null || controls.vehicles.Count <= 1) enable = false;
        if (nextVehicle is { } n && n.GameObject.ActiveSelf != enable) n.GameObject.SetActive(enable);
        if (previousVehicle is { } p && p.GameObject.ActiveSelf != enable) p.GameObject.SetActive(enable);
    }

    public void CheckIfPlayerIsNull() => playerIsNull = controls?.player is null;

    public void NextVehicle() => Step(+1);

    public void PreviousVehicle() => Step(-1);

    void Step(int step)
    {
        if (error || controls is null || controls.vehicles.Count <= 1) return;
        CheckIfPlayerIsNull();
        if (!playerIsNull && controls.player!.ActiveInHierarchy) return; // on foot
        int old = controls.currentVehicle;
        // May be -1 or one past the end for a moment; EnableVehicle clamps it.
        controls.currentVehicle = old + step;
        EnableVehicle(old);
    }

    /// <param name="index">The vehicle being left.</param>
    public void EnableVehicle(int index)
    {
        var sc = controls!;
        var list = sc.vehicles;
        // The list does not wrap: at index 2 of three vehicles, next gives 3, clamped back to 2,
        // and the method returns with the driver where they were.
        sc.currentVehicle = Math.Clamp(sc.currentVehicle, 0, list.Count - 1);
        if (sc.currentVehicle == index) return;
        if (list[sc.currentVehicle] is null)
        {
            sc.currentVehicle = index;
            return;
        }
        if (!list[sc.currentVehicle].ActiveInHierarchy)
        {
            // Only the sign matters: it keeps the search going the way the driver asked. Going on
            // from 1 with 2 and 3 switched off and 4 on, the value is 1 and the search ends at 4.
            nextVehicleInt = sc.currentVehicle - index;
            nextIndex = -1;
            if (nextVehicleInt > 0)
            {
                for (int i = sc.currentVehicle; i < list.Count; i++)
                    if (list[i] is { ActiveInHierarchy: true }) { nextIndex = i; break; }
            }
            else
            {
                for (int i = sc.currentVehicle; i >= 0; i--)
                    if (list[i] is { ActiveInHierarchy: true }) { nextIndex = i; break; }
            }
            // Nothing usable that way: the old index is restored, and the driver has not left
            // their vehicle yet.
            if (nextIndex < 0 || list[nextIndex] is null)
            {
                sc.currentVehicle = index;
                canCheckUI = false;
                StartSequence(YieldToCheckUI());
                return;
            }
            sc.currentVehicle = nextIndex;
        }
        list[index]?.GetComponent<OrvikVehicleController>()?.ExitTheVehicle();
        list[sc.currentVehicle].GetComponent<OrvikVehicleController>()?.EnterInVehicle(true);
        canCheckUI = false;
        StartSequence(YieldToCheckUI());
    }
}
