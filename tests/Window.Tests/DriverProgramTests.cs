using System.Runtime.InteropServices;
using Roarshambo.Engine.Raylib;
using Roarshambo.Game;
using Roarshambo.Game.context;
using Roarshambo.Game.scenes;

namespace Roarshambo.Window.Tests;

/// <summary>
/// A software driver builds a program the first time it draws a new mix of target, texture kind and blending.
/// The menu's frames make the mixes the battle's composed scenery needs, so the battle's first frames meet
/// none the driver has not drawn before.
/// </summary>
[Collection("window")]
public sealed class DriverProgramTests(WindowFixture fixture)
{
    private RaylibRenderer Renderer => (RaylibRenderer)fixture.Backend.Renderer!;

    /// <summary>The mixes the battle's first frames drew that no menu frame before them had, made ahead or not.</summary>
    private (List<string> New, int MenuMixes, int Composed) BattleAfterMenu(bool ahead)
    {
        var renderer = Renderer;
        renderer.MakeProgramsAhead = ahead;
        var composed = renderer.Compositions;
        try
        {
            using var app = GameApp.Create(new GameOptions { Seed = 5 }, fixture.Backend, fixture.Store, fixture.Log);
            using var mixes = new DriverMixes();
            for (var i = 0; i < 30; i++)
            {
                app.Loop.RunFrame(1.0 / 60.0);
            }
            var menu = mixes.Seen.ToHashSet();
            app.World.Services.Add(new DirectBattleRequest(0, 0));
            app.World.LoadScene(SceneId.Battle);
            for (var i = 0; i < 10; i++)
            {
                app.Loop.RunFrame(1.0 / 60.0);
            }
            return (mixes.Seen.Where(m => !menu.Contains(m)).ToList(), menu.Count, renderer.Compositions - composed);
        }
        finally
        {
            renderer.MakeProgramsAhead = true;
        }
    }

