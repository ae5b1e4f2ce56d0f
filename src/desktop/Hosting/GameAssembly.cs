using System.Reflection;

namespace Slingline.Desktop.Hosting;

/// <summary>The game's assembly: its components may appear in scenes, its edit operations and autoplayer are found here.</summary>
internal static class GameAssembly
{
    public static Assembly Load() => Assembly.Load(new AssemblyName("Slingline.Game"));
}
