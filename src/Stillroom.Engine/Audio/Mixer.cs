namespace Stillroom.Engine.Audio;

/// <summary>
/// Makes the sound: its own voices, fed only by the <see cref="AudioCommand"/>s in its ring, so it may run on any one
/// thread (the sound device's, or the frame's for a recording) while the game writes commands from its own.
/// It reads nothing of the game. Every change of level is ramped: a gain change over <see cref="GainRampSeconds"/>,
/// a stopped or restarted voice fades over <see cref="StopFadeSeconds"/>, pause and resume over
/// <see cref="PauseRampSeconds"/>. Allocates nothing and never throws on a command.
/// </summary>
public sealed class Mixer
{
    /// <summary>Voices it can hold at once; a start beyond them is dropped (and counted).</summary>
    public const int MaxVoices = 128;

    public const float GainRampSeconds = 0.005f;
    public const float StopFadeSeconds = 0.005f;
    public const float PauseRampSeconds = 0.015f;

    private readonly MixVoice[] voices = new MixVoice[MaxVoices];
    private float master = 1f;
    private bool paused;

    public Mixer(int sampleRate, int ringCapacity = 8192)
    {
        SampleRate = sampleRate;
        Commands = new CommandRing<AudioCommand>(ringCapacity);
    }

    /// <summary>What the game writes into (one writer: the game's thread).</summary>
    public CommandRing<AudioCommand> Commands { get; }

    /// <summary>Output sample rate, Hz: sets how many samples a ramp takes.</summary>
    public int SampleRate { get; set; }

    /// <summary>Starts dropped because every voice was taken (read on the mixing thread, or after it stopped).</summary>
    public long DroppedStarts { get; private set; }