    [SkippableFact]
    public void TheFirstBattleFramesComposeTheirSceneryFromMixesTheMenuAlreadyDrew()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        fixture.Run(() =>
        {
            fixture.Backend.SetWindowSize(1280, 720);
            var without = BattleAfterMenu(ahead: false);
            without.Composed.ShouldBeGreaterThan(0, "the battle's scenery was composed");
            without.New.ShouldContain(m => m.StartsWith("texture", StringComparison.Ordinal), "without the menu making them, the composition meets mixes new to the driver");
            var with = BattleAfterMenu(ahead: true);
            with.Composed.ShouldBeGreaterThan(0, "the battle's scenery was composed");
            with.New.ShouldBeEmpty($"mixes the menu's {with.MenuMixes} did not include");
        });
    }

    [SkippableFact]
    public void MakingTheMixesAheadLeavesNoPixelOfItsOwn()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        fixture.Run(() =>
        {
            // Taller than the canvas: the top left corner is a bar the game never draws over, only the clear.
            fixture.ResizeTo(1000, 800);
            fixture.Backend.View.OffsetY.ShouldBeGreaterThan(0, "bars above and below the canvas");
            var renderer = Renderer;
            renderer.MakeProgramsAhead = true;
            using var app = GameApp.Create(new GameOptions { Seed = 5 }, fixture.Backend, fixture.Store, fixture.Log);
            app.Loop.RunFrame(1.0 / 60.0);
            byte[] Frame()
            {
                fixture.Backend.CaptureNextFrame();
                fixture.Backend.BeginDraw().ShouldBeTrue();
                app.World.Draw(renderer);
                fixture.Backend.EndDraw();
                return fixture.Backend.LastCapture!.Value.Rgba;
            }
            // A frame notes the scenery's mixes and makes one at its end into the small target.
            var made = renderer.ProgramsMadeAhead;
            Frame();
            renderer.ProgramsMadeAhead.ShouldBeGreaterThan(made, "the menu's scenery made mixes ahead");
            // Starting over, the next frame copies the small target to the window before its clear; the one after does not.
            renderer.MakeProgramsAhead = true;
            made = renderer.ProgramsMadeAhead;
            var copied = Frame();
            renderer.ProgramsMadeAhead.ShouldBeGreaterThan(made, "the copy was made");
            var plain = Frame();
            copied.SequenceEqual(plain).ShouldBeTrue("the copy made before the clear shows nowhere");
        });
    }

    [SkippableFact]
    public void AnOpaqueDrawGoesUnblendedOnlyOnceItsTextureWasDrawnSoBeforeAClearAndShowsTheSamePixelsBlended()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        fixture.Run(() =>
        {
            fixture.ResizeTo(1280, 720);
            var renderer = Renderer;
            // Every layer drawn as itself: the composed scenery's copy is unblended on purpose, and made ahead otherwise.
            renderer.ComposeBackdrops = false;
            try
            {
                using var app = GameApp.Create(new GameOptions { Seed = 5 }, fixture.Backend, fixture.Store, fixture.Log);
                app.Loop.RunFrame(1.0 / 60.0);
                // The frame's own draws, not what is made before its clear; the world stands still between frames.
                (byte[] Rgba, List<string> Unblended) Frame()
                {
                    fixture.Backend.CaptureNextFrame();
                    fixture.Backend.BeginDraw().ShouldBeTrue();
                    using var mixes = new DriverMixes();
                    app.World.Draw(renderer);
                    fixture.Backend.EndDraw();
                    return (fixture.Backend.LastCapture!.Value.Rgba.ToArray(), mixes.Seen.Where(m => m.StartsWith("window", StringComparison.Ordinal) && m.Contains("blend 0", StringComparison.Ordinal)).ToList());
                }
                renderer.MakeProgramsAhead = false;
                Frame().Unblended.ShouldNotBeEmpty("the menu has opaque draws large enough to go unblended");
                // Starting over, as at a start: no texture has been drawn unblended yet.
                renderer.MakeProgramsAhead = true;
                var first = Frame();
                first.Unblended.ShouldBeEmpty("a first frame's opaque draws go blended");
                for (var i = 0; i < 30; i++)
                {
                    Frame();
                }
                var later = Frame();
                later.Unblended.ShouldNotBeEmpty("once made before a clear, opaque draws go unblended");
                var differ = Enumerable.Range(0, first.Rgba.Length / 4).Where(p => first.Rgba.AsSpan(p * 4, 4).SequenceCompareTo(later.Rgba.AsSpan(p * 4, 4)) != 0).ToList();
                differ.ShouldBeEmpty($"blended or not, an opaque draw paints the same pixels (first at {(differ.Count > 0 ? $"{differ[0] % 1280},{differ[0] / 1280}" : "-")})");
            }
            finally
            {
                renderer.MakeProgramsAhead = true;
                renderer.ComposeBackdrops = true;
            }
        });
    }

    [SkippableFact]
    public void AStrokeThinnedToLinesInASmallWindowMeetsAMixTheMenuAlreadyDrew()
    {
        WindowFixture.SkipUnlessAWindowCanOpen();
        fixture.Run(() =>
        {
            List<string> SmallWindowNew(bool ahead)
            {
                fixture.ResizeTo(1280, 720);
                var renderer = Renderer;
                renderer.MakeProgramsAhead = ahead;
                using var app = GameApp.Create(new GameOptions { Seed = 5 }, fixture.Backend, fixture.Store, fixture.Log);
                using var mixes = new DriverMixes();
                for (var i = 0; i < 40; i++)
                {
                    app.Loop.RunFrame(1.0 / 60.0);
                }
                var menu = mixes.Seen.ToHashSet();
                // Half the canvas: the menu's thinnest strokes come to a pixel.
                fixture.Backend.SetWindowSize(640, 360);
                for (var i = 0; i < 300 && (fixture.Backend.View.WindowWidth, fixture.Backend.View.WindowHeight) != (640, 360); i++)
                {
                    app.Loop.RunFrame(1.0 / 60.0);
                }
                app.Loop.RunFrame(1.0 / 60.0);
                return mixes.Seen.Where(m => !menu.Contains(m)).ToList();
            }
            try
            {
                SmallWindowNew(ahead: false).ShouldContain(m => m.EndsWith("lines", StringComparison.Ordinal), "without the menu making them, the thin strokes meet lines new to the driver");
                SmallWindowNew(ahead: true).ShouldBeEmpty("mixes the menu did not draw");
            }
            finally
            {
                Renderer.MakeProgramsAhead = true;
                fixture.ResizeTo(1280, 720);
            }
        });
    }
}

