using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;

namespace Brinemaw.WindowTests;

/// <summary>The sound path of the window host: the software mix streamed to the device (OpenAL's null device in CI).</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioOutputTests
{
    readonly ShowcaseWindow _w;
    public AudioOutputTests(ShowcaseWindow window) => _w = window;

    [SkippableFact]
    public void A_played_clip_is_pulled_through_the_device_and_finishes()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        bool nullDriver = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") == "null";
        var (outputType, source) = _w.OnGame(h =>
        {
            var go = new GameObject("Beep");
            var s = go.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.clip = Synth.ToClip("beep", Synth.Tone(Waveform.Sine, 660, 0.25f, Envelope.Pluck));
            s.Play();
            return (AudioSystem.Of(h.world).output.GetType(), s);
        });
        if (nullDriver) Assert.Equal(typeof(DeviceAudioOutput), outputType);
        Assert.True(_w.OnGame(_ => source.isPlaying), "the clip did not start");
        // a quarter-second clip is done well within two seconds of real time, whatever the frame rate
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_w.OnGame(_ => source.isPlaying))
        {
            Assert.True(DateTime.UtcNow < deadline, $"still playing at {_w.OnGame(_ => source.time):0.00} s");
            Thread.Sleep(50);
        }
        _w.OnGame(_ => World.Destroy(source.gameObject));
    }
}
