using System.Numerics;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Game.Player;

namespace Stillroom.Game.Props;

/// <summary>
/// The storm outside: a thunder clip at a random spot every 5 to 35 seconds, no clip twice in a cycle. Each clip
/// plays from an object of its own at that spot for the clip's length (a lower pitch is cut there); those objects
/// are made with the room and used again once their clip is over, so a thunderclap makes nothing in the frame it strikes.
/// </summary>
public sealed class ThunderGenerator : Component
{
    private const float MinInterval = 5f;
    private const float MaxInterval = 35f;

    /// <summary>Half the side of the square around the origin where thunder strikes, world units.</summary>
    private const float Spread = 30f;

    private const float PitchSpread = 0.2f;

    /// <summary>Thunder objects made with the room: a clip lasts a few seconds and claps come 5 s apart at the least.</summary>
    internal const int ReadyHolders = 3;

    private readonly List<AudioSource> holders = [];

    // When each holder's clip is over (game clock); a holder is free from then on.
    private readonly List<double> heldUntil = [];

    public AudioSource audioSource = null!;
    public List<AudioClip> playedClips = [];

    /// <summary>Game-clock time after which the next thunder plays (kept in the clock's own precision).</summary>
    public double waitTime;

    public List<AudioClip> thunderSounds = [];

    /// <summary>The flash each thunder brings; none: thunder only.</summary>
    public Lightning? lightning;

    protected override void OnStart()
    {
        audioSource = Owner.GetInChildren<AudioSource>()!;
        waitTime = Time.Now + World.Random.Range(MinInterval, MaxInterval);
        // The played list holds every clip by the end of a cycle: made that large now, not on the first thunder.
        playedClips.Capacity = Math.Max(playedClips.Capacity, thunderSounds.Count);
        for (var i = 0; i < ReadyHolders; i++)
        {
            holders.Add(MakeHolder());
            heldUntil.Add(double.NegativeInfinity);
        }
    }

    protected override void OnUpdate()
    {
        EndClipsThatAreOver();
        if (Time.Now > waitTime)
            Thunder();
    }

    /// <summary>A clip sounds for its length at most, as long as its object used to live.</summary>
    private void EndClipsThatAreOver()
    {
        for (var i = 0; i < holders.Count; i++)
        {
            if (double.IsNegativeInfinity(heldUntil[i]) || Time.Now < heldUntil[i] - ClipEndTolerance)
                continue;
            if (holders[i].IsAlive())
                holders[i].Stop();
            heldUntil[i] = double.NegativeInfinity;
        }
    }

    /// <summary>The game clock's tolerance for a deadline (a sum of frame times drifts).</summary>
    private const double ClipEndTolerance = 1e-6;

    public void Thunder()
    {
        lightning.OrNull()?.Strike();
        var a = World.Random.Range(-Spread, Spread);
        var b = World.Random.Range(-Spread, Spread);
        audioSource.Owner.Position = new Vector3(a, 0f, b);
        if (thunderSounds.Count > 0)
        {
            var i = World.Random.Range(0, thunderSounds.Count);
            audioSource.Pitch = 1f + World.Random.Range(-PitchSpread, PitchSpread);
            var clip = thunderSounds[i];
            var played = PlayClipAt(clip, audioSource.Owner.Position);
            played.Pitch = audioSource.Pitch;
            played.SpatialBlend = 1f;
            played.MinDistance = audioSource.MinDistance;
            played.MaxDistance = audioSource.MaxDistance;
            played.Bus = audioSource.Bus;
            played.Volume = audioSource.Volume;
            playedClips.Add(clip);
            thunderSounds.RemoveAt(i);
            if (thunderSounds.Count == 0)
            {
                thunderSounds.AddRange(playedClips);
                playedClips.Clear();
            }
        }

        waitTime = Time.Now + World.Random.Range(MinInterval, MaxInterval);
    }

    /// <summary>Plays a clip from a thunder object of its own at a point: a free one of those made with the room, or a new one.</summary>
    public AudioSource PlayClipAt(AudioClip clip, Vector3 pos)
    {
        var index = FreeHolder();
        var source = holders[index];
        source.Owner.Position = pos;
        source.Clip = clip;
        source.Play();
        heldUntil[index] = Time.Now + clip.Length;
        return source;
    }

    /// <summary>The storm's caption travels with each thunder (the template is never played itself).</summary>
    private AudioSource MakeHolder()
    {
        var holder = World.CreateObject("TempAudio");
        var source = holder.Add(new AudioSource());
        if (audioSource.IsAlive() && audioSource.Owner.Get<CaptionedSound>() is { } caption)
            holder.Add(new CaptionedSound { key = caption.key, clip = caption.clip });
        return source;
    }

    /// <summary>The index of a thunder object whose clip is over; a new one when all still rumble (or were removed).</summary>
    private int FreeHolder()
    {
        for (var i = 0; i < holders.Count; i++)
        {
            if (!holders[i].IsAlive())
            {
                holders.RemoveAt(i);
                heldUntil.RemoveAt(i--);
            }
            else if (Time.Now >= heldUntil[i] - ClipEndTolerance)
            {
                return i;
            }
        }

        holders.Add(MakeHolder());
        heldUntil.Add(double.NegativeInfinity);
        return holders.Count - 1;
    }
}
