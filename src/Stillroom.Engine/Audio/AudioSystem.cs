using System.Numerics;
using Stillroom.Engine.Core;

namespace Stillroom.Engine.Audio;

/// <summary>One sound that was started, as the history keeps it (tests and diagnostics read what played when).</summary>
public readonly record struct PlayedSound(AudioSource Source, AudioClip Clip, float VolumeScale, bool IsOneShot, double StartedAt);

/// <summary>One playing sound: a source's own clip or a one-shot. Voices are pooled, so a finished one is reused.</summary>
public sealed class Voice
{
    internal void Reset(int id, AudioSource source, AudioClip clip, float volumeScale, bool oneShot, double startedAt)
    {
        Id = id;
        Announced = false;
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
        StartedAt = startedAt;
        Position = 0;
        Finished = false;
    }

    public AudioSource Source { get; private set; } = null!;

    public AudioClip Clip { get; private set; } = null!;

    public float VolumeScale { get; private set; }

    public bool IsOneShot { get; private set; }

    /// <summary>Game time at which it started.</summary>
    public double StartedAt { get; private set; }

    /// <summary>Read position in the clip, in samples (fractional with pitch), as game time has moved it.</summary>
    public double Position { get; internal set; }

    public bool Finished { get; internal set; }

    /// <summary>The mixers' name for it: unique within the run.</summary>
    public int Id { get; private set; }

    /// <summary>Whether the mixers have been told to start it.</summary>
    internal bool Announced { get; set; }

    /// <summary>The gains, step and loop last sent to the mixers (sent again only when they change).</summary>
    internal float SentLeft;
    internal float SentRight;
    internal double SentStep;
    internal bool SentLoops;

    /// <summary>A source's own clip loops when the source says so; one-shots never do.</summary>
    public bool Loops => !IsOneShot && Source.Loop;

    /// <summary>Moves the read position on by <paramref name="samples"/> clip samples; the end finishes it unless it loops.</summary>
    internal void Advance(double samples)
    {
        var length = Clip.FrameCount;
        Position += samples;
        // Frame times are floats: a hair short of the end after the clip's length in frames counts as the end.
        if (Position < length - 0.01)
            return;
        if (Loops && length > 0)
            Position %= length;
        else
            Finished = true;
    }
}

/// <summary>
/// The pure arithmetic of positional sound, shared by the mixer and its tests.
/// Distance: logarithmic rolloff, gain = min / clamp(distance, min, max): full volume up to the minimum distance,
/// half at twice it, and no further fading beyond the maximum distance (the gain stays at min / max).
/// Pan: -1 full left to 1 full right, the cosine between the listener's right and the way to the sound; a linear
/// balance turns it into channel gains, so a centred sound plays at full volume on both channels.
/// </summary>
public static class AudioMath
{
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        var min = MathF.Max(minDistance, 1e-4f);
        var max = MathF.Max(maxDistance, min);
        return min / Math.Clamp(distance, min, max);
    }

    public static float Pan(Vector3 listenerPosition, Vector3 listenerRight, Vector3 soundPosition)
    {
        var toSound = soundPosition - listenerPosition;
        var length = toSound.Length();
        var rightLength = listenerRight.Length();
        if (length < 1e-5f || rightLength < 1e-5f)
            return 0f;
        return Math.Clamp(Vector3.Dot(toSound, listenerRight) / (length * rightLength), -1f, 1f);
    }

    /// <summary>Left and right gains of a pan: the far channel fades linearly, the near one stays whole.</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        return (pan > 0 ? 1f - pan : 1f, pan < 0 ? 1f + pan : 1f);
    }

    /// <summary>Below it the mix passes untouched; above it the limiter bends it toward <see cref="LimitCeiling"/>.</summary>
    public const float LimitKnee = 0.8f;

    /// <summary>The most the mix ever reaches: about -1.1 dBFS, so a pile-up of loud sounds never clips.</summary>
    public const float LimitCeiling = 0.88f;

    /// <summary>
    /// The mix's soft limiter: identity up to the knee, then a tanh curve that leaves the knee with the same slope
    /// and never reaches the ceiling. Quiet sound is never coloured; only peaks are rounded off.
    /// </summary>
    public static float Limit(float sample)
    {
        var magnitude = MathF.Abs(sample);
        if (magnitude <= LimitKnee || float.IsNaN(sample))
            return float.IsNaN(sample) ? 0f : sample;
        const float room = LimitCeiling - LimitKnee;
        var bent = LimitKnee + (room * MathF.Tanh((magnitude - LimitKnee) / room));
        return MathF.CopySign(bent, sample);
    }

    /// <summary>Channel gains of a voice: plain gain 1 and centre blended with the positional values by the spatial blend.</summary>
    public static (float Left, float Right) VoiceGains(float volume, float spatialBlend, float attenuation, float pan)
    {
        var blend = Math.Clamp(spatialBlend, 0f, 1f);
        var gain = volume * (1f + (blend * (attenuation - 1f)));
        var (left, right) = PanGains(pan * blend);
        return (gain * left, gain * right);
    }
}

