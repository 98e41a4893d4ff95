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

    [Fact]
    public void RoomIsTouchedAPartAtATimeAndThenFreedWhateverItsSize()
    {
        if (!NativeHeap.KeepFreedTop())
        {
            NativeHeap.MakeRoom(1 << 20).ShouldBeNull("only where the heap keeps its freed top");
            return;
        }
        NativeHeap.MakeRoom(NativeHeap.KeptFree + 1).ShouldBeNull("more than the heap keeps would go back to the system");
        // Not a whole number of parts, nor of pages.
        var room = NativeHeap.MakeRoom((3 << 20) + 123).ShouldNotBeNull();
        room.Touch(1 << 20).ShouldBeFalse();
        room.Touch(1 << 20).ShouldBeFalse();
        room.Touch(1 << 20).ShouldBeFalse("123 bytes are left");
        room.Done.ShouldBeFalse();
        room.Touch(1 << 20).ShouldBeTrue();
        room.Done.ShouldBeTrue();
        room.Touch(1 << 20).ShouldBeTrue("nothing more to touch once freed");
        room.Free();
        // Let go before it was all touched.
        var early = NativeHeap.MakeRoom(1 << 20).ShouldNotBeNull();
        early.Touch(4096).ShouldBeFalse();
        early.Free();
        early.Done.ShouldBeTrue();
    }
}
