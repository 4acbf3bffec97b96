/*
 * Tests the limiter that bends loud mixes, and the recorder that writes the game's sound to a
 * 16-bit stereo WAV. Recording joins a TestWorld, a MixRecorder and a stream in memory; Record
 * steps the world and then passes each frame's DeltaTime to the recorder. Once the recorder is
 * disposed, Read checks the header and returns the samples, left and right in turn. The recorder
 * tests run clips and file at 1000 Hz, so one stereo frame is one millisecond and frame indices
 * can be read as times.
 */
using System.Buffers.Binary;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class MixLimiterTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(-0.45f)]
    [InlineData(AudioMath.LimitKnee)]
    public void Below_the_knee_the_mix_passes_untouched(float sample) => Assert.Equal(sample, AudioMath.Limit(sample));

    /// <summary>
    /// Cases must lie above LimitKnee, as the range check starts there. Infinity has to come out
    /// finite, and negating the input must just negate the output, so both halves of a wave are
    /// bent alike.
    /// </summary>
    [Theory]
    [InlineData(0.81f)]
    [InlineData(0.9f)]
    [InlineData(1.5f)]
    [InlineData(40f)]
    [InlineData(float.PositiveInfinity)]
    public void Above_it_peaks_bend_toward_the_ceiling_and_never_reach_full_scale(float sample)
    {
        var limited = AudioMath.Limit(sample);
        Assert.InRange(limited, AudioMath.LimitKnee, AudioMath.LimitCeiling);
        Assert.True(limited <= sample);
        Assert.Equal(-limited, AudioMath.Limit(-sample));
        // Louder in stays louder out: the curve never folds back.
        Assert.True(AudioMath.Limit(sample * 1.01f) >= limited);
    }

    [Fact]
    public void A_pile_of_full_scale_voices_stays_below_minus_one_dBFS()
    {
        var test = new TestWorld(0.02f);
        test.World.Audio.SampleRate = 1000;
        // 200 samples outlast the buffer of 200 floats, so all five voices sound throughout.
        // Unlimited they would add up far past full scale, while -1 dBFS is an amplitude of about
        // 0.891.
        var loud = new AudioClip("loud", [.. Enumerable.Repeat(1f, 200)], 1000);
        for (var i = 0; i < 5; i++)
            test.World.CreateObject($"speaker{i}").Add(new AudioSource { Clip = loud }).Play();
        var buffer = new float[200];
        test.World.Audio.Mix(buffer);
        Assert.All(buffer, s => Assert.True(WavWriter.Dbfs(MathF.Abs(s)) < -1.0, $"{s} reaches -1 dBFS"));
        // A NaN has no place on the curve and must become silence.
        Assert.Equal(0f, AudioMath.Limit(float.NaN));
    }
}

public class MixRecordingTests
{
    private static (TestWorld Test, MixRecorder Recorder, MemoryStream File) Recording(float frameTime)
    {
        var test = new TestWorld(frameTime);
        var file = new MemoryStream();
        var recorder = new MixRecorder(test.World.Audio, new WavWriter(file, 1000, leaveOpen: true));
        return (test, recorder, file);
    }

