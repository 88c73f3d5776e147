// What we reach inside the physics library by name is there: a library update that renames it shows here instead of
// as bytes allocated when cars first meet, or as contacts made in another order in each run of the game.
using Orvik.Platform.Physics;

namespace Orvik.Platform.Tests.Physics;

public class JitterReserveTests
{
    [Fact]
    public void TheLibrarysListsAreFound() => Assert.True(JitterReserve.Found);

    [Fact]
    public void TheLibrarysPairTestIsFound() => Assert.True(PairOrder.Found);
}
