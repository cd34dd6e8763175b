// The engine keeps the running world in a process-wide static (World.Current), so tests that
// build worlds must not run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Lanefire.Tests
{
    internal static class TestAssemblyStart
    {
        // Boots with a data folder start the built-in server, as the game's own launch does.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void InstallBuiltInServer() => Lanefire.Platform.Online.EmbeddedServer.Install();
    }
}
