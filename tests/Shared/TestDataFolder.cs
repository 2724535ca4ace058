using System.Reflection;
using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// Keeps every test run away from the developer's real data folder: preferences, window settings and
/// caches written by tests land in a throw-away folder of this run.
/// </summary>
internal static class TestDataFolder
{
    [ModuleInitializer]
    internal static void Use()
    {
        string name = Assembly.GetExecutingAssembly().GetName().Name ?? "tests";
        string dir = Path.Combine(Path.GetTempPath(), "brindle-tests", name + "-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("BRINDLE_DATA_DIR", dir);
        Engine.Application.PersistentDataPath = dir;
    }
}
