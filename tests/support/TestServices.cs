using System.Runtime.CompilerServices;
using Kestrova.Lumaret;

namespace Kestrova.Tests;

internal static class TestServices
{
    /// <summary>The game's own services are in every seam before the first test runs, whichever floor it starts on.</summary>
#pragma warning disable CA2255 // the test assembly is the host here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void OnAssemblyLoaded() => GameServices.UseGameServices();
}
