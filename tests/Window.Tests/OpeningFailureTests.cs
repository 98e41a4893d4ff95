using Roarshambo.Engine.Raylib;

namespace Roarshambo.Window.Tests;

/// <summary>
/// Which of the window toolkit's errors while the window opens mean the library is about to crash (so the game
/// ends itself with its no-display code), and which only cost a feature and must leave a working game alone.
/// </summary>
public sealed class OpeningFailureTests
{
    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :64", true)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX version 1.3 is required", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to create window", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to create input context", false)]
    [InlineData("GLFW: Error: 65544 Description: X11: RandR gamma ramp support seems broken", false)]
    [InlineData("GLFW: Error: 65547 Description: X11: Standard cursor shape unavailable", false)]
    [InlineData("GLFW: Error: x Description: X11: Failed to open display", false)]
    [InlineData("GLFW: Error: 65550", false)]
    [InlineData("DISPLAY: Trying to enable VSYNC", false)]
    public void OnlyErrorsThatLeaveNoWindowEndTheOpening(string message, bool fatal)
    {
        RaylibBackend.IsFailedOpening(message).ShouldBe(fatal, message);
    }
}
