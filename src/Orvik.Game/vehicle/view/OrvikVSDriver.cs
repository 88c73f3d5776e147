// The figure at the wheel: shown while someone drives the vehicle (the player or the AI), hidden while it stands
// empty. The cab camera leaves its layer out, so the player never looks out through its head.
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

[IndependentFrame]
public sealed class OrvikVSDriver : Component
{
    OrvikVehicleController? _vehicle;
    MeshRenderer? _renderer;

    protected override void OnStart()
    {
        _vehicle = GetComponentInParent<OrvikVehicleController>();
        _renderer = GetComponent<MeshRenderer>();
        Show();
    }

    protected override void OnLateUpdate() => Show();

    void Show()
    {
        if (_renderer is null) return;
        _renderer.Visible = _vehicle is not null && _vehicle._vehicleState != OrvikVehicleController.ControlState.isNull;
    }
}