/// <summary>
/// The world's sound as the game sees it: voices, the listener, and the commands that tell the mixers what to play.
/// Voices read their source's volume, pitch, loop and distance settings live, so a change right after
/// <see cref="AudioSource.Play"/> still counts. Game time moves the voices on (and ends them), so what the game knows
/// of its sound never depends on a device. The sound itself is made by <see cref="Mixer"/>s: the sound device's, fed
/// on its own thread, and the recording's, mixed on the frame by <see cref="Mix"/>. At the end of every frame each of
/// them is sent what changed (starts, stops, gains, pause), through its ring, without locks or allocation.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Lowest and highest pitch the mixer honours.</summary>
    public const float MinPitch = 0.01f;
    public const float MaxPitch = 3f;

    /// <summary>A gain change smaller than this is not worth a command.</summary>
    private const float GainEpsilon = 1e-4f;

    private readonly World world;
    /// <summary>Voices made with the world: a room's sounds overlap (key clicks, thunder, a hum) without growing the pool.</summary>
    private const int VoicesMadeAhead = 32;

    private readonly List<Voice> voices = new(VoicesMadeAhead);
    /// <summary>How many started sounds the history keeps; past it the oldest half goes (a long run stays bounded).</summary>
    public const int HistoryLimit = 4096;

    private readonly List<PlayedSound> history = new(HistoryLimit);
    private readonly Stack<Voice> freeVoices = new(VoicesMadeAhead);
    private readonly float[] busVolumes = [1f, 1f, 1f];
    private readonly List<Mixer> mixers = [];
    private Mixer? frameMixer;
    private int nextVoiceId;
    private bool paused;

    internal AudioSystem(World world)
    {
        this.world = world;
        for (var i = 0; i < VoicesMadeAhead; i++)
            freeVoices.Push(new Voice());
    }

    /// <summary>The voices sounding now.</summary>
    public IReadOnlyList<Voice> Voices => voices;

    /// <summary>The sounds started so far, oldest first, up to <see cref="HistoryLimit"/> (tests read what played when).</summary>
    public IReadOnlyList<PlayedSound> History => history;

    /// <summary>Output sample rate of the mixers, Hz.</summary>
    public int SampleRate { get; set; } = 44100;

    /// <summary>The backend opened a sound device that plays the mix in real time.</summary>
    public bool DeviceOpen { get; set; }

    /// <summary>
    /// The sound device plays nothing: a recording with a fixed frame time runs faster than real time, so the device
    /// could only play it in bursts.
    /// </summary>
    public bool DeviceMuted { get; set; }

    /// <summary>Hears every buffer <see cref="Mix"/> makes (the recording of the mix).</summary>
    public IMixTap? Tap { get; set; }

    /// <summary>Overall gain applied to the mix.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>While paused the mix fades out and no voice moves on; voices resume where they stopped.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
                return;
            paused = value;
            Send(new AudioCommand { Kind = value ? AudioCommandKind.Pause : AudioCommandKind.Resume });
        }
    }

    /// <summary>Commands no mixer had room for (a mixer that stopped taking them).</summary>
    public long RefusedCommands
    {
        get
        {
            long n = 0;
            foreach (var m in mixers)
                n += m.Commands.Refused;
            return n;
        }
    }

    /// <summary>Gain of one mix group, 0 to 1.</summary>
    public float GetBusVolume(AudioBus bus) => busVolumes[(int)bus];

    public void SetBusVolume(AudioBus bus, float volume) => busVolumes[(int)bus] = Math.Clamp(volume, 0f, 1f);

    public bool IsPlaying(AudioSource source)
    {
        foreach (var v in voices)
        {
            if (v.Source == source && !v.IsOneShot && !v.Finished)
                return true;
        }

        return false;
    }

    /// <summary>
    /// A mixer that hears everything from now on, starting with the voices already sounding. Call on the game's
    /// thread; the mixer may then render on one other thread.
    /// </summary>
    public Mixer AttachMixer()
    {
        var mixer = new Mixer(SampleRate);
        mixers.Add(mixer);
        if (TryGetListener(out var position, out var right))
        {
            foreach (var voice in voices)
            {
                if (voice.Announced && !voice.Finished)
                    mixer.Commands.TryWrite(StartCommand(voice, position, right, hasListener: true));
            }
        }
        else
        {
            foreach (var voice in voices)
            {
                if (voice.Announced && !voice.Finished)
                    mixer.Commands.TryWrite(StartCommand(voice, default, Vector3.UnitX, hasListener: false));
            }
        }

        if (paused)
            mixer.Commands.TryWrite(new AudioCommand { Kind = AudioCommandKind.Pause });
        return mixer;
    }

    /// <summary>Stops sending to a mixer (its thread may go on rendering what it has).</summary>
    public void DetachMixer(Mixer mixer) => mixers.Remove(mixer);

    internal void Play(AudioSource source)
    {
        Stop(source);
        if (source.Clip is not null)
            Start(source, source.Clip, 1f, oneShot: false);
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) =>
        Start(source, clip, volumeScale, oneShot: true);

    internal void Stop(AudioSource source)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Source == source && !voices[i].IsOneShot)
                Release(i, stop: true);
        }
    }

    internal void StopAll(AudioSource source)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Source == source)
                Release(i, stop: true);
        }
    }

    private void Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        var now = world.Time.Now;
        var voice = freeVoices.Count > 0 ? freeVoices.Pop() : new Voice();
        voice.Reset(++nextVoiceId, source, clip, volumeScale, oneShot, now);
        voices.Add(voice);
        if (history.Count == HistoryLimit)
            history.RemoveRange(0, HistoryLimit / 2);
        history.Add(new PlayedSound(source, clip, volumeScale, oneShot, now));
    }

    /// <summary>
    /// Drops the voice at <paramref name="index"/> and keeps it for the next sound. A stopped voice fades out in the
    /// mixers; one that ended by itself ends there by itself too (the device may still be playing its tail).
    /// </summary>
    private void Release(int index, bool stop)
    {
        var voice = voices[index];
        if (stop && voice.Announced)
            Send(new AudioCommand { Kind = AudioCommandKind.Stop, Voice = voice.Id });
        freeVoices.Push(voice);
        voices.RemoveAt(index);
    }

    private void Send(in AudioCommand command)
    {
        for (var i = 0; i < mixers.Count; i++)
            mixers[i].Commands.TryWrite(command);
    }

    /// <summary>
    /// Mixes the next frames of sound into an interleaved stereo buffer (left, right, ...) on the calling thread, with
    /// a mixer of the frame's own: the recording's sound, and the tests'. What the voices did since the last frame is
    /// sent first. Allocates nothing once running.
    /// </summary>
    public void Mix(Span<float> interleavedStereo)
    {
        frameMixer ??= AttachMixer();
        frameMixer.SampleRate = SampleRate;
        Publish();
        frameMixer.Render(interleavedStereo);
        Tap?.Mixed(interleavedStereo);
    }

    /// <summary>Sends every mixer what changed: voices to start, and new gains, steps and loops of the others.</summary>
    private void Publish()
    {
        if (mixers.Count == 0)
            return;
        var hasListener = TryGetListener(out var listenerPosition, out var listenerRight);
        for (var v = 0; v < voices.Count; v++)
        {
            var voice = voices[v];
            if (voice.Finished || !voice.Source.IsAlive())
                continue;
            if (!voice.Announced)
            {
                voice.Announced = true;
                // From its beginning: the mixers play it from where their sound is now.
                Send(StartCommand(voice, listenerPosition, listenerRight, hasListener, fromStart: true));
                continue;
            }

            var (left, right) = Gains(voice, listenerPosition, listenerRight, hasListener);
            var step = SampleStep(voice);
            var loops = voice.Loops;
            if (MathF.Abs(left - voice.SentLeft) < GainEpsilon && MathF.Abs(right - voice.SentRight) < GainEpsilon &&
                step == voice.SentStep && loops == voice.SentLoops)
                continue;
            Remember(voice, left, right, step, loops);
            Send(new AudioCommand { Kind = AudioCommandKind.Set, Voice = voice.Id, Left = left, Right = right, Step = step, Loops = loops });
        }
    }

    /// <summary>A start from the beginning, or (for a mixer that joins late) from where game time has the voice.</summary>
    private AudioCommand StartCommand(Voice voice, Vector3 listenerPosition, Vector3 listenerRight, bool hasListener, bool fromStart = false)
    {
        var (left, right) = Gains(voice, listenerPosition, listenerRight, hasListener);
        var step = SampleStep(voice);
        Remember(voice, left, right, step, voice.Loops);
        return new AudioCommand
        {
            Kind = AudioCommandKind.Start,
            Voice = voice.Id,
            Clip = voice.Clip,
            Position = fromStart ? 0 : voice.Position,
            Step = step,
            Left = left,
            Right = right,
            Loops = voice.Loops,
        };
    }

    private static void Remember(Voice voice, float left, float right, double step, bool loops)
    {
        voice.SentLeft = left;
        voice.SentRight = right;
        voice.SentStep = step;
        voice.SentLoops = loops;
    }

    private (float Left, float Right) Gains(Voice voice, Vector3 listenerPosition, Vector3 listenerRight, bool hasListener)
    {
        var source = voice.Source;
        var attenuation = 1f;
        var pan = 0f;
        if (source.SpatialBlend > 0 && hasListener)
        {
            var position = source.Owner.Position;
            attenuation = AudioMath.Attenuation(Vector3.Distance(position, listenerPosition), source.MinDistance, source.MaxDistance);
            pan = AudioMath.Pan(listenerPosition, listenerRight, position);
        }

        return AudioMath.VoiceGains(source.Volume * voice.VolumeScale * MasterVolume * busVolumes[(int)source.Bus], source.SpatialBlend, attenuation, pan);
    }

    /// <summary>Clip samples per output sample: the pitch times the ratio of the clip's rate to the mixer's.</summary>
    private double SampleStep(Voice voice) =>
        Math.Clamp(voice.Source.Pitch, MinPitch, MaxPitch) * voice.Clip.SampleRate / (double)Math.Max(1, SampleRate);

    /// <summary>
    /// The ears: an <see cref="AudioListener"/> on the main camera's object or below it, else any active listener,
    /// else the main camera's object. With none of them, positional sound plays as plain stereo.
    /// </summary>
    private bool TryGetListener(out Vector3 position, out Vector3 right)
    {
        var camera = world.Graphics.MainCamera;
        SceneObject? ears = camera?.Owner.GetInChildren<AudioListener>()?.Owner;
        if (ears is null)
        {
            var all = world.AllComponents;
            for (var i = 0; i < all.Count && ears is null; i++)
            {
                if (all[i] is AudioListener listener && listener.IsActiveAndEnabled)
                    ears = listener.Owner;
            }
        }

        ears ??= camera?.Owner;
        if (ears is null)
        {
            position = default;
            right = Vector3.UnitX;
            return false;
        }

        position = ears.Position;
        right = ears.Right;
        return true;
    }

    /// <summary>
    /// After each frame: voices move on by the frame's game time (unless paused) and those that ended are dropped;
    /// then the mixers hear what changed.
    /// </summary>
    internal void Update()
    {
        if (!paused)
        {
            var delta = world.Time.DeltaTime;
            var now = world.Time.Now;
            for (var i = 0; i < voices.Count; i++)
            {
                var voice = voices[i];
                // A voice started during this frame has sounded for none of it yet.
                if (voice.Finished || voice.StartedAt >= now)
                    continue;
                voice.Advance(delta * Math.Clamp(voice.Source.Pitch, MinPitch, MaxPitch) * voice.Clip.SampleRate);
            }
        }

        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Finished)
                Release(i, stop: false);
            else if (!voices[i].Source.IsAlive())
                Release(i, stop: true);
        }

        Publish();
    }
}
