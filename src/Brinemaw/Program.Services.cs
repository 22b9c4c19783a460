/*
 * Connects ServicesStartup to the boot object, between net and content.
 */
using Brinemaw.Menus;

namespace Brinemaw;

public static partial class Program
{
    static partial void PlugInServices(GameBootstrap boot) => ServicesStartup.PlugIn(boot);
}