/// <summary>
/// Every mix of target, texture kind and blending the library hands the driver while this lives: its draw
/// entry points go through ours, which read the state they are about to draw with. Window thread only.
/// </summary>
internal sealed unsafe class DriverMixes : IDisposable
{
    private static DriverMixes? _current;
    private static nint* _elementsSlot;
    private static nint* _arraysSlot;
    private static delegate* unmanaged<uint, int, uint, void*, void> _elements;
    private static delegate* unmanaged<uint, int, int, void> _arrays;
    private static delegate* unmanaged<uint, int*, void> _getInteger;
    private static delegate* unmanaged<uint, byte> _isEnabled;
    private static delegate* unmanaged<uint, uint, int*, void> _texParameter;
    private static delegate* unmanaged<uint, int, uint, int*, void> _texLevelParameter;

    public HashSet<string> Seen { get; } = [];

    public DriverMixes()
    {
        NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library).ShouldBeTrue("the window library");
        nint Entry(string name)
        {
            NativeLibrary.TryGetExport(library, name, out var slot).ShouldBeTrue(name);
            return slot;
        }
        _elementsSlot = (nint*)Entry("glad_glDrawElements");
        _arraysSlot = (nint*)Entry("glad_glDrawArrays");
        _getInteger = (delegate* unmanaged<uint, int*, void>)*(nint*)Entry("glad_glGetIntegerv");
        _isEnabled = (delegate* unmanaged<uint, byte>)*(nint*)Entry("glad_glIsEnabled");
        _texParameter = (delegate* unmanaged<uint, uint, int*, void>)*(nint*)Entry("glad_glGetTexParameteriv");
        _texLevelParameter = (delegate* unmanaged<uint, int, uint, int*, void>)*(nint*)Entry("glad_glGetTexLevelParameteriv");
        _elements = (delegate* unmanaged<uint, int, uint, void*, void>)*_elementsSlot;
        _arrays = (delegate* unmanaged<uint, int, int, void>)*_arraysSlot;
        *_elementsSlot = (nint)(delegate* unmanaged<uint, int, uint, void*, void>)&DrawElements;
        *_arraysSlot = (nint)(delegate* unmanaged<uint, int, int, void>)&DrawArrays;
        _current = this;
    }

    public void Dispose()
    {
        *_elementsSlot = (nint)_elements;
        *_arraysSlot = (nint)_arrays;
        _current = null;
    }

    private static int Integer(uint name)
    {
        var v = 0;
        _getInteger(name, &v);
        return v;
    }

    private static int Texture(uint name)
    {
        var v = 0;
        _texParameter(0x0DE1, name, &v);
        return v;
    }

    private static int Level(int level, uint name)
    {
        var v = 0;
        _texLevelParameter(0x0DE1, level, name, &v);
        return v;
    }

    private static void Note(uint mode)
    {
        const uint framebufferBinding = 0x8CA6, blend = 0x0BE2, width = 0x1000, height = 0x1001, format = 0x1003;
        const uint minFilter = 0x2801, magFilter = 0x2800, wrapS = 0x2802, wrapT = 0x2803;
        var w = Level(0, width);
        var h = Level(0, height);
        // What a driver's program may depend on: the target, the texture's format, size class, sampling and mipmaps, blending, and what is drawn.
        _current?.Seen.Add(string.Join(' ', Integer(framebufferBinding) == 0 ? "window" : "texture",
            $"format {Level(0, format):X}", $"pow2 {int.IsPow2(w)}/{int.IsPow2(h)}", $"mipmaps {Level(1, width) > 0}",
            $"filter {Texture(minFilter):X}/{Texture(magFilter):X}", $"wrap {Texture(wrapS):X}/{Texture(wrapT):X}", $"blend {_isEnabled(blend)}", mode switch { 0 => "points", < 4 => "lines", _ => "triangles" }));
    }

    [UnmanagedCallersOnly]
    private static void DrawElements(uint mode, int count, uint type, void* indices)
    {
        Note(mode);
        _elements(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    private static void DrawArrays(uint mode, int first, int count)
    {
        Note(mode);
        _arrays(mode, first, count);
    }
}
