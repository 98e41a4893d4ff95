using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Roarshambo.Engine.Raylib;

using Raylib = Raylib_cs.Raylib;

// A software driver builds a program for every new mix of texture kind, blending and target the first time
// it draws one: about a millisecond from its disk cache, tens of milliseconds on a machine that has not cached
// it yet. The scenery's layers reach the window from the first menu frame, but the composed texture (another
// target) and its copy to the window first in a battle's first frame, which then built them all at once (9 ms,
// over 200 on a fresh machine). So the layers' kinds are noted as they reach the window, and at the end of the
// frames after each is drawn once into a small texture like the composed one, a kind a frame.
// An opaque draw goes unblended only once the driver has drawn its texture so into the window: until then it
// is blended (the same pixels, as nothing under it shows through), and the unblended kind is drawn before a
// later frame's clear. So the first frame, which has most kinds to make, makes two fewer.
// The library draws a stroke one pixel thin or less as lines, a program of their own: one is drawn before a
// clear once the menu's kinds are made, for the first window small enough to thin a stroke that far.
internal sealed partial class RaylibRenderer
{
    /// <summary>Kinds drawn ahead into a small target per frame: each may cost a fresh program.</summary>
    private const int ProgramsPerFrame = 1;

    /// <summary>Layer kinds already drawn into a texture target (texture id and whether unblended).</summary>
    private readonly HashSet<long> _programsMade = [];

    private readonly List<(Texture2D Texture, bool Opaque)> _programsToMake = new(ProgramsPerFrame);

    private RenderTexture2D _programTarget;
    private bool _hasProgramTarget;
    private bool _copyProgramMade;
    private long _framesEnded;

    private bool _makeAhead = true;

    /// <summary>Whether kinds are made ahead; setting it starts over as if none were made (tests compare).</summary>
    internal bool MakeProgramsAhead
    {
        get => _makeAhead;
        set
        {
            _makeAhead = value;
            _programsMade.Clear();
            _programsToMake.Clear();
            _copyProgramMade = false;
            _unblendedMade.Clear();
            _hasUnblendedToMake = false;
            _linesMade = false;
        }
    }

    /// <summary>Frames ended before the lines are made: the start's own kinds come first.</summary>
    private const int LinesAfterFrames = 30;

    private bool _linesMade;

    /// <summary>Textures already drawn unblended into the window, by id.</summary>
    private readonly HashSet<uint> _unblendedMade = [];

    /// <summary>The next texture to draw unblended before a clear, once the driver has met it blended.</summary>
    private Texture2D _unblendedToMake;
    private bool _hasUnblendedToMake;

    /// <summary>Whether a kind was made before this frame's clear: that is this frame's one.</summary>
    private bool _madeBeforeClear;

    /// <summary>Whether an opaque draw of this texture may go unblended: the driver has drawn it so into the window already.</summary>
    private bool UnblendedMade(in Texture2D texture)
    {
        if (!_makeAhead || _composing || _unblendedMade.Contains(texture.Id))
        {
            return true;
        }
        if (!_hasUnblendedToMake)
        {
            _unblendedToMake = texture;
            _hasUnblendedToMake = true;
        }
        return false;
    }

