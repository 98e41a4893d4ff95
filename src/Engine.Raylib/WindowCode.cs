using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Roarshambo.Engine.Raylib;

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
        // The engine's parts only a window start runs (a headless rehearsal does not).
        Prepare(typeof(Hosting.InputState));
        Prepare(typeof(Hosting.PoliteStop));
        Prepare(typeof(Ads.WorkerAdScheduler));
        Prepare(typeof(Services.SystemBrowser));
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
