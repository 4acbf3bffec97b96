using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Timing;

namespace Stillroom.Game.Props;

/// <summary>
/// The storm's light through the window: each thunder lights the room in a short flicker. With reduced flashing
/// it is one slow, dim swell instead, with no sharp edge. Runs on the game clock, so a pause holds it.
/// </summary>
public sealed class Lightning : Component
{
    /// <summary>One step of a strike: ramp linearly to <see cref="Level"/> (0 to 1 of the peak) over the seconds.</summary>
    public readonly record struct Step(float Seconds, float Level);

    /// <summary>Two quick flickers and a fade: two flashes in a quarter of a second, then nothing until the next thunder.</summary>
    public static readonly Step[] Flicker = [new(0f, 1f), new(0.05f, 1f), new(0f, 0f), new(0.08f, 0f), new(0f, 0.6f), new(0.1f, 0.6f), new(0.25f, 0f)];

    /// <summary>One swell to a third of the light and back over a second: a single soft change.</summary>
    public static readonly Step[] Swell = [new(0.4f, 0.3f), new(0.6f, 0f)];

    /// <summary>The light that flashes; switched off between strikes so it takes no light slot.</summary>
    public Light? flash;

    /// <summary>Intensity of the flash at its brightest.</summary>
    public float peakIntensity = 2.5f;

    public bool reducedFlashing;

    // The strike asked for and its steps; the one sequence of the light's whole life plays it.
    private bool strikePending;
    private Step[] strikeSteps = Flicker;

    /// <summary>How bright the flash is now, 0 to 1 of the peak.</summary>
    public float Level { get; private set; }

    protected override void OnStart()
    {
        Apply(0f);
        RunSequence(Strikes());
    }

    /// <summary>Lights the room for one thunder, from this frame's sequences on; a strike during another starts over.</summary>
    public void Strike()
    {
        strikeSteps = reducedFlashing ? Swell : Flicker;
        strikePending = true;
    }

    /// <summary>Every strike of the light's life, one after another: a thunder starts no sequence of its own, so it makes nothing.</summary>
    private IEnumerator<Wait> Strikes()
    {
        while (true)
        {
            while (!strikePending)
                yield return Wait.NextFrame;
            strikePending = false;
            var steps = strikeSteps;
            var cut = false;
            for (var s = 0; s < steps.Length && !cut; s++)
            {
                var step = steps[s];
                var from = Level;
                var elapsed = 0.0;
                while (elapsed < step.Seconds)
                {
                    Apply(from + ((step.Level - from) * (float)(elapsed / step.Seconds)));
                    yield return Wait.NextFrame;
                    // A new strike cuts this one where it stands and starts from the light as it is.
                    if (strikePending)
                    {
                        cut = true;
                        break;
                    }

                    elapsed += Time.DeltaTime;
                }

                if (!cut)
                    Apply(step.Level);
            }

            if (!cut)
                Apply(0f);
        }
    }

    private void Apply(float level)
    {
        Level = level;
        if (!flash.IsAlive())
            return;
        flash!.Intensity = level * peakIntensity;
        flash.Enabled = level > 0f;
    }
}
