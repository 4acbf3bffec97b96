namespace Stillroom.Engine.Core;

/// <summary>The game's one shared random generator; seed it for a repeatable run.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int? seed = null)
    {
        Seed = seed ?? Platform.Entropy.NewSeed();
        random = new Random(Seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble never returns 1; scaling by a hair over one and clamping lets the upper bound come up too.
        var t = Math.Min(random.NextDouble() * (1.0 + 1e-7), 1.0);
        return (float)(min + ((max - min) * t));
    }

    /// <summary>A whole number from <paramref name="min"/> (included) to <paramref name="max"/> (excluded); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => Range(0f, 1f);
}
