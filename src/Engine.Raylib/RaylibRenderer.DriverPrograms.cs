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
        }
    }

    private bool _makeAhead = true;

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
        if (_programsToMake.Count == 0)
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
        if (!_hasProgramTarget || _copyProgramMade || !_makeAhead)
        {
            return;
        }
        _copyProgramMade = true;
        var side = new Rectangle(0, 0, _programTarget.Texture.Width, _programTarget.Texture.Height);
        Raylib.BeginScissorMode(0, 0, (int)side.Width, (int)side.Height);
        SetBlendOff(true);
        Raylib.DrawTexturePro(_programTarget.Texture, side, side, Vector2.Zero, 0, RColor.White);
        Blended();
        Raylib.EndScissorMode();
        ProgramsMadeAhead++;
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
