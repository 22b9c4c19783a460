using Microsoft.Xna.Framework.Audio;

namespace Brinemaw.Engine.MonoGame;

/// <summary>
/// Streams the software mix to the sound device through a dynamic sound effect, keeping a few short
/// blocks queued. Without a device it falls back to the null output after one log line.
/// </summary>
public sealed class DeviceAudioOutput : IAudioOutput, IDisposable
{
    const int BlockFrames = 1024;   // about 23 ms a block
    const int QueuedBlocks = 3;
    readonly DynamicSoundEffectInstance _instance;
    readonly float[] _mix = new float[BlockFrames * 2];
    readonly byte[] _pcm = new byte[BlockFrames * 4];

    DeviceAudioOutput(DynamicSoundEffectInstance instance) { _instance = instance; }

    /// <summary>The device output, or the null output (logged once) where no device can be opened.</summary>
    public static IAudioOutput Create(Action<string> log)
    {
        try
        {
            var inst = new DynamicSoundEffectInstance(AudioSettings.OutputRate, AudioChannels.Stereo);
            inst.Play();
            return new DeviceAudioOutput(inst);
        }
        catch (Exception e)
        {
            log($"Audio: no sound device ({e.GetType().Name}: {e.Message}); sound is silent.");
            return new NullAudioOutput();
        }
    }

    public void Pump(SoftwareMixer mixer, float unscaledDeltaTime)
    {
        try
        {
            while (_instance.PendingBufferCount < QueuedBlocks)
            {
                mixer.Mix(_mix);
                for (int i = 0; i < _mix.Length; i++)
                {
                    short s = (short)(Math.Clamp(_mix[i], -1f, 1f) * 32767f);
                    _pcm[2 * i] = (byte)s; _pcm[2 * i + 1] = (byte)(s >> 8);
                }
                _instance.SubmitBuffer(_pcm);
            }
        }
        catch (Exception)
        {
            // a device lost mid-run: keep time moving so playback state stays honest
            mixer.Advance((int)(unscaledDeltaTime * AudioSettings.OutputRate));
        }
    }

    public void Dispose() => _instance.Dispose();
}