    /// <summary>Whether the texture is still one this window holds (a shared text texture may have been made again since).</summary>
    private bool Holds(uint id)
    {
        if (id == _shapes.Id || id == _libraryShapes.Id)
        {
            return true;
        }
        foreach (var p in _uploaded)
        {
            if (p.Texture.Id == id)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether layer kinds are being noted (while the scenery's held calls reach the window).</summary>
    private bool _notingLayerKinds;

    /// <summary>Draws made ahead into the small target so far (tests check the kinds are made once).</summary>
    internal int ProgramsMadeAhead { get; private set; }

    /// <summary>A scenery call about to be drawn with this texture and the blending in force.</summary>
    private void NoteLayerKind(in Texture2D texture)
    {
        if ((!_notingLayerKinds && !_composing) || !_makeAhead)
        {
            return;
        }
        var key = ((long)texture.Id << 1) | (_blendOff ? 1L : 0L);
        if (_composing)
        {
            // The composition makes this one itself.
            _programsMade.Add(key);
            return;
        }
        if (_programsToMake.Count >= ProgramsPerFrame || !_programsMade.Add(key))
        {
            return;
        }
        _programsToMake.Add((texture, _blendOff));
    }

    /// <summary>At the end of a frame, while this frame's textures are surely loaded: the kinds it noted.</summary>
    private void MakeNotedPrograms()
    {
        var first = _framesEnded++ == 0;
        var madeOne = _madeBeforeClear;
        _madeBeforeClear = false;
        if (_programsToMake.Count == 0 || madeOne)
        {
            return;
        }
        if (first)
        {
            // The start waits for the first frame: not for these.
            _programsMade.Clear();
            _programsToMake.Clear();
            return;
        }
        if (!_hasProgramTarget)
        {
            // Sides that are powers of two where the window's are: the driver's programs tell the two apart.
            var w = int.IsPow2(_view.WindowWidth) ? 8 : 6;
            var h = int.IsPow2(_view.WindowHeight) ? 8 : 6;
            if (!ComposeBackdrops || !TryMakeTarget(w, h, out _programTarget))
            {
                _programsToMake.Clear();
                return;
            }
            _hasProgramTarget = true;
        }
        var side = new Rectangle(0, 0, _programTarget.Texture.Width, _programTarget.Texture.Height);
        Raylib.BeginTextureMode(_programTarget);
        Raylib.BeginScissorMode(0, 0, (int)side.Width, (int)side.Height);
        foreach (var (texture, opaque) in _programsToMake)
        {
            SetBlendOff(opaque);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 1, 1), side, Vector2.Zero, 0, RColor.White);
            ProgramsMadeAhead++;
        }
        Blended();
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        _programsToMake.Clear();
    }

    /// <summary>
    /// Before the frame's clear, so none of it shows: the composed texture's copy to the window, once the small
    /// target stands in for it.
    /// </summary>
    internal void BeforeClear()
    {
        if (!_makeAhead)
        {
            return;
        }
        if (!_hasProgramTarget || _copyProgramMade)
        {
            MakeUnblended();
            if (!_madeBeforeClear && !_linesMade && _framesEnded >= LinesAfterFrames)
            {
                MakeLines();
            }
            return;
        }
        _copyProgramMade = true;
        var side = new Rectangle(0, 0, _programTarget.Texture.Width, _programTarget.Texture.Height);
        DrawUnblendedBeforeClear(_programTarget.Texture, side, side);
    }

    /// <summary>One unblended picture draw in the window's top left corner, which the clear that follows covers.</summary>
    private void DrawUnblendedBeforeClear(in Texture2D texture, Rectangle source, Rectangle dest)
    {
        Raylib.BeginScissorMode(0, 0, (int)dest.Width, (int)dest.Height);
        SetBlendOff(true);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, RColor.White);
        Blended();
        Raylib.EndScissorMode();
        MadeBeforeClear();
    }

    private void MadeBeforeClear()
    {
        ProgramsMadeAhead++;
        _madeBeforeClear = true;
    }

    /// <summary>Before the clear: the texture an opaque draw last met blended, drawn unblended into a corner.</summary>
    private void MakeUnblended()
    {
        if (!_hasUnblendedToMake)
        {
            return;
        }
        _hasUnblendedToMake = false;
        var texture = _unblendedToMake;
        if (!_unblendedMade.Add(texture.Id) || !Holds(texture.Id))
        {
            return;
        }
        DrawUnblendedBeforeClear(texture, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 8, 8));
    }

    /// <summary>Before the clear: one line as the library draws thin strokes (its own texel, blended).</summary>
    private void MakeLines()
    {
        _linesMade = true;
        Raylib.BeginScissorMode(0, 0, 8, 8);
        Blended();
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(0, 0.5f);
        Rlgl.Vertex2f(8, 0.5f);
        Rlgl.End();
        Raylib.EndScissorMode();
        MadeBeforeClear();
    }

    private void ForgetProgramTarget()
    {
        if (_hasProgramTarget)
        {
            Raylib.UnloadRenderTexture(_programTarget);
            _hasProgramTarget = false;
        }
    }
}
