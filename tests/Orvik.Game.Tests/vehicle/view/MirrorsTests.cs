// Mirrors at start: on, their cameras come on; off, the glass takes the plain material and the cameras are left alone.
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests;

/// <summary>
/// Builds a small car by hand, starts Mirrors once with mirrors on or off, and checks the cameras
/// and the glass after one frame.
/// </summary>
public class MirrorsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mirrors_switch_their_cameras_on_or_swap_the_glass_for_the_plain_material(bool enable)
    {
        var scene = new Scene("Mirrors");
        // Lets an exception inside a component fail the test, which matters for the null and bare
        // entries below.
        scene.Runtime.RethrowComponentExceptions = true;
        var root = scene.CreateObject("Car");
        // Kept inactive until the fields are filled, so Mirrors does not start with empty arrays.
        root.SetActive(false);
        var camOff = scene.CreateObject("MirrorCamL", root);
        camOff.SetActive(false);
        var camOn = scene.CreateObject("MirrorCamR", root);
        var mirrorMaterial = new Material(Material.Lit, "mirror");
        var plain = new Material(Material.Lit, "plain");
        var glass = scene.CreateObject("Glass", root).AddComponent<MeshRenderer>();
        glass.Material = mirrorMaterial;
        var m = root.AddComponent<Mirrors>();
        m.enableMirrors = enable;
        m.standardMaterial = plain;
        m.camerasArray = new GameObject?[] { camOff, null, camOn };
        // A null entry and an object with no MeshRenderer must both be passed over without an
        // exception.
        m.mirrorsArray = new GameObject?[] { glass.GameObject, null, scene.CreateObject("Bare", root) };
        root.SetActive(true);
        scene.Runtime.RunFrames(1, 0.02f);

        Assert.Equal(enable, camOff.ActiveSelf);
        // True in both cases: switching mirrors off does not turn off a camera that was already
        // on.
        Assert.True(camOn.ActiveSelf);
        Assert.Same(enable ? mirrorMaterial : plain, glass.Material);
    }
}
