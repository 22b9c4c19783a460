using System.Reflection;

namespace Brinemaw.Engine.MonoGame;

/// <summary>
/// Hands the drawing queued so far to the GL driver without waiting for it. A software driver (llvmpipe)
/// only starts rasterising when the target changes or the frame is shown; flushed after the cameras, it fills
/// the world's pixels on its own threads while this one still builds the interface. MonoGame keeps its GL
/// entry points to itself, so the flush is looked up once; where it cannot be found nothing is flushed early.
/// </summary>
internal static class DeviceFlush
{
    static readonly Action? Flush = Find();

    static Action? Find()
    {
        try
        {
            var gl = typeof(Microsoft.Xna.Framework.Graphics.GraphicsDevice).Assembly.GetType("MonoGame.OpenGL.GL");
            if (gl?.GetField("Flush", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(null) is not Delegate d) return null;
            return (Action)Delegate.CreateDelegate(typeof(Action), d, "Invoke");
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static void Now() => Flush?.Invoke();
}
