using System.Numerics;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class AudioMathTests
{
    [Theory]
    [InlineData(0f, 1f, 500f, 1f)] // inside the minimum distance: full volume
    [InlineData(1f, 1f, 500f, 1f)]
    [InlineData(2f, 1f, 500f, 0.5f)] // twice the minimum: half
    [InlineData(4f, 1f, 500f, 0.25f)]
    [InlineData(3f, 2f, 5f, 2f / 3f)]
    [InlineData(5f, 2f, 5f, 0.4f)]
    [InlineData(50f, 2f, 5f, 0.4f)] // beyond the maximum: fades no further
    [InlineData(10f, 3f, 1f, 1f)] // maximum under the minimum: counts as the minimum
    [InlineData(1f, 0f, 500f, 1e-4f)] // no minimum: a tiny one
    public void Distance_attenuation_is_min_over_the_clamped_distance(float distance, float min, float max, float gain)
    {
        Assert.Equal(gain, AudioMath.Attenuation(distance, min, max), 1e-5f);
    }

    [Theory]
    [InlineData(5f, 0f, 0f, 1f)]
    [InlineData(-5f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 5f, 0f)] // straight ahead
    [InlineData(0f, 0f, -5f, 0f)] // straight behind
    [InlineData(0f, 3f, 0f, 0f)] // overhead
    [InlineData(1f, 0f, 1f, 0.70710678f)]
    [InlineData(0f, 0f, 0f, 0f)] // at the ears
    public void Pan_is_the_cosine_between_the_listeners_right_and_the_way_to_the_sound(float x, float y, float z, float pan)
    {
        Assert.Equal(pan, AudioMath.Pan(Vector3.Zero, Vector3.UnitX, new Vector3(x, y, z)), 1e-5f);
    }

    [Fact]
    public void Pan_follows_the_listeners_turn_and_place()
    {
        // A listener turned to face +x has its right along -z.
        Assert.Equal(1f, AudioMath.Pan(new Vector3(10, 0, 10), -Vector3.UnitZ, new Vector3(10, 0, 4)), 1e-5f);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    [InlineData(3f, 0f, 1f)] // out of range: clamped
    public void Pan_gains_fade_the_far_channel_and_keep_the_near_one_whole(float pan, float left, float right)
    {
        var (l, r) = AudioMath.PanGains(pan);
        Assert.Equal(left, l, 1e-6f);
        Assert.Equal(right, r, 1e-6f);
    }

    [Theory]
    [InlineData(1f, 0f, 0.25f, 1f, 1f, 1f)] // plain stereo ignores distance and pan
    [InlineData(1f, 1f, 0.25f, 1f, 0f, 0.25f)] // fully positional: attenuated, panned right
    [InlineData(0.8f, 0.5f, 0.5f, -1f, 0.6f, 0.3f)] // half blend: gain 0.75, pan -0.5
    public void Voice_gains_blend_plain_and_positional_sound_by_the_spatial_blend(float volume, float blend, float attenuation, float pan, float left, float right)
    {
        var (l, r) = AudioMath.VoiceGains(volume, blend, attenuation, pan);
        Assert.Equal(left, l, 1e-5f);
        Assert.Equal(right, r, 1e-5f);
    }
}

public class AudioSystemTests
{
    private static AudioClip Constant(float value, int samples, int rate = 1000) =>
        new("constant", Enumerable.Repeat(value, samples).ToArray(), rate);

    private static (TestWorld Test, AudioSource Source) Scene(AudioClip clip, float frameTime = 0.02f)
    {
        var test = new TestWorld(frameTime);
        var source = test.World.CreateObject("speaker").Add(new AudioSource { Clip = clip });
        test.World.Audio.SampleRate = 1000;
        test.Step();
        return (test, source);
    }

    [Theory]
    [InlineData(1f, false, 5)] // 0.1 s clip in frames of 0.02 s
    [InlineData(2f, false, 3)] // twice the pitch: half the time (rounded up to whole frames)
    [InlineData(0.5f, false, 10)]
    public void Without_a_device_a_voice_ends_after_its_clip_length_of_game_time(float pitch, bool loop, int frames)
    {
        var (test, source) = Scene(Constant(0.5f, 100));
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        Assert.True(source.IsPlaying);
        test.Step(frames);
        Assert.False(source.IsPlaying);
        Assert.Empty(test.World.Audio.Voices);
        Assert.Single(test.World.Audio.History);
    }

    [Fact]
    public void A_long_run_of_one_shots_reuses_its_voices_and_keeps_a_bounded_history()
    {
        var (test, source) = Scene(Constant(0.5f, 100));
        var clip = Constant(0.25f, 50);
        for (var i = 0; i < AudioSystem.HistoryLimit + 100; i++)
        {
            source.PlayOneShot(clip, volumeScale: i);
            test.Step();
        }

        var history = test.World.Audio.History;
        Assert.InRange(history.Count, 1, AudioSystem.HistoryLimit);
        Assert.Equal(AudioSystem.HistoryLimit + 99, history[^1].VolumeScale);
        // Short one-shots end within a few frames and hand their voices on: the set sounding stays small.
        Assert.True(test.World.Audio.Voices.Count <= 2);
        var played = test.World.Audio.Voices[^1];
        Assert.Equal(AudioSystem.HistoryLimit + 99, played.VolumeScale);
        Assert.Equal(0.25f, played.Clip.Samples[0]);
    }

    [Fact]
    public void A_voice_started_in_a_frame_plays_the_whole_clip_length_and_a_looping_one_goes_on()
    {
        var (test, source) = Scene(Constant(0.5f, 100));
        source.Play();
        test.Step(4);
        Assert.True(source.IsPlaying);
        test.Step();
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        test.Step(50);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_sound_over_the_clip_are_not_stopped_by_it_and_end_with_their_source()
    {
        var (test, source) = Scene(Constant(0.5f, 1000));
        source.Play();
        source.PlayOneShot(Constant(0.2f, 1000), 0.5f);
        Assert.Equal(2, test.World.Audio.Voices.Count);
        source.Stop();
        Assert.Single(test.World.Audio.Voices);
        Assert.True(test.World.Audio.Voices[0].IsOneShot);
        test.World.Destroy(source.Owner);
        test.Step();
        Assert.Empty(test.World.Audio.Voices);
    }

    [Fact]
    public void The_mixer_applies_volume_and_ends_a_voice_at_its_clip_end()
    {
        var (test, source) = Scene(Constant(0.5f, 10));
        source.Volume = 0.5f;
        source.Play();
        var buffer = new float[2 * 16];
        test.World.Audio.Mix(buffer);
        for (var f = 0; f < 10; f++)
        {
            Assert.Equal(0.25f, buffer[2 * f], 1e-6f);
            Assert.Equal(0.25f, buffer[(2 * f) + 1], 1e-6f);
        }

        Assert.All(buffer[20..], s => Assert.Equal(0f, s));
        test.Step(); // game time, not the mixer, says when it ended
        Assert.False(source.IsPlaying);
        Assert.Empty(test.World.Audio.Voices);
    }

    [Fact]
    public void The_mixer_resamples_by_linear_interpolation_at_the_pitch_and_the_rate_ratio()
    {
        // Kept under the limiter's knee, so what comes out is the interpolation alone.
        var clip = new AudioClip("ramp", [0f, 0.5f, 0f, -0.5f], 1000);
        var (test, source) = Scene(clip);
        source.Pitch = 0.5f;
        source.Play();
        var buffer = new float[2 * 6];
        test.World.Audio.Mix(buffer);
        float[] left = [buffer[0], buffer[2], buffer[4], buffer[6], buffer[8], buffer[10]];
        Assert.Equal([0f, 0.25f, 0.5f, 0.25f, 0f, -0.25f], left);

        source.Stop();
        test.World.Audio.Mix(new float[2 * 100]); // the stopped voice fades away
        test.World.Audio.SampleRate = 500; // the clip at twice the mixer's rate: every other sample
        var other = test.World.CreateObject("other").Add(new AudioSource { Clip = new AudioClip("steps", [0.1f, 0.2f, 0.3f, 0.4f], 1000) });
        other.Play();
        test.World.Audio.Mix(buffer);
        Assert.Equal([0.1f, 0.3f, 0f, 0f, 0f, 0f], new[] { buffer[0], buffer[2], buffer[4], buffer[6], buffer[8], buffer[10] });
    }

    [Fact]
    public void A_looping_voice_wraps_in_the_mixer()
    {
        var clip = new AudioClip("steps", [0.1f, 0.2f, 0.3f], 1000);
        var (test, source) = Scene(clip);
        source.Loop = true;
        source.Play();
        var buffer = new float[2 * 7];
        test.World.Audio.Mix(buffer);
        float[] expected = [0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f];
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], buffer[2 * i], 1e-6f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_positional_voice_is_attenuated_and_panned_from_the_main_camera_and_follows_changes_made_after_play()
    {
        var (test, source) = Scene(Constant(0.8f, 1000));
        test.World.CreateObject("camera").Add(new Camera()); // at the origin, facing +z: right is +x
        source.Owner.Position = new Vector3(4, 0, 0);
        source.Play();
        source.SpatialBlend = 1f; // set after play, as a one-off sound's maker does
        source.MinDistance = 2f;
        var buffer = new float[2 * 4];
        test.World.Audio.Mix(buffer);
        Assert.Equal(0f, buffer[0], 1e-6f);
        Assert.Equal(0.4f, buffer[1], 1e-6f);

        source.Owner.Position = new Vector3(0, 0, -1); // behind, within the minimum distance
        buffer = new float[2 * 16];
        test.World.Audio.Mix(buffer);
        // Ramped to the new gains within a few milliseconds, never jumped.
        Assert.InRange(buffer[0], 0.05f, 0.3f);
        Assert.Equal(0.8f, buffer[^2], 1e-6f);
        Assert.Equal(0.8f, buffer[^1], 1e-6f);
    }

    [Fact]
    public void An_audio_listener_on_the_camera_rig_places_the_ears()
    {
        var (test, source) = Scene(Constant(1f, 1000));
        var camera = test.World.CreateObject("camera").Add(new Camera());
        var ears = test.World.CreateObject("ears", camera.Owner);
        ears.LocalPosition = new Vector3(10, 0, 0);
        ears.Add(new AudioListener());
        source.SpatialBlend = 1f;
        source.Owner.Position = new Vector3(8, 0, 0); // 2 to the left of the ears, 8 to the right of the camera
        source.Play();
        var buffer = new float[2];
        test.World.Audio.Mix(buffer);
        Assert.Equal(0.5f, buffer[0], 1e-6f);
        Assert.Equal(0f, buffer[1], 1e-6f);
    }

    [Fact]
    public void A_mixer_fed_through_its_ring_goes_on_sounding_through_a_long_frame_and_ends_on_its_own()
    {
        var (test, source) = Scene(Constant(0.5f, 100));
        var device = test.World.Audio.AttachMixer();
        source.Loop = true;
        source.Play();
        test.Step();
        // A quarter second in which the game sends nothing: the loop goes on.
        var buffer = new float[2 * 250];
        device.Render(buffer);
        Assert.All(buffer, s => Assert.Equal(0.5f, s, 1e-6f));
        source.Loop = false;
        test.Step();
        device.Render(buffer);
        Assert.Equal(0, device.ActiveVoices);
        Assert.Equal(0f, buffer[^1]);
    }

    [Fact]
    public void Commands_cross_from_the_game_thread_to_the_mixing_thread_in_order_and_none_is_lost()
    {
        var ring = new CommandRing<AudioCommand>(64);
        const int Count = 200_000;
        var seen = new List<int>(Count);
        var reader = new Thread(() =>
        {
            while (seen.Count < Count)
            {
                if (ring.TryRead(out var c))
                    seen.Add(c.Voice);
                else
                    Thread.Yield();
            }
        });
        reader.Start();
        for (var i = 0; i < Count; i++)
        {
            while (!ring.TryWrite(new AudioCommand { Voice = i }))
                Thread.Yield();
        }

        Assert.True(reader.Join(TimeSpan.FromMinutes(2)), "the reader hung");
        Assert.Equal(Enumerable.Range(0, Count), seen);
        Assert.True(ring.Refused > 0, "a 64-slot ring never filled");
    }

    [Fact]
    public void A_restarted_sound_cross_fades_from_the_old_voice()
    {
        var (test, source) = Scene(Constant(0.5f, 1000));
        var device = test.World.Audio.AttachMixer();
        source.Play();
        test.Step();
        var buffer = new float[2 * 10];
        device.Render(buffer);
        source.Play(); // from its beginning again
        test.Step();
        buffer = new float[2 * 20];
        device.Render(buffer);
        // The old voice fades out under the new one: the sum rises from 1 to 0.5 smoothly instead of doubling at once.
        Assert.Equal(2, test.World.Audio.History.Count);
        Assert.InRange(buffer[0], 0.5f, 1f);
        Assert.Equal(0.5f, buffer[^2], 1e-6f);
        for (var f = 1; f < 20; f++)
            Assert.True(buffer[2 * f] <= buffer[2 * (f - 1)] + 1e-6f);
    }

    [Fact]
    public void Headless_frames_with_sounding_voices_allocate_nothing()
    {
        var (test, source) = Scene(Constant(0.3f, 100000));
        test.World.CreateObject("camera").Add(new Camera());
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Constant(0.1f, 100000));
        test.Step(3);
        Assert.Equal(0, AllocationMeter.SteadyBytes(() => test.Step(100)));
        Assert.Equal(2, test.World.Audio.Voices.Count);
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        var (test, source) = Scene(Constant(0.3f, 1000));
        test.World.CreateObject("camera").Add(new Camera());
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.Play();
        source.PlayOneShot(Constant(0.1f, 1000));
        var buffer = new float[2 * 256];
        test.World.Audio.Mix(buffer);
        Assert.Equal(0, AllocationMeter.SteadyBytes(() =>
        {
            for (var i = 0; i < 50; i++)
                test.World.Audio.Mix(buffer);
        }));
    }
}

public class LateClipTests
{
    [Theory]
    [InlineData(false)] // nobody prepared it: the first use makes it on the spot
    [InlineData(true)] // prepared: made on a worker, and a use meanwhile waits for that one
    public void A_late_clip_is_made_once_whoever_asks_first_and_is_nothing_played_before(bool prepare)
    {
        var makes = 0;
        var clip = new AudioClip("long", new float[64]);
        using var release = new ManualResetEventSlim(false);
        var late = new LateClip("long", () =>
        {
            Interlocked.Increment(ref makes);
            release.Wait(TimeSpan.FromSeconds(60)); // a hang guard only
            return clip;
        });
        Assert.False(late.Is(clip));
        Assert.False(late.Is(null));
        if (prepare)
        {
            late.Prepare();
            late.Prepare();
        }

        Assert.False(late.IsReady);
        release.Set();
        Assert.Same(clip, late.Clip);
        Assert.Same(clip, late.Clip);
        Assert.True(late.IsReady && late.Is(clip));
        Assert.False(late.Is(new AudioClip("other", new float[64])));
        late.Prepare();
        Assert.Equal(1, Volatile.Read(ref makes));
    }

    [Fact]
    public void A_clip_that_exists_is_a_ready_late_clip()
    {
        var clip = new AudioClip("short", new float[8]);
        LateClip late = clip;
        Assert.True(late.IsReady);
        Assert.Equal("short", late.Name);
        Assert.True(late.Is(clip));
    }
}

public class HalfRateClipTests
{
    // A sound with a click and a few tones, 0.1 s at 22.05 kHz: enough to show the filter's edges and its seam.
    private static float[] Sound()
    {
        var s = new float[2205];
        for (var i = 0; i < s.Length; i++)
            s[i] = (0.4f * MathF.Sin(i * 0.07f)) + (0.2f * MathF.Sin(i * 1.3f)) + (i == 700 ? 0.5f : 0f);
        return s;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_half_rate_clip_plays_the_doubled_signal_at_its_peak_within_16_bits_in_a_quarter_of_the_memory(bool seamless)
    {
        var made = Sound();
        var clip = AudioClip.HalfRate("low", made, 22050, 0.85f, seamless);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(2 * made.Length, clip.FrameCount);
        Assert.Equal(0.1f, clip.Length, 1e-6f);
        Assert.Equal(made.Length * sizeof(short), clip.SampleBytes);
        Assert.Empty(clip.Samples);

        var doubled = Upsampler.Double(made, seamless);
        var peak = MathF.Abs(doubled.MaxBy(MathF.Abs));
        Assert.Equal(peak, Upsampler.Peak<float>(made, seamless));
        var played = clip.Played();
        Assert.Equal(0.85f, played.Max(MathF.Abs), 1e-6f);
        // 16-bit steps of the loudest made sample, through a filter whose taps sum to one: a few steps at most.
        for (var i = 0; i < played.Length; i++)
            Assert.Equal(doubled[i] * 0.85f / peak, played[i], 2e-4f);
    }

    /// <summary>
    /// What a mixer makes of a half-rate clip, against the same clip doubled ahead of time: the same samples, bit for
    /// bit, at normal pitch and off it, looping across the seam or ending, and through a stop's fade.
    /// </summary>
    [Theory]
    [InlineData(1.0, false, false)]
    [InlineData(1.0, true, false)]
    [InlineData(0.73, true, false)]
    [InlineData(1.61, false, false)]
    [InlineData(1.0, true, true)]
    public void A_mixer_reads_a_half_rate_clip_as_if_it_had_been_doubled_ahead(double step, bool loops, bool stopMidway)
    {
        var half = AudioClip.HalfRate("low", Sound(), 22050, 0.9f, seamless: loops);
        Assert.True(half.IsHalfRate);
        var ahead = new AudioClip("low", half.Played(), 44100);
        Assert.Equal(Mix(ahead, step, loops, stopMidway), Mix(half, step, loops, stopMidway));
    }

    private static float[] Mix(AudioClip clip, double step, bool loops, bool stopMidway)
    {
        var mixer = new Mixer(44100);
        mixer.Commands.TryWrite(new AudioCommand { Kind = AudioCommandKind.Start, Voice = 1, Clip = clip, Step = step, Left = 0.8f, Right = 0.3f, Loops = loops });
        var output = new float[2 * 3 * clip.FrameCount];
        var block = 2 * 512;
        for (var at = 0; at < output.Length; at += block)
        {
            if (stopMidway && at == 4 * block)
                mixer.Commands.TryWrite(new AudioCommand { Kind = AudioCommandKind.Stop, Voice = 1 });
            mixer.Render(output.AsSpan(at, Math.Min(block, output.Length - at)));
        }

        return output;
    }
}
