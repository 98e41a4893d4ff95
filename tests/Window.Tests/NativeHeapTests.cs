using Roarshambo.Engine.Raylib;

namespace Roarshambo.Window.Tests;

public sealed class NativeHeapTests
{
    [Fact]
    public void TheCLibraryTakesTheKeptFreeSettingOnLinux()
    {
        // A wrong library or entry name would leave the heap giving its top back every frame, without a word.
        NativeHeap.KeepFreedTop().ShouldBe(OperatingSystem.IsLinux());
    }
}
