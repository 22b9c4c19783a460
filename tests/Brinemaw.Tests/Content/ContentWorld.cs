/*
 * Builds a world that logs nothing to the console, enters it so that objects a test creates belong
 * to it, and steps it by fixed frames of 1/60 s. Disposing ends the log capture first, then leaves
 * the scope.
 */
using Brinemaw.Engine;

namespace Brinemaw.Tests.Content;

/// <summary>A headless world entered for the test's lifetime, with its log captured.</summary>
public sealed class ContentWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly World World;
    public readonly LogCapture Log;
    private readonly World.Scope _scope;

    public ContentWorld(bool drawsNothing = false)
    {
        World = new World(new WorldOptions { Name = "content-test", DataDirectory = Path.GetTempPath(), LogToConsole = false, DrawsNothing = drawsNothing });
        Log = new LogCapture(World);
        _scope = World.Enter();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(Frame);
    }

    /// <summary>
    /// Rounds a part frame up to a whole one: 0.21 s is 12.6 frames and runs 13.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public void Dispose()
    {
        Log.Dispose();
        _scope.Dispose();
    }
}
