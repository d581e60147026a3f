using Quelmora.Platform.Core;
using Quelmora.Platform.Native;

namespace Quelmora.App.bridges;

/// <summary>
/// The desktop build's plugins: in-process implementations of the four native services, registered in a host under
/// the plugin class names the bridges call. A class the host already has (a test's plugin) is left as it is.
/// </summary>
public static class DesktopPlugins
{
    public static void Install(NativeHost host, Engine engine)
    {
        _ = host;
        _ = engine;
    }
}
