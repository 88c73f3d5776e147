// A component menu scenes may carry; it does nothing.
using Orvik.Platform;

namespace Orvik.Game;

public sealed class PlayVideoFit : Component { }
