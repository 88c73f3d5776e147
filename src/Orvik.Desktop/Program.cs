// The desktop program: opens the game window. Filled in as the platform grows.
namespace Orvik.Desktop;

public static class Program
{
    public static int Main(string[] args) => 0;
}
