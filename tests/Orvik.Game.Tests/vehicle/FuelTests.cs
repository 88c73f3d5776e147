// The tank: full for ever by default, otherwise burnt with the engine's pitch until the engine dies of it.

namespace Orvik.Game.Tests;

/// <summary>
/// Checks how the tank empties, what an empty tank does to the engine, and that odd settings cannot
/// corrupt the level. FiniteTank builds a rig with the endless tank switched off and a chosen
/// level. Rate tests fix the pitch and call FuelManager directly, so that no frame update moves the
/// pitch meanwhile; tests of the engine's reaction run whole frames instead.
/// </summary>
public class FuelTests
{
    static DriveRig FiniteTank(float litres = 50f, Action<OrvikVehicleController>? configure = null, bool engineOffAfter = false)
    {
        // The endless tank goes off before configure runs, so a test can still override it. The
        // level is written once the rig exists.
        var rig = new DriveRig(v =>
        {
            v._fuel.infinityFuel = false;
            configure?.Invoke(v);
        }, engineOn: !engineOffAfter);
        rig.V.currentFuelLiters = litres;
        return rig;
    }

    [Fact]
    public void With_the_default_endless_tank_the_fuel_stays_at_capacity_whatever_the_engine_does()
    {
        var rig = new DriveRig();
        rig.V.currentFuelLiters = 3f;
        rig.V.verticalInput = 1f;
        rig.Seconds(2f);
        Assert.Equal(50f, rig.V.currentFuelLiters);
        Assert.True(rig.V.theEngineIsRunning);
    }

    /// <summary>
    /// The full rate is 0.2 litres per ten seconds, or 0.02 a second, times pitch / full pitch,
    /// with the pitch held between 0.85 and the full pitch. Idle gives 0.02 x 0.85 / 3.5 =
    /// 0.0048571.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 3.5f, 0.02f)]
    [InlineData(5.0f, 3.5f, 0.02f)]           // above the full pitch: the full rate
    [InlineData(0.85f, 3.5f, 0.0048571f)]     // idle
    [InlineData(0.3f, 3.5f, 0.0048571f)]      // cranking or below idle: still the idle rate
    [InlineData(2.0f, 4.0f, 0.01f)]
    public void The_running_engine_burns_its_consumption_per_ten_seconds_scaled_by_pitch(float pitch, float fullPitch, float litresPerSecond)
    {
        // A litre in the tank, so that float steps are fine beside what one frame burns.
        var rig = FiniteTank(1f, v => v._sounds.speedOfEngineSound = fullPitch);
        rig.V.pitchAUDforRPM = pitch;
        for (int i = 0; i < 50; i++) rig.V.FuelManager(); // 1 s of 0.02 s frames
        Assert.Equal(1f - litresPerSecond, rig.V.currentFuelLiters, 5);
    }

    [Fact]
    public void A_stopped_engine_burns_nothing()
    {
        var rig = FiniteTank(engineOffAfter: true);
        rig.V.pitchAUDforRPM = 3.5f;
        for (int i = 0; i < 50; i++) rig.V.FuelManager();
        Assert.Equal(50f, rig.V.currentFuelLiters);
    }

    [Fact]
    public void Idling_for_ten_seconds_in_the_running_game_burns_between_the_idle_and_the_full_rate()
    {
        var rig = FiniteTank(1f);
        rig.Seconds(10f);
        float burnt = 1f - rig.V.currentFuelLiters;
        // The pitch is free to move here, so only bounds are checked: about 0.0486 litres at idle,
        // less 1 % slack, and 0.2 at the full rate.
        Assert.InRange(burnt, 0.2f * 0.85f / 3.5f * 0.99f, 0.2f);
    }

    /// <summary>
    /// At 200 litres neighbouring floats lie about 0.000015 apart, while a 0.001 s frame at idle
    /// burns about 0.000005. Subtracted straight from the float level, that would round away and
    /// the tank would never empty, so small burns have to add up across frames.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.02f)]
    [InlineData(200f, 0.02f)]
    [InlineData(200f, 0.001f)]
    public void A_full_tank_burns_the_same_at_any_frame_rate(float litres, float frameTime)
    {
        var rig = FiniteTank(litres);
        rig.V.pitchAUDforRPM = 0.85f;
        // Rounding matters because the cast truncates: a quotient a hair under 500 would lose a
        // frame.
        int frames = (int)MathF.Round(10f / frameTime);
        for (int i = 0; i < frames; i++)
        {
            rig.Runtime.Time.DeltaTime = frameTime;
            rig.V.FuelManager();
        }
        float burnt = litres - rig.V.currentFuelLiters;
        Assert.Equal(0.2f * 0.85f / 3.5f, burnt, 4);
    }

    [Fact]
    public void Fuel_put_in_from_outside_is_burnt_from_what_was_put_in()
    {
        var rig = FiniteTank(1f);
        rig.V.pitchAUDforRPM = 3.5f;
        for (int i = 0; i < 50; i++) rig.V.FuelManager();
        rig.V.currentFuelLiters = 30f; // the gas station
        for (int i = 0; i < 50; i++) rig.V.FuelManager();
        // A burn still counted from the old level would give 0.96 here, so an outside change has
        // to replace whatever the manager carries between calls.
        Assert.Equal(30f - 0.02f, rig.V.currentFuelLiters, 4);
    }

    [Fact]
    public void An_empty_tank_stops_the_engine_at_once_and_no_start_works_until_it_is_refilled()
    {
        // Even at idle one frame burns about 0.0001 litres, twice this level, so the first frame
        // empties the tank and must stop at 0. The short start delay leaves ample time for a
        // wrongly allowed start to show.
        var rig = FiniteTank(0.00005f, v => v._vehicleSettings.delayToStartTheEngine = 0.2f);
        rig.V.pitchAUDforRPM = 3.5f;
        rig.Frames(1);
        Assert.Equal(0f, rig.V.currentFuelLiters);
        Assert.False(rig.V.theEngineIsRunning);

        rig.V.verticalInput = 1f; // the start when accelerating
        rig.Seconds(2f);
        Assert.False(rig.V.theEngineIsRunning);
        rig.V.StartSequence(rig.V.StartEngineSequence(true));
        rig.Seconds(1f);
        Assert.False(rig.V.theEngineIsRunning);

        rig.V.currentFuelLiters = 20f; // the gas station
        // The pedal is still down from before, so refilling is enough for the engine to start by
        // itself and burn again.
        rig.Seconds(2f);
        Assert.True(rig.V.theEngineIsRunning);
        Assert.True(rig.V.currentFuelLiters < 20f);
    }

    /// <summary>
    /// Dividing by a full pitch of 0 would give infinity or no number, and a negative one a
    /// negative burn; both rows expect the full 0.02 litres instead.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void An_unusable_full_pitch_burns_at_the_full_rate_instead_of_giving_no_number(float fullPitch)
    {
        var rig = FiniteTank(1f, v => v._sounds.speedOfEngineSound = fullPitch);
        rig.V.pitchAUDforRPM = 1f;
        for (int i = 0; i < 50; i++) rig.V.FuelManager();
        Assert.Equal(1f - 0.02f, rig.V.currentFuelLiters, 5);
    }

    [Fact]
    public void A_negative_consumption_does_not_fill_the_tank()
    {
        var rig = FiniteTank(10f, v => v._fuel.consumption = -5f);
        rig.V.pitchAUDforRPM = 3.5f;
        for (int i = 0; i < 50; i++) rig.V.FuelManager();
        Assert.Equal(10f, rig.V.currentFuelLiters);
    }
}
