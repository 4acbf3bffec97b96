using System.Numerics;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Game.Player;

namespace Stillroom.Game.Props;

/// <summary>The storm outside: a thunder clip at a random spot every 5 to 35 seconds, no clip twice in a cycle.</summary>
public sealed class ThunderGenerator : Component
{
    private const float MinInterval = 5f;
    private const float MaxInterval = 35f;

    /// <summary>Half the side of the square around the origin where thunder strikes, world units.</summary>
    private const float Spread = 30f;

    private const float PitchSpread = 0.2f;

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
    }

    protected override void OnUpdate()
    {
        if (Time.Now > waitTime)
            Thunder();
    }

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

    /// <summary>Plays a clip from a short-lived object at a point; the object goes when the clip's length has passed.</summary>
    public AudioSource PlayClipAt(AudioClip clip, Vector3 pos)
    {
        var holder = World.CreateObject("TempAudio");
        holder.Position = pos;
        var source = holder.Add(new AudioSource());
        source.Clip = clip;
        // The storm's caption travels with each thunder (the template is never played itself).
        if (audioSource.IsAlive() && audioSource.Owner.Get<CaptionedSound>() is { } caption)
            holder.Add(new CaptionedSound { key = caption.key, clip = caption.clip });
        source.Play();
        Destroy(holder, clip.Length);
        return source;
    }
}