    /// <summary>Voices sounding or fading now.</summary>
    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (ref readonly var v in voices.AsSpan())
                n += v.Active ? 1 : 0;
            return n;
        }
    }

    /// <summary>Paused and faded all the way out: it makes only silence until a resume (read on the mixing thread).</summary>
    public bool Held => paused && master <= 0f;

    /// <summary>Takes every waiting command, then mixes the next frames into an interleaved stereo buffer (limited).</summary>
    public void Render(Span<float> interleavedStereo)
    {
        Drain();
        interleavedStereo.Clear();
        var frames = interleavedStereo.Length / 2;
        if (frames == 0)
            return;
        var pauseStep = 1f / Frames(PauseRampSeconds);
        var target = paused ? 0f : 1f;
        // Held: nothing moves on until a resume.
        if (paused && master <= 0f)
            return;

        // Pausing, the voices move on only while the mix fades out: they resume from where it went silent.
        var sounding = paused ? Math.Min(frames, (int)MathF.Ceiling(master / pauseStep)) : frames;
        var fade = 1f / Frames(StopFadeSeconds);
        for (var i = 0; i < voices.Length; i++)
        {
            if (voices[i].Active)
                voices[i].MixInto(interleavedStereo, sounding, fade);
        }

        for (var f = 0; f < sounding; f++)
        {
            if (master != target)
                master = target > master ? MathF.Min(target, master + pauseStep) : MathF.Max(target, master - pauseStep);
            interleavedStereo[2 * f] = AudioMath.Limit(interleavedStereo[2 * f] * master);
            interleavedStereo[(2 * f) + 1] = AudioMath.Limit(interleavedStereo[(2 * f) + 1] * master);
        }
    }

    private float Frames(float seconds) => MathF.Max(1f, seconds * SampleRate);

    private void Drain()
    {
        var ramp = (int)Frames(GainRampSeconds);
        while (Commands.TryRead(out var command))
        {
            switch (command.Kind)
            {
                case AudioCommandKind.Start:
                    Start(in command);
                    break;
                case AudioCommandKind.Set:
                    if (Find(command.Voice) is var set and >= 0)
                        voices[set].Retarget(command.Left, command.Right, ramp, command.Step, command.Loops);
                    break;
                case AudioCommandKind.Stop:
                    if (Find(command.Voice) is var stop and >= 0)
                        voices[stop].Stopping = true;
                    break;
                case AudioCommandKind.Pause:
                    paused = true;
                    break;
                case AudioCommandKind.Resume:
                    paused = false;
                    break;
            }
        }
    }

    private void Start(in AudioCommand command)
    {
        if (command.Clip is not { FrameCount: > 0 } clip)
            return;
        for (var i = 0; i < voices.Length; i++)
        {
            if (voices[i].Active)
                continue;
            voices[i] = new MixVoice
            {
                Active = true,
                Id = command.Voice,
                Clip = clip,
                CachedFrame = -1,
                Position = command.Position,
                Step = command.Step,
                Loops = command.Loops,
                Left = command.Left,
                Right = command.Right,
                TargetLeft = command.Left,
                TargetRight = command.Right,
            };
            // Begun part-way (a device opened while the sound was on): faded in, so it does not start with a click.
            if (command.Position > 0)
            {
                voices[i].Left = voices[i].Right = 0f;
                voices[i].Retarget(command.Left, command.Right, (int)Frames(StopFadeSeconds), command.Step, command.Loops);
            }

            return;
        }

        DroppedStarts++;
    }

    private int Find(int id)
    {
        for (var i = 0; i < voices.Length; i++)
        {
            if (voices[i].Active && !voices[i].Stopping && voices[i].Id == id)
                return i;
        }

        return -1;
    }

    /// <summary>One voice as the mixer keeps it: plain data, read and written on the mixing thread only.</summary>
    private struct MixVoice
    {
        public bool Active;
        public bool Stopping;
        public bool Loops;
        public int Id;
        public AudioClip Clip;
        public double Position;
        public double Step;
        public float Left;
        public float Right;
        public float TargetLeft;
        public float TargetRight;
        private float deltaLeft;
        private float deltaRight;
        private int rampLeft;
        private float stopGain;

        // A half-rate clip's last sample read (the next frame's first, at normal pitch), so each is doubled once.
        public int CachedFrame;
        private float cachedSample;

        public void Retarget(float left, float right, int rampFrames, double step, bool loops)
        {
            TargetLeft = left;
            TargetRight = right;
            rampLeft = Math.Max(1, rampFrames);
            deltaLeft = (left - Left) / rampLeft;
            deltaRight = (right - Right) / rampLeft;
            Step = step;
            Loops = loops;
        }

        /// <summary>Adds the voice, read by linear interpolation at its step, and moves it on; a fade ends it.</summary>
        public void MixInto(Span<float> output, int frames, float fadeStep)
        {
            var clip = Clip;
            var samples = clip.Samples;
            var halfRate = clip.IsHalfRate;
            var length = clip.FrameCount;
            if (!Stopping)
                stopGain = 1f;
            for (var f = 0; f < frames; f++)
            {
                if (Position >= length)
                {
                    if (!Loops)
                    {
                        Active = false;
                        break;
                    }

                    Position %= length;
                }

                if (rampLeft > 0)
                {
                    Left += deltaLeft;
                    Right += deltaRight;
                    if (--rampLeft == 0)
                    {
                        Left = TargetLeft;
                        Right = TargetRight;
                    }
                }

                if (Stopping)
                {
                    stopGain -= fadeStep;
                    if (stopGain <= 0f)
                    {
                        Active = false;
                        break;
                    }
                }

                var index = (int)Position;
                var fraction = (float)(Position - index);
                float current, next;
                if (halfRate)
                {
                    current = index == CachedFrame ? cachedSample : clip.Read(index);
                    var following = index + 1 < length ? index + 1 : Loops ? 0 : -1;
                    next = following >= 0 ? clip.Read(following) : 0f;
                    CachedFrame = following;
                    cachedSample = next;
                }
                else
                {
                    current = samples[index];
                    next = index + 1 < length ? samples[index + 1] : Loops ? samples[0] : 0f;
                }

                var sample = (current + ((next - current) * fraction)) * stopGain;
                output[2 * f] += sample * Left;
                output[(2 * f) + 1] += sample * Right;
                Position += Step;
            }

            if (!Active)
                Clip = null!;
        }
    }
}
