/*
 * Connects NetStartup to the boot object, after the profile step.
 */
using Brinemaw.Platform;

namespace Brinemaw;

public static partial class Program
{
    static partial void PlugInNet(GameBootstrap boot) => NetStartup.PlugIn(boot);
}
