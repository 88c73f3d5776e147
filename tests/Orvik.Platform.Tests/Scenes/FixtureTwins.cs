// Two components with the same short name in different namespaces: scene files must name them in full.
namespace Orvik.Platform.Tests.Scenes.Twins.A
{
    public sealed class FixtureTwin : Component { }
}

namespace Orvik.Platform.Tests.Scenes.Twins.B
{
    public sealed class FixtureTwin : Component { }
}
