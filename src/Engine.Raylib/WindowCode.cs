using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Roarshambo.Engine.Raylib;

// Inside the namespace, so the window library's class wins over this namespace's own last name.
using Raylib = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

/// <summary>The window backend's code, compiled ahead of its first use.</summary>
public static class WindowCode
{
    /// <summary>
    /// Compiles this backend's own code now, on the calling thread: a start that runs this beside opening
    /// the window finds it compiled when the first frame needs it, instead of compiling it then. Calls
    /// nothing of the window library.
    /// </summary>
    public static void Prepare()
    {
        // Named rather than found by reflection over the assembly, so a trimmed build keeps what is named.
        Prepare(typeof(RaylibBackend));
        Prepare(typeof(RaylibRenderer));
        Prepare(typeof(TextSystem));
        Prepare(typeof(RaylibHost));
        Prepare(typeof(RaylibAudio));
        Prepare(typeof(Letterbox));
        Prepare(typeof(KeyMap));
        Prepare(typeof(WindowPlacement));
        Prepare(typeof(GamepadMappings));
        Prepare(typeof(X11KeyNames));
        Prepare(typeof(X11ButtonEdges));
        Prepare(typeof(X11Errors));
        Prepare(typeof(NativeHeap));
        Prepare(typeof(WindowOptions));
        Prepare(typeof(WindowRect));
        Prepare(typeof(MonitorArea));
        Prepare(typeof(Placement));
        Prepare(typeof(CoverMap));
        Prepare(typeof(RColor));
        // The engine's parts only a window start runs (a headless rehearsal does not).
        Prepare(typeof(Hosting.InputState));
        Prepare(typeof(Hosting.PoliteStop));
        Prepare(typeof(Ads.WorkerAdScheduler));
        Prepare(typeof(Services.SystemBrowser));
    }

    /// <summary>
    /// What only play needs ready, not the first frame: the text preparation's collection code, and the
    /// library's functions a frame may call for the first time mid-play, bound. 20-50 ms of a pool thread,
    /// so it waits until the first frame is drawn. Calls nothing of the window library.
    /// </summary>
    public static void PrepareForPlay()
    {
        TextSystem.PrepareCode();
        BindLibraryCalls();
    }

    /// <summary>
    /// The window library's functions a frame may call for the first time in the middle of play (the sparks
    /// of a hit, a sound, a texture made or let go): each one's first call looks its entry point up and makes
    /// its call stub, about a tenth of a millisecond and a few managed bytes inside that frame.
    /// </summary>
    private static readonly string[] _raylibCalls =
    [
        nameof(Raylib.DrawTexturePro), nameof(Raylib.DrawRectangleRec), nameof(Raylib.DrawRectangleRounded),
        nameof(Raylib.DrawRectangleLinesEx), nameof(Raylib.DrawRectangleRoundedLinesEx), nameof(Raylib.DrawLineEx),
        nameof(Raylib.DrawCircleSector), nameof(Raylib.DrawRing), nameof(Raylib.DrawTriangle), nameof(Raylib.DrawTriangleFan),
        nameof(Raylib.SetShapesTexture), nameof(Raylib.GetShapesTexture), nameof(Raylib.GetShapesTextureRectangle),
        nameof(Raylib.LoadImageFromTexture), nameof(Raylib.UnloadImage),
        nameof(Raylib.BeginScissorMode), nameof(Raylib.EndScissorMode), nameof(Raylib.BeginTextureMode), nameof(Raylib.EndTextureMode),
        nameof(Raylib.LoadTextureFromImage), nameof(Raylib.UpdateTextureRec), nameof(Raylib.SetTextureFilter),
        nameof(Raylib.SetTextureWrap), nameof(Raylib.GenTextureMipmaps), nameof(Raylib.UnloadTexture), nameof(Raylib.UnloadRenderTexture),
        nameof(Raylib.PlaySound), nameof(Raylib.StopSound), nameof(Raylib.SetSoundVolume), nameof(Raylib.IsSoundPlaying),
        nameof(Raylib.LoadSoundAlias), nameof(Raylib.UnloadSoundAlias), nameof(Raylib.LoadSoundFromWave), nameof(Raylib.UnloadSound),
        nameof(Raylib.PlayMusicStream), nameof(Raylib.StopMusicStream), nameof(Raylib.UpdateMusicStream), nameof(Raylib.SetMusicVolume),
        nameof(Raylib.IsMusicStreamPlaying), nameof(Raylib.LoadMusicStreamFromMemory), nameof(Raylib.UnloadMusicStream),
    ];

    private static readonly string[] _rlglCalls =
    [
        nameof(Rlgl.SetTexture), nameof(Rlgl.Begin), nameof(Rlgl.End), nameof(Rlgl.Vertex2f), nameof(Rlgl.TexCoord2f),
        nameof(Rlgl.Color4ub), nameof(Rlgl.DrawRenderBatchActive), nameof(Rlgl.Scissor), nameof(Rlgl.EnableScissorTest),
        nameof(Rlgl.EnableColorBlend), nameof(Rlgl.DisableColorBlend), nameof(Rlgl.MatrixMode), nameof(Rlgl.LoadIdentity),
        nameof(Rlgl.Ortho), nameof(Rlgl.LoadFramebuffer), nameof(Rlgl.FramebufferAttach), nameof(Rlgl.FramebufferComplete),
        nameof(Rlgl.UnloadFramebuffer), nameof(Rlgl.LoadTexture), nameof(Rlgl.UnloadTexture),
    ];

    /// <summary>Looks up those functions now and makes their stubs, without calling them (the library need not be open).</summary>
    private static void BindLibraryCalls()
    {
        Bind(typeof(Raylib), _raylibCalls);
        Bind(typeof(Rlgl), _rlglCalls);
    }

    // Looking members up by name asks the trimmer to keep every kind of public member of the two library classes.
    private const DynamicallyAccessedMemberTypes ByName = DynamicallyAccessedMemberTypes.PublicMethods
        | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.PublicProperties
        | DynamicallyAccessedMemberTypes.PublicEvents;

    private static void Bind([DynamicallyAccessedMembers(ByName)] Type library, string[] names)
    {
        foreach (var name in names)
        {
            // By name, so only these members are looked at: every overload that calls the library.
            foreach (var member in library.GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.Static))
            {
                if (member is not MethodInfo method)
                {
                    continue;
                }
                try
                {
                    if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0)
                    {
                        Marshal.Prelink(method);
                    }
                    else
                    {
                        // The library's own wrapper around the call (an enum or a string turned into what the call takes).
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                }
                catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException
                    or BadImageFormatException or ArgumentException or InvalidOperationException or NotSupportedException)
                {
                    // Bound or compiled at its first call as usual, and told there if it fails.
                }
            }
        }
    }

    private const DynamicallyAccessedMemberTypes Code =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors;

    /// <summary>Compiles one type's own methods now, on the calling thread (the caller's start code, say).</summary>
    public static void Prepare([DynamicallyAccessedMembers(Code)] Type type)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance
            | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
            {
                continue;
            }
            try
            {
                if (method.IsVirtual)
                {
                    // The runtime compiles a virtual method here only once its entry point exists; without
                    // this every interface method (the renderer's drawing calls) waited for its first call.
                    _ = method.MethodHandle.GetFunctionPointer();
                }
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
            {
                // Compiled on first call as usual.
            }
        }
    }
}
