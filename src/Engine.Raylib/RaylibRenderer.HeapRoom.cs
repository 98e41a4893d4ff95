namespace Roarshambo.Engine.Raylib;

// The composed texture and the software driver's memory for a busy frame come from the C heap's top, and the
// first frames to need them (the battle's first composition, its first turn, its first hit) faulted in a few
// hundred new pages each. Before the first composition, once the menu's driver programs are made, the heap's
// top is grown by about what they take, touched a part a frame, and freed for them to reuse (the heap keeps
// its freed top: NativeHeap.KeepFreedTop).
internal sealed partial class RaylibRenderer
{
    /// <summary>
    /// The room, in bytes a window pixel: the composed texture's 4 and twice that for the busiest frames (measured at
    /// 1280x720: 8 left the first hit's 100 new pages, 12 none, for 0.8 MB more kept at the end of two battles).
    /// </summary>
    private const int RoomPerPixel = 12;

    /// <summary>No more than the heap keeps freed at its top (a larger window goes without the room).</summary>
    private const long MostRoom = NativeHeap.KeptFree - (1 << 20);

    private const long RoomTouchedPerFrame = 1 << 20;

    private NativeHeap.Headroom? _room;
    private bool _roomMade;

    /// <summary>At the end of a frame: the room made once the driver's programs are; some more of it touched;
    /// let go at once when the scenery is composed meanwhile.</summary>
    private void TouchRoom()
    {
        if (!_roomMade && _copyProgramMade && !_hasStill)
        {
            _roomMade = true;
            var bytes = (long)_view.WindowWidth * _view.WindowHeight * RoomPerPixel;
            _room = bytes <= MostRoom ? NativeHeap.MakeRoom(bytes) : null;
            return;
        }
        if (_room is not { } room)
        {
            return;
        }
        if (_hasStill)
        {
            room.Free();
        }
        else
        {
            room.Touch(RoomTouchedPerFrame);
        }
        if (room.Done)
        {
            _room = null;
        }
    }

    private void ForgetRoom()
    {
        _room?.Free();
        _room = null;
    }
}
