// The room kept ahead in the physics library's lists reaches them: a library update that renames them shows here
// instead of as bytes allocated when cars first meet.
using Orvik.Platform.Physics;

namespace Orvik.Platform.Tests.Physics;

public class JitterReserveTests
{
    [Fact]
    public void TheLibrarysListsAreFound() => Assert.True(JitterReserve.Found);
}
