using Engine.MonoGame.Window;

namespace Desktop.Tests;

public class WindowPlacementTests
{
    // Two screens side by side; the right one is smaller and lower.
    private static readonly PixelBounds[] Screens = { new(0, 0, 1920, 1040), new(1920, 200, 1280, 800) };

    [Theory]
    [InlineData(100, 100, 500, 900, 100, 100, 500, 900)]      // on the first screen: unchanged
    [InlineData(2000, 250, 400, 700, 2000, 250, 400, 700)]    // on the second screen: unchanged
    [InlineData(9000, 9000, 500, 900, 1420, 140, 500, 900)]   // on no screen: onto the first, clamped
    [InlineData(1800, 300, 400, 700, 1920, 300, 400, 700)]    // mostly on the second: pulled fully onto it
    [InlineData(2000, 250, 600, 1000, 2000, 200, 480, 800)]   // bigger than its screen: shrunk, shape kept
    [InlineData(100, 0, 500, 900, 100, 32, 500, 900)]         // title bar above the screen: moved down
    public void Onto_the_screens(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), new WindowPlacement(x, y, w, h).OntoScreens(Screens));
    }

    [Fact]
    public void Unknown_screens_change_nothing()
    {
        var p = new WindowPlacement(-5000, 7, 400, 700);
        Assert.Equal(p, p.OntoScreens(Array.Empty<PixelBounds>()));
    }
}
