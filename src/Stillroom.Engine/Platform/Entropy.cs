namespace Stillroom.Engine.Platform;

/// <summary>The operating system's randomness: only a run without a seed draws one here.</summary>
public static class Entropy
{
    public static int NewSeed() => Random.Shared.Next();
}
