// Scene1's parked cars fall asleep where they stand, and the one the player gets into drives off as before.
using Orvik.Drive;
using Orvik.Platform;

namespace Orvik.Game.Tests;

/// <summary>
/// Loads Scene1, lets its three parked cars come to rest, then puts the player into one of them and
/// holds the throttle for four seconds. The chosen car has to be awake and well away from its
/// place, while the other two still sleep exactly where they stood.
/// </summary>
public class ParkedSleepTests
{
    [Theory]
    [InlineData("Sports")]
    [InlineData("Truck")]
    public void Scene1s_parked_cars_fall_asleep_and_the_one_the_player_gets_into_drives_off(string vehicle)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFor(4f);
        var cars = new[] { "Sedan", "Sports", "Truck" }.Select(n => scene.Find(n)!.GetComponent<OrvikVehicleController>()!).ToArray();
        // This has to hold before the player gets in; otherwise finding the other cars asleep at
        // the end would not show that they had stayed so.
        Assert.All(cars, c => Assert.True(c.Body!.IsSleeping, $"{c.GameObject.Name}, parked, is awake at {c.KMh} km/h"));
        var others = cars.Where(c => c.GameObject.Name != vehicle).ToArray();
        var parkedAt = others.Select(c => c.Transform.Position).ToArray();

        var car = Scene1Start.GetIn(runtime, scene, vehicle);
        var start = car.Transform.Position;
        runtime.Input.SetKey(Key.W, true);
        runtime.RunFor(4f);
        runtime.Input.SetKey(Key.W, false);
        Assert.False(car.Body!.IsSleeping);
        Assert.True(car.KMh > 10f, $"after 4 s of throttle: {car.KMh} km/h");
        Assert.True((car.Transform.Position - start).Length() > 5f);
        Assert.True(car.GroundedWheels >= 4, $"{car.GroundedWheels} wheels on the ground");
        // The others stay asleep where they stand.
        for (int i = 0; i < others.Length; i++)
        {
            Assert.True(others[i].Body!.IsSleeping, $"{others[i].GameObject.Name} woke");
            // Compared without a tolerance, since a sleeping body should not creep even slightly.
            Assert.Equal(parkedAt[i], others[i].Transform.Position);
        }
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
