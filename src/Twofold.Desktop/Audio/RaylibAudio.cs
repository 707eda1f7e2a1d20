using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Plays the game's synthesised clips on raylib's device. Each clip becomes one raylib sound the first
/// time it plays; each source plays through its own alias of it, so a source cuts only its own sound short.
/// Without a device every call is a no-op, announced once, and no clip is ever synthesised. A clip asked
/// for before its samples exist starts as soon as they do, unless its time has passed by then.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clipSounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly bool _ready;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public bool HasSound;
        public bool Playing;
        /// <summary>A clip asked for while its samples were still being made.</summary>
        public AudioClip? Waiting;
    }

    /// <param name="opening">The device being opened (<see cref="OpenDeviceAsync"/>), or null for no sound.</param>
    public RaylibAudio(Task<bool>? opening)
    {
        if (opening is null)
        {
            Log.Info("sound is off (--mute)");
            return;
        }
        _ready = opening.Result;
        if (!_ready) Log.Warning("no sound device could be opened; the game runs silent");
    }

    /// <summary>
    /// Opens raylib's sound device on a worker. A sound server's answer, or finding there is none, takes 15–35 ms,
    /// which the game spends opening its window meanwhile; the device is raylib's own, so any thread may open it.
    /// </summary>
    public static Task<bool> OpenDeviceAsync() => Task.Run(OpenDevice);

    private static bool OpenDevice()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    public bool Ready => _ready;

    /// <summary>
    /// Has the clips synthesised on a worker, in order, so the first frame does not wait for them;
    /// without a device, does nothing. The task is returned for tests and tools to wait on.
    /// </summary>
    public Task Prepare(IReadOnlyList<AudioClip> clips)
    {
        if (!_ready) return Task.CompletedTask;
        return Task.Run(() =>
        {
            foreach (var clip in clips) _ = clip.Samples;
        });
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        if (!_ready || clip.SampleCount == 0) return;
        if (!_voices.TryGetValue(source, out var voice)) _voices[source] = voice = new Voice();
        voice.Waiting = null;
        if (!clip.IsSynthesised)
        {
            // Starting a clip cuts the source's previous one short, even while the new one is being made.
            if (voice.HasSound) Raylib.StopSound(voice.Sound);
            voice.Playing = false;
            voice.Waiting = clip;
            clip.SynthesiseInBackground();
            return;
        }
        Start(source, voice, clip);
    }

    private void Start(AudioSource source, Voice voice, AudioClip clip)
    {
        if (voice.HasSound)
        {
            Raylib.StopSound(voice.Sound);
            if (voice.Clip != clip)
            {
                Raylib.UnloadSoundAlias(voice.Sound);
                voice.HasSound = false;
            }
        }
        if (!voice.HasSound)
        {
            voice.Sound = Raylib.LoadSoundAlias(SoundFor(clip));
            voice.Clip = clip;
            voice.HasSound = true;
        }
        Raylib.SetSoundVolume(voice.Sound, VolumeOf(source));
        Raylib.PlaySound(voice.Sound);
        voice.Playing = true;
    }

    public void Stop(AudioSource source)
    {
        if (!_ready || !_voices.TryGetValue(source, out var voice)) return;
        voice.Playing = false;
        voice.Waiting = null;
        if (voice.HasSound) Raylib.StopSound(voice.Sound);
    }

    /// <summary>Once a frame: starts clips whose samples are ready, follows volume changes, restarts looping sources, forgets destroyed ones.</summary>
    public void Update()
    {
        if (!_ready || _voices.Count == 0) return;
        List<AudioSource>? gone = null;
        foreach (var (source, voice) in _voices)
        {
            if (Component.IsGone(source))
            {
                (gone ??= new()).Add(source);
                continue;
            }
            if (voice.Waiting is { IsSynthesised: true } ready)
            {
                voice.Waiting = null;
                if (source.isPlaying) Start(source, voice, ready);
            }
            if (!voice.HasSound || !voice.Playing) continue;
            Raylib.SetSoundVolume(voice.Sound, VolumeOf(source));
            if (!Raylib.IsSoundPlaying(voice.Sound))
            {
                if (source.loop) Raylib.PlaySound(voice.Sound);
                else voice.Playing = false;
            }
        }
        if (gone is null) return;
        foreach (var s in gone)
        {
            var v = _voices[s];
            if (v.HasSound)
            {
                Raylib.StopSound(v.Sound);
                Raylib.UnloadSoundAlias(v.Sound);
            }
            _voices.Remove(s);
        }
    }

    private static float VolumeOf(AudioSource s) => s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f);

    private Sound SoundFor(AudioClip clip)
    {
        if (_clipSounds.TryGetValue(clip, out var sound)) return sound;
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // LoadSoundFromWave copies the samples into the device's buffer.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _clipSounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var v in _voices.Values)
            if (v.HasSound)
            {
                Raylib.StopSound(v.Sound);
                Raylib.UnloadSoundAlias(v.Sound);
            }
        _voices.Clear();
        foreach (var s in _clipSounds.Values) Raylib.UnloadSound(s);
        _clipSounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
