using System.Runtime.CompilerServices;

namespace Roarshambo.TestSupport;

internal static class OwnDisplayStart
{
    // Before any test or fixture reads DISPLAY.
    [ModuleInitializer]
    internal static void Start() => OwnDisplay.Use();
}
