namespace Brinemaw.Engine;

/// <summary>
/// One world's sound: its software mixer and where the mix goes. Headless (and without a device) the null
/// output lets voices run in time silently; the window host installs a device output.
/// </summary>
public sealed class AudioSystem
{
    static readonly WorldLocal<AudioSystem> Local = new(() => new AudioSystem());

    public static AudioSystem Of(World world) => Local.Get(world);
    internal static AudioSystem Current => Local.Value;

    public readonly SoftwareMixer mixer = new();
    IAudioOutput _output = new NullAudioOutput();
    double _lastPump = double.NaN;

    public IAudioOutput output { get => _output; set => _output = value ?? new NullAudioOutput(); }

    /// <summary>Whether this world's sound goes anywhere (a device); if not, nothing needs the clips' samples.</summary>
    public bool audible => _output is not NullAudioOutput;

    /// <summary>Brings the voices up to the world's unscaled time; called by the host each frame and by sources when asked.</summary>
    public void Pump(World world)
    {
        double now = world.unscaledTime;
        float dt = double.IsNaN(_lastPump) ? 0 : (float)Math.Max(0, now - _lastPump);
        _lastPump = now;
        if (dt > 0 || _output is not NullAudioOutput) _output.Pump(mixer, dt);
    }
}

/// <summary>The listener's volume for the whole world (0..1) and pause.</summary>
public sealed class AudioListener : Component
{
    public static float volume
    {
        get => AudioSystem.Current.mixer.masterVolume;
        set => AudioSystem.Current.mixer.masterVolume = Math.Clamp(value, 0, 1);
    }

    public static bool pause
    {
        get => AudioSystem.Current.mixer.paused;
        set => AudioSystem.Current.mixer.paused = value;
    }
}

/// <summary>Plays clips: one main voice (Play, Stop, loop, pitch, volume) and any number of one-shots, through a mixer group.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    float _volume = 1f, _pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    public AudioMixerGroup? outputAudioMixerGroup;
    AudioVoice? _voice;
    // the one-shots still playing, each with the generation of the mixer's voice it was given
    List<(AudioVoice voice, int generation)> _shots = new();

    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0, 1); Sync(); } }
    public float pitch { get => _pitch; set { _pitch = Math.Clamp(value, -3, 3); Sync(); } }

    void Sync()
    {
        if (_voice == null) return;
        _voice.volume = mute ? 0 : _volume; _voice.pitch = _pitch; _voice.loop = loop; _voice.group = outputAudioMixerGroup;
    }

    public bool isPlaying
    {
        get
        {
            AudioSystem.Of(world).Pump(world);
            return _voice is { finished: false, paused: false };
        }
    }

    public float time
    {
        get => _voice?.time ?? 0;
        set { if (_voice != null && clip != null) _voice.position = Math.Clamp(value, 0, clip.length) * clip.frequency; }
    }

    protected internal override void Awake()
    {
        if (playOnAwake && clip != null) Play();
    }

    public void Play()
    {
        Stop();
        if (clip == null) return;
        _voice = AudioSystem.Of(world).mixer.Play(clip, mute ? 0 : _volume, _pitch, loop, outputAudioMixerGroup);
    }

    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null) return;
        _shots.RemoveAll(static s => s.voice.finished || s.voice.generation != s.generation);
        var v = AudioSystem.Of(world).mixer.PlayShot(shot, (mute ? 0 : _volume) * volumeScale, _pitch, outputAudioMixerGroup);
        _shots.Add((v, v.generation));
    }

    public void Stop() { _voice?.Stop(); _voice = null; }
    public void Pause() { if (_voice != null) _voice.paused = true; }
    public void UnPause() { if (_voice != null) _voice.paused = false; }

    protected internal override void OnDisable()
    {
        Stop();
        foreach (var (voice, generation) in _shots)
            if (voice.generation == generation) voice.Stop();
        _shots.Clear();
    }

    internal override void ResetCopiedState() { _voice = null; _shots = new(); }
}
