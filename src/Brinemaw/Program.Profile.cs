/*
 * Connects ProfileStartup to the boot object, before the other plug-ins.
 */
using Brinemaw.Profile;

namespace Brinemaw;

public static partial class Program
{
    static partial void PlugInProfile(GameBootstrap boot) => ProfileStartup.PlugIn(boot);
}
