// Whether anyone can see the car this frame: its visual wheels and steering wheel are posed only where some camera
// shows them large enough to make out, its lamps switched only where a camera may show them or what they light. All
// three follow from how the car is now, so a car that comes into view is shown as it is at once.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    VehicleSight? sight;
    float sightRadius = -1f, lightsReach = -1f, wheelSize;
    // Cleared at the start of each frame's work: the wheels' poses are read at most once a frame, when first needed.
    bool wheelPosesRead;
    // The last frame's answer, for the physics steps of the next frame (they come before its per-frame calls).
    bool seenLastFrame = true;
    bool steeringWheelStale;

    // Room round the car's wheels for its body and for the shadow a low sun casts of them beside it.
    const float BodyAndShadowRoom = 10f;

    /// <summary>Whether some camera may show the car's wheels (or their shadows) large enough to make them out.</summary>
    bool CarInSight()
    {
        sight ??= VehicleSight.Of(Scene);
        if (sightRadius < 0f)
        {
            sightRadius = WheelsReach() + BodyAndShadowRoom;
            for (int i = 0; i < wheelColliderList.Length; i++) wheelSize = MathF.Max(wheelSize, 2f * wheelColliderList[i].Radius);
        }
        // The steering wheel is smaller than a road wheel: where the road wheels are too small to tell, so is it.
        return sight.Sees(Transform.Position, sightRadius, wheelSize);
    }

    /// <summary>Whether some camera may show the car or anything its lamps light.</summary>
    bool LightsInSight(bool carSeen)
    {
        // A lamp shows from any distance (a bright dot at night), so lamps ask for no size.
        if (carSeen) return true;
        if (lightsReach < 0f) lightsReach = LampsReach();
        if (float.IsPositiveInfinity(lightsReach)) return true;
        return sight!.Sees(Transform.Position, sightRadius + lightsReach);
    }

    /// <summary>How far from the car's origin its farthest wheel reaches, in metres.</summary>
    float WheelsReach()
    {
        float reach = 1f;
        var origin = Transform.Position;
        for (int i = 0; i < wheelColliderList.Length; i++)
        {
            var wc = wheelColliderList[i];
            reach = MathF.Max(reach, Vector3.Distance(origin, wc.Transform.Position) + wc.Radius + wc.SuspensionDistance);
        }
        return reach;
    }

    /// <summary>The farthest any of the car's lamps can light, at the range it is given at its brightest.</summary>
    float LampsReach()
    {
        var l = _lights;
        float reach = 0f;
        for (int i = 0; i < headlightsRange.Length; i++) reach = MathF.Max(reach, headlightsRange[i]);
        reach = Reach(l.mainLights.lights, reach);
        reach = Reach(l.headlights.lights, reach);
        reach = Reach(l.brakeLights.lights, reach);
        reach = Reach(l.reverseGearLights.lights, reach);
        reach = Reach(l.flashingLights.rightFlashingLight.light, reach);
        reach = Reach(l.flashingLights.leftFlashingLight.light, reach);
        reach = Reach(l.extraLights.lights, reach);
        return reach;

        static float Reach(Light?[]? lights, float reach)
        {
            if (lights is null) return reach;
            foreach (var light in lights)
            {
                if (light is null) continue;
                if (light.Type == LightType.Directional) return float.PositiveInfinity;
                reach = MathF.Max(reach, light.Range);
            }
            return reach;
        }
    }

    /// <summary>This frame's wheel poses, read once for whichever of the visual wheels, knocks and marks needs them first.</summary>
    void EnsureWheelPoses()
    {
        if (wheelPosesRead) return;
        wheelPosesRead = true;
        ReadWheelPoses();
    }
}
