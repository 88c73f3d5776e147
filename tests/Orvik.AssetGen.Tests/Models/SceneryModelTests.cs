// The scenery models as the game reads them: each part a closed solid wound clockwise from outside, standing on its
// foot at the origin, its collider box inside what shows; the street lamp's glowing glass under its head.
using System.Numerics;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Models;

namespace Orvik.AssetGen.Tests.Models;

public sealed class SceneryModelTests
{
    static readonly List<Scenery.Kind> Kinds = Scenery.Kinds(Rng.For(Program.DefaultSeed, "scenery"));

    [Fact]
    public void Every_part_is_closed_and_wound_clockwise_from_outside_and_stands_on_its_foot()
    {
        Assert.Equal(9, Kinds.Count);
        foreach (var kind in Kinds)
        {
            var (min, max) = kind.Model.Bounds();
            // On its foot; bushes and rocks sit a little sunk, as they lie in the grass.
            if (kind.Name is "Bush" or "Rock") Assert.InRange(min.Y, -0.45f, 0.01f);
            else Assert.InRange(min.Y, -0.01f, 0.01f);
            Assert.True(MathF.Abs(min.X + max.X) < Math.Max(1.5f, (max.X - min.X) * 0.4f), $"{kind.Name} is off its origin: {min} .. {max}");
            foreach (var part in kind.Model.Parts)
            {
                // Positive signed volume exactly when the faces are clockwise from outside (as the car lamps' test says).
                double volume = part.Tris.Sum(t => Vector3.Dot(t.A, Vector3.Cross(t.B, t.C)) / 6.0);
                Assert.True(volume > 1e-5, $"{kind.Name}/{part.Name}: signed volume {volume}");
            }
            if (kind.ColliderSize is Vector3 size)
            {
                var c = kind.ColliderCentre!.Value;
                Assert.True(c.Y - size.Y / 2 > -0.01f && c.Y + size.Y / 2 <= max.Y + 0.01f, $"{kind.Name}: collider {c} {size} beside {min} .. {max}");
                Assert.True(size.X <= max.X - min.X + 0.2f && size.Z <= max.Z - min.Z + 0.2f, $"{kind.Name}: collider wider than the model");
            }
        }
        var lamp = Kinds.Single(k => k.Name == "Street Lamp");
        Assert.True(lamp.Lamp);
        var glow = lamp.Model.Parts.Single(p => p.Name == "Glow").Bounds();
        Assert.True(glow.Max.Y < 6.1f && glow.Min.Z < -1.2f, $"the glass sits under the head, over the road side: {glow.Min} .. {glow.Max}");
    }

    [Fact]
    public void The_models_are_the_same_for_the_same_seed()
    {
        var again = Scenery.Kinds(Rng.For(Program.DefaultSeed, "scenery"));
        for (int i = 0; i < Kinds.Count; i++)
            Assert.Equal(ObjWriter.ToText(Kinds[i].Model, "x"), ObjWriter.ToText(again[i].Model, "x"));
    }
}