    /// <summary>Steps the world frame by frame, recording after each like the host does.</summary>
    private static void Record(TestWorld test, MixRecorder recorder, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            test.Step();
            recorder.AfterFrame(test.World.Time.DeltaTime);
        }
    }

    /// <summary>
    /// Expects the plain 44-byte header: channels at 22, rate at 24, bits at 34, data size at 40.
    /// Both stored sizes must match the real length; a 4044-byte file has 4036 at offset 4 and 4000
    /// at 40, which makes 2000 samples or 1000 stereo frames. Dividing by 32767 brings full scale
    /// back to 1.
    /// </summary>
    private static (int Rate, short Channels, short Bits, float[] Samples) Read(MemoryStream file)
    {
        var b = file.ToArray();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(b.Length - 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        var dataBytes = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, dataBytes);
        var samples = new float[dataBytes / 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + (2 * i))) / (float)short.MaxValue;
        return ((int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)),
            BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)), samples);
    }

    /// <summary>
    /// At 60 frames a second, cutting 16.67 down to 16 each time would give 960 frames and rounding
    /// up 1020, so the remainder has to be carried over. One frame of slack allows for float
    /// rounding that leaves the last one just short.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 20, 1000)] // whole samples per frame
    [InlineData(1f / 60f, 60, 1000)] // 16.67 samples a frame: the fractions add up to the second
    [InlineData(0.0031f, 100, 310)]
    [InlineData(2.5f, 2, 5000)] // a frame longer than the recorder's chunk
    public void Frame_by_frame_the_file_holds_exactly_the_game_time_that_passed(float frameTime, int frames, int expectedFrames)
    {
        var (test, recorder, file) = Recording(frameTime);
        Record(test, recorder, frames);
        recorder.Dispose();
        var (rate, channels, bits, samples) = Read(file);
        Assert.Equal((1000, (short)2, (short)16), (rate, channels, bits));
        Assert.InRange(samples.Length / 2, expectedFrames - 1, expectedFrames);
    }

    [Fact]
    public void A_recorded_voice_sounds_for_its_length_once_and_the_file_says_so()
    {
        var (test, recorder, file) = Recording(0.02f);
        var tone = new AudioClip("half", [.. Enumerable.Repeat(0.5f, 300)], 1000);
        var source = test.World.CreateObject("speaker").Add(new AudioSource { Clip = tone });
        Record(test, recorder, 5);
        source.Play();
        Record(test, recorder, 30);
        // The 30 frames last 600 ms, twice the clip, so the voice must have ended and left the
        // list by now.
        Assert.Empty(test.World.Audio.Voices);
        var peak = recorder.Writer.Peak;
        recorder.Dispose();
        var (_, _, _, samples) = Read(file);
        // 100 ms of silence, then the 300 ms clip on both channels, then silence again: no voice moved on twice.
        var loudFrames = Enumerable.Range(0, samples.Length / 2).Count(f => samples[2 * f] > 0.45f && samples[(2 * f) + 1] > 0.45f);
        Assert.Equal(300, loudFrames);
        Assert.All(samples.Take(200), s => Assert.Equal(0f, s));
        Assert.Equal(0.5f, peak, 1e-3f);
    }

    [Fact]
    public void Paused_the_recording_fades_out_holds_silent_and_fades_back_in_where_the_voice_held()
    {
        var (test, recorder, file) = Recording(0.1f);
        // Each sample's value tells its place in the clip, 0.1 plus the index in thousandths, so
        // the file shows where the voice was held.
        var ramp = new AudioClip("ramp", [.. Enumerable.Range(0, 400).Select(i => 0.1f + (i / 1000f))], 1000);
        test.World.CreateObject("speaker").Add(new AudioSource { Clip = ramp }).Play();
        Record(test, recorder, 1);
        // Only the audio is paused, not the world's clock: DeltaTime stays 0.1 and the recorder
        // still writes 100 frames a step. That makes 100 playing, 200 paused and 300 resumed, 600
        // in all.
        test.World.Audio.Paused = true;
        Record(test, recorder, 2);
        test.World.Audio.Paused = false;
        Record(test, recorder, 3);
        recorder.Dispose();
        var left = Read(file).Samples.Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal(600, left.Length);
        Assert.Equal(0.1f, left[0], 1e-3f);
        var fade = (int)(Mixer.PauseRampSeconds * 1000);
        Assert.All(left[(100 + fade)..300], s => Assert.Equal(0f, s));
        // No edge: every step in and out of the pause is a small one.
        for (var i = 95; i < 300 + fade + 5; i++)
            Assert.True(MathF.Abs(left[i + 1] - left[i]) < 0.5f / fade, $"a step of {left[i + 1] - left[i]} at {i}");
        // Held where the fade ended: the voice goes on from there.
        Assert.Equal(0.1f + ((100 + fade + 20) / 1000f), left[300 + 20], 1e-3f);
    }

    [Fact]
    public void The_end_of_a_recording_fades_out_instead_of_cutting_the_sound()
    {
        var (test, recorder, file) = Recording(0.05f);
        var tone = new AudioClip("loud", [.. Enumerable.Repeat(0.6f, 5000)], 1000);
        test.World.CreateObject("speaker").Add(new AudioSource { Clip = tone, Loop = true }).Play();
        Record(test, recorder, 4);
        // Has to come before Dispose, while the recorder can still write the tail. The last sample
        // is checked for zero because a cut at the very end of the file would show no step between
        // neighbours.
        recorder.FadeOut();
        recorder.Dispose();
        var left = Read(file).Samples.Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal(0.6f, left[150], 1e-3f);
        Assert.Equal(0f, left[^1]);
        var fade = (int)(Mixer.PauseRampSeconds * 1000);
        // Starts ten frames before the 200 recorded ones end, to take in the join. A straight fade
        // from 0.6 falls by 0.6 / fade a frame; the extra 1e-3 covers 16-bit rounding.
        for (var i = 190; i < left.Length - 1; i++)
            Assert.True(MathF.Abs(left[i + 1] - left[i]) <= (0.6f / fade) + 1e-3f, $"a step of {left[i + 1] - left[i]} at {i}");
    }

    [Fact]
    public void The_file_is_the_same_whether_or_not_a_device_mixes_the_same_sound_beside_it()
    {
        static byte[] Run(bool withDevice)
        {
            var (test, recorder, file) = Recording(0.02f);
            var device = withDevice ? test.World.Audio.AttachMixer() : null;
            var tone = new AudioClip("tone", [.. Enumerable.Range(0, 3000).Select(i => 0.5f * MathF.Sin(i * 0.3f))], 1000);
            var source = test.World.CreateObject("speaker").Add(new AudioSource { Clip = tone, Loop = true });
            // 37 frames a render against the recorder's 20 a step: the two read at different
            // paces, so a playing position shared between them would change the file. Starting the
            // voice and changing its volume midway puts those changes to the same test.
            var buffer = new float[2 * 37];
            for (var i = 0; i < 40; i++)
            {
                if (i == 5)
                    source.Play();
                if (i == 20)
                    source.Volume = 0.3f;
                test.Step();
                recorder.AfterFrame(test.World.Time.DeltaTime);
                device?.Render(buffer);
            }

            recorder.Dispose();
            return file.ToArray();
        }

        Assert.Equal(Run(withDevice: false), Run(withDevice: true));
    }

    [Fact]
    public void Samples_beyond_full_scale_are_clamped_in_the_file()
    {
        var file = new MemoryStream();
        // Five samples go in and four are expected: the last has no partner to make up a stereo
        // frame.
        using (var writer = new WavWriter(file, 8000, leaveOpen: true))
            writer.Write([2f, -2f, 0.5f, -0.5f, 0.25f]);
        var (rate, _, _, samples) = Read(file);
        Assert.Equal(8000, rate);
        Assert.Equal([1f, -1f, 0.5f, -0.5f], samples.Select(s => MathF.Round(s, 3)));
    }
}
