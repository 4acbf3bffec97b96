namespace Stillroom.Engine.Audio;

/// <summary>
/// A clip that is made only when it is wanted: a long sound (a minute of music) need not sit in memory, nor be made on
/// the frame's thread, for the whole game before its moment. <see cref="Prepare"/> starts making it on a worker ahead
/// of time; <see cref="Clip"/> hands it over, waiting for that worker if it is still busy, or making it on the spot if
/// nobody prepared it. Either way it is made exactly once, so every caller gets the same samples at the same game time.
/// </summary>
public sealed class LateClip
{
    private readonly Lazy<AudioClip> made;
    private readonly Lock gate = new();
    private Task? preparing;

    public LateClip(string name, Func<AudioClip> make)
    {
        Name = name;
        made = new Lazy<AudioClip>(make, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private LateClip(AudioClip clip)
    {
        Name = clip.Name;
        made = new Lazy<AudioClip>(clip);
    }

    public string Name { get; }

    /// <summary>Made already: <see cref="Clip"/> returns without waiting.</summary>
    public bool IsReady => made.IsValueCreated;

    /// <summary>The clip, made now if it was not (waits for a worker that is making it).</summary>
    public AudioClip Clip => made.Value;

    /// <summary>A clip that exists already.</summary>
    public static implicit operator LateClip(AudioClip clip) => new(clip);

    /// <summary>Starts making the clip on a worker; later calls, or a clip already made, do nothing.</summary>
    public void Prepare()
    {
        lock (gate)
        {
            if (preparing is null && !made.IsValueCreated)
                preparing = Task.Run(() => made.Value);
        }
    }

    /// <summary>Whether <paramref name="clip"/> is this clip (never waits: a clip not made yet is nothing played).</summary>
    public bool Is(AudioClip? clip) => clip is not null && made.IsValueCreated && ReferenceEquals(made.Value, clip);
}
