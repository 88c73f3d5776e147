// The telemetry overlay on Scene1's Sedan: hidden it samples and draws nothing; shown (F3) its traces keep the last
// 10 s and their newest sample is the vehicle's telemetry as it stood after the frame; the Drive tool's columns are
// the same figures.
using System.Numerics;
using Orvik.Drive;
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests;

/// <summary>
/// Drives Scene1's Sedan through the runtime and compares what the telemetry overlay recorded with
/// the vehicle itself. DriveSedan builds the common start: overlay installed and still hidden, the
/// Sedan entered as the player's car, and W held down from then on, so the throttle stays on for
/// the rest of a test. The tests then step frames and look at the overlay's sample counters, stored
/// samples and draw list. The panel's layout is checked separately, from window sizes alone.
/// </summary>
public class TelemetryOverlayTests
{
    static (Runtime, OrvikVehicleController, TelemetryOverlay) DriveSedan()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        runtime.Input.ScreenSize = new Vector2(1280, 720);
        var overlay = TelemetryOverlay.Install(runtime);
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFrames(2);
        var sc = scene.FindObjectOfType<OrvikSceneController>()!;
        var sedan = scene.Find("Sedan")!.GetComponent<OrvikVehicleController>()!;
        // The controller's index is pointed at the Sedan before the car is entered, so that scene
        // controller and seated car agree on which vehicle is driven.
        sc.currentVehicle = sc.vehicles.IndexOf(sedan.GameObject);
        sedan.EnterInVehicle(true);
        sc.player?.SetActive(false);
        runtime.RunFor(0.5f);
        runtime.Input.SetKey(Key.W, true);
        return (runtime, sedan, overlay);
    }

    static void Tap(Runtime runtime, Key key)
    {
        // The key is down for exactly one frame; its release is first seen by the next frame the
        // caller runs.
        runtime.Input.SetKey(key, true);
        runtime.RunFrame(1 / 60f);
        runtime.Input.SetKey(key, false);
    }

    [Fact]
    public void Hidden_it_takes_no_sample_and_draws_nothing_and_F3_shows_it()
    {
        var (runtime, _, overlay) = DriveSedan();
        runtime.RunFor(1f);
        Assert.False(overlay.Visible);
        Assert.Equal(0, overlay.SamplesTaken);
        var list = new UIDrawList();
        overlay.Emit(list, runtime, new Rect(0, 0, 1280, 720));
        Assert.Equal(0, list.Commands.Length);
        Assert.Equal(0, overlay.SamplesTaken);

        Tap(runtime, Key.F3);
        Assert.True(overlay.Visible);
        runtime.RunFor(0.5f);
        // Half a second at that rate is 15 samples; the range leaves room for the tap's own frame
        // and for where the sampling clock stood.
        Assert.InRange(overlay.SamplesTaken, 14, 17); // 30 a second
        overlay.Emit(list, runtime, new Rect(0, 0, 1280, 720));
        Assert.True(list.Commands.Length > 20);
        Tap(runtime, Key.F3);
        Assert.False(overlay.Visible);
    }

    [Fact]
    public void Shown_its_traces_keep_the_last_ten_seconds_and_end_on_the_vehicles_telemetry()
    {
        var (runtime, sedan, overlay) = DriveSedan();
        overlay.Visible = true;
        // Eleven seconds outlast the ten that are kept, so old samples have already been dropped
        // when the hand brake goes on.
        runtime.RunFor(11f);
        runtime.Input.SetKey(Key.Space, true); // the hand brake pulled at speed
        runtime.RunFor(1f);
        Assert.Equal(TelemetryOverlay.Capacity, overlay.SampleCount);
        double span = overlay.Latest.Time - overlay.Sample(0).Time;
        Assert.InRange(span, TelemetryOverlay.Seconds, TelemetryOverlay.Seconds + 2 * TelemetryOverlay.SampleInterval);

        long taken = overlay.SamplesTaken;
        while (overlay.SamplesTaken == taken) runtime.RunFrame(1 / 60f);
        var now = VehicleTelemetry.Read(sedan);
        var last = overlay.Latest;
        Assert.Equal(now.Time, last.Time);
        Assert.Equal(now.Kmh, last.Kmh);
        Assert.Equal(now.Rpm, last.Rpm);
        Assert.Equal(now.Gear, last.Gear);
        Assert.Equal(now.Pedal, last.Pedal);
        Assert.True(last.HandBrake);
        Assert.Equal(4, last.WheelCount);
        for (int w = 0; w < 4; w++)
        {
            Assert.Equal(now.Wheels[w].ForwardSlip, last.Wheels[w].ForwardSlip);
            Assert.Equal(now.Wheels[w].SidewaysSlip, last.Wheels[w].SidewaysSlip);
            Assert.Equal(now.Wheels[w].Load, last.Wheels[w].Load);
            Assert.Equal(now.Wheels[w].Compression, last.Wheels[w].Compression);
            Assert.Equal(now.Wheels[w].Grounded, last.Wheels[w].Grounded);
        }
        // The figures are the vehicle's: moving, on its wheels, the load near its weight's share.
        Assert.True(last.Kmh > 5f, $"{last.Kmh} km/h");
        Assert.Equal(sedan.KMh, last.Kmh);
        // W was never released, so the pedal still reads full while the hand brake is on.
        Assert.Equal(1f, last.Throttle);
        float load = 0f;
        for (int w = 0; w < 4; w++)
        {
            Assert.True(last.Wheels[w].Grounded);
            Assert.InRange(last.Wheels[w].Compression, 0.01f, 0.99f);
            load += last.Wheels[w].Load;
        }
        // The four wheel loads together should carry the car; 30 % either way allows for the body
        // moving on its springs.
        float weight = sedan.Body!.Mass * 9.81f;
        Assert.InRange(load, weight * 0.7f, weight * 1.3f);
    }

    [Fact]
    public void The_panel_scales_with_the_window()
    {
        var small = TelemetryOverlay.PanelRect(new Vector2(1280, 720));
        var big = TelemetryOverlay.PanelRect(new Vector2(2560, 1440));
        Assert.Equal(small.Width * 2, big.Width, 3);
        Assert.Equal(small.Height * 2, big.Height, 3);
        Assert.Equal(2560 - big.XMax, (1280 - small.XMax) * 2, 3);
    }
}
