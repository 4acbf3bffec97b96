/*
 * Checks the thunder generator: which clip plays, when, from where and on which audio source.
 * Storm builds a seeded world with one generator and its template source, and Thunders steps that
 * world until the audio history holds enough sounds. The generator moves and pitches the template,
 * but the sound comes from separate TempAudio objects that take over its settings and are used
 * again once free. Results depend on the seed and on the order of the random draws, so an added or
 * reordered draw in the generator breaks the comparison with the mirrored random source.
 */
using System.Numerics;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Testing;
using Stillroom.Game.Props;

namespace Stillroom.Game.Tests;

public class ThunderTests
{
    private static (TestWorld Test, ThunderGenerator Storm, AudioSource Template, AudioClip[] Clips) Storm(int clipCount, int seed = 7)
    {
        // 1/64 s frames keep the game clock exact, so deadlines can be hit to the tick.
        var test = new TestWorld(frameTime: 1f / 64f, seed: seed);
        var clips = Enumerable.Range(0, clipCount).Select(i => new AudioClip($"thunder{i}", new float[44100 * 4])).ToArray();
        var obj = test.World.CreateObject("Thunder");
        var template = test.World.CreateObject("ThunderSource", obj).Add(new AudioSource { SpatialBlend = 1f, MinDistance = 15f, MaxDistance = 120f });
        // The clips are spread into a collection of the generator's own, so the array handed back
        // stays complete while the generator moves clips between its lists.
        var storm = obj.Add(new ThunderGenerator { thunderSounds = [.. clips] });
        return (test, storm, template, clips);
    }

    /// <summary>
    /// Count is the total since the world began, not the number of further sounds. The longest wait
    /// is 35 s, so 40 s for each sound leaves room to spare.
    /// </summary>
    private static List<PlayedSound> Thunders(TestWorld test, int count)
    {
        test.StepUntil(() => test.World.Audio.History.Count >= count, timeoutSeconds: 40 * count);
        return [.. test.World.Audio.History];
    }

    [Fact]
    public void Three_clips_play_in_cycles_without_repeats()
    {
        for (var seed = 1; seed <= 5; seed++)
        {
            var (test, storm, _, clips) = Storm(3, seed);
            var played = Thunders(test, 6).Take(6).Select(v => v.Clip).ToList();
            // Only repeats within a cycle are ruled out: A B C, C A B passes, although C plays
            // twice in a row.
            Assert.Equal(3, played.Take(3).Distinct().Count());
            Assert.Equal(3, played.Skip(3).Distinct().Count());
            Assert.Equal(3, storm.thunderSounds.Count + storm.playedClips.Count);
            // Exclusive or: a clip is in exactly one of the two lists, neither lost nor held
            // twice.
            Assert.All(clips, c => Assert.True(storm.thunderSounds.Contains(c) ^ storm.playedClips.Contains(c)));
        }
    }

    [Fact]
    public void One_clip_plays_every_time()
    {
        var (test, _, _, clips) = Storm(1);
        Assert.All(Thunders(test, 4), v => Assert.Same(clips[0], v.Clip));
    }

    [Fact]
    public void Thunders_come_5_to_35_seconds_apart_each_from_an_object_of_its_own_for_the_clips_length()
    {
        var (test, _, template, clips) = Storm(3);
        var voices = Thunders(test, 5);
        // The leading 0 lets the first wait, counted from the start of the clock, be checked like
        // the others.
        var times = voices.Select(v => v.StartedAt).Prepend(0).ToList();
        // The extra 1/32 s is two frames, since a thunder plays in a frame after its deadline and
        // not on it.
        for (var i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 5, 35 + (1 / 32.0));

        var last = voices[^1].Source;
        Assert.Equal("TempAudio", last.Owner.Name);
        Assert.Equal(template.Owner.Position, last.Owner.Position);
        Assert.Equal(template.Pitch, last.Pitch);
        Assert.InRange(template.Pitch, 0.8f, 1.2f);
        Assert.Equal((1f, 15f, 120f), (last.SpatialBlend, last.MinDistance, last.MaxDistance));
        // The template only carries position and settings and is not played itself.
        Assert.Equal(0, template.PlayCount);
        Assert.InRange(template.Owner.Position.X, -30f, 30f);
        Assert.Equal(0f, template.Owner.Position.Y);
        Assert.True(last.IsPlaying);
        test.StepSeconds(clips[0].Length + 0.05);
        Assert.False(last.IsPlaying);

        // The objects are used again once their clip is over: a long storm does not pile them up.
        Thunders(test, 40);
        Assert.InRange(test.World.FindAll<AudioSource>().Count(s => s.Owner.Name == "TempAudio"), 1, ThunderGenerator.ReadyHolders);
    }

    [Fact]
    public void A_thunder_at_a_low_pitch_is_cut_at_the_clips_length_and_one_still_rumbling_keeps_its_object()
    {
        var (test, storm, _, clips) = Storm(1);
        test.Step();
        var first = storm.PlayClipAt(clips[0], Vector3.Zero);
        // At pitch 0.8 the clip would need 1.25 times its length to finish, so its end below is a
        // cut.
        first.Pitch = 0.8f;
        test.StepSeconds(1);
        var second = storm.PlayClipAt(clips[0], Vector3.One);
        Assert.NotSame(first, second);
        Assert.True(first.IsPlaying);

        // The first has now had its full length and 0.05 s more, while the second, started a
        // second later, has 0.95 s left.
        test.StepSeconds(clips[0].Length - 1 + 0.05);
        Assert.False(first.IsPlaying);
        Assert.True(second.IsPlaying);
        Assert.Same(first, storm.PlayClipAt(clips[0], Vector3.Zero));
    }

    [Fact]
    public void The_draws_come_in_the_order_a_b_index_pitch_interval()
    {
        var (test, storm, template, clips) = Storm(3, seed: 99);
        // With the same seed, this source gives the same numbers as the world's, provided they are
        // drawn in the same order and with the same ranges.
        var mirror = new GameRandom(99);
        var firstWait = mirror.Range(5f, 35f);
        test.Step();
        Assert.Equal(test.World.Time.Now + firstWait, storm.waitTime, 5);

        storm.Thunder();
        var a = mirror.Range(-30f, 30f);
        var b = mirror.Range(-30f, 30f);
        // The upper bound is exclusive, giving 0 to 2. No clip has been played yet, so the index
        // means the same in clips and in the generator's list.
        var i = mirror.Range(0, 3);
        var pitch = 1f + mirror.Range(-0.2f, 0.2f);
        var next = mirror.Range(5f, 35f);
        Assert.Equal(new Vector3(a, 0, b), template.Owner.Position);
        Assert.Same(clips[i], test.World.Audio.History[^1].Clip);
        Assert.Equal(pitch, template.Pitch);
        Assert.Equal(test.World.Time.Now + next, storm.waitTime, 5);
    }

    [Fact]
    public void A_frame_whose_clock_equals_the_wait_time_does_not_play_yet()
    {
        var (test, storm, _, _) = Storm(3);
        test.Step();
        // Two frames ahead. Sixty-fourths are exact in binary, so the clock meets this value
        // without rounding.
        storm.waitTime = test.World.Time.Now + (2 / 64.0);
        test.Step(2);
        // Confirms that the clock and the deadline are equal, without which the silence checked
        // next would say nothing about that case.
        Assert.Equal(test.World.Time.Now, storm.waitTime);
        Assert.Empty(test.World.Audio.History);
        test.Step();
        Assert.Single(test.World.Audio.History);
    }
}
