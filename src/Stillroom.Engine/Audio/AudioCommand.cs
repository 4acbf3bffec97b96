namespace Stillroom.Engine.Audio;

public enum AudioCommandKind : byte
{
    /// <summary>A voice begins at <see cref="AudioCommand.Position"/> with the command's gains, step and loop.</summary>
    Start,

    /// <summary>A sounding voice takes new gains, step and loop (ramped, so a change never clicks).</summary>
    Set,

    /// <summary>A voice fades out over a few milliseconds and is gone.</summary>
    Stop,

    /// <summary>The whole mix fades out and then holds every voice where it is.</summary>
    Pause,

    /// <summary>The whole mix fades back in from where it held.</summary>
    Resume,
}

/// <summary>One instruction from the game's frame to a <see cref="Mixer"/>: a plain struct, copied into the ring.</summary>
public struct AudioCommand
{
    public AudioCommandKind Kind;

    /// <summary>The voice it concerns; ids are never reused within a run.</summary>
    public int Voice;

    /// <summary>The clip to start (never changed once made, so the device's thread may read it).</summary>
    public AudioClip? Clip;

    /// <summary>Where a started voice begins, in clip samples.</summary>
    public double Position;

    /// <summary>Clip samples per output sample.</summary>
    public double Step;

    public float Left;

    public float Right;

    public bool Loops;
}
