// Who drives the vehicle: the player, the AI or nobody. The scene controller moves vehicles between these states;
// the vehicle itself takes an AI driver in (its AI routine) and lets it out when it is switched off.
namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    /// <summary>A driver gets in: the player (true) or the AI (false). A player-driven vehicle is never taken over.</summary>
    public void EnterInVehicle(bool _isPlayer)
    {
        if (!(_vehicleState == ControlState.isNull || (_isPlayer && _vehicleState == ControlState.isAI))) return;
        if (_isPlayer)
        {
            _vehicleState = ControlState.isPlayer;
            EnableCameras(indexCamera);
        }
        else
        {
            _vehicleState = ControlState.isAI;
            automaticGears = true;
            EnableCameras(-1);
            handBrakeTrue = false;
            handBrakeSoundWasPlayed = true;
        }
    }

    /// <summary>Whoever drives gets out; a vehicle with an automatic gearbox is left on its hand brake.</summary>
    public void ExitTheVehicle()
    {
        if (_vehicleState is not (ControlState.isAI or ControlState.isPlayer)) return;
        _vehicleState = ControlState.isNull;
        EnableCameras(-1);
        if (automaticGears)
        {
            handBrakeTrue = true;
            handBrakeSoundWasPlayed = true;
        }
    }
}
