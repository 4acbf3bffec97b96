using Stillroom.Engine.Audio;

namespace Stillroom.Engine.Tests;

public class UpsamplerTests
{
    private static float[] Sine(double hz, int rate, int count) =>
        [.. Enumerable.Range(0, count).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / rate)))];

    /// <summary>Amplitude of one frequency in a signal (Goertzel), over its middle so the ends do not count.</summary>
    private static double Amplitude(float[] s, double hz, int rate)
    {
        var from = s.Length / 4;
        var count = s.Length / 2;
        double re = 0, im = 0;
        for (var i = 0; i < count; i++)
        {
            var phase = 2 * Math.PI * hz * (from + i) / rate;
            re += s[from + i] * Math.Cos(phase);
            im += s[from + i] * Math.Sin(phase);
        }

        return 2 * Math.Sqrt((re * re) + (im * im)) / count;
    }

    [Theory]
    [InlineData(1000.0)]
    [InlineData(6000.0)]
    [InlineData(7500.0)] // the top of the band the filter keeps flat (its cut-off is 90% of 11 kHz)
    public void A_tone_keeps_its_level_and_leaves_no_mirror_image_above_the_old_nyquist(double hz)
    {
        var doubled = Upsampler.Double(Sine(hz, 22050, 22050), loops: false);
        Assert.Equal(0.5, Amplitude(doubled, hz, 44100), 0.01);
        var image = Amplitude(doubled, 22050 - hz, 44100);
        Assert.True(20 * Math.Log10(image / 0.5) < -60, $"the image at {22050 - hz} Hz is {20 * Math.Log10(image / 0.5):0.0} dB");
    }

    [Fact]
    public void A_loop_is_filtered_around_its_seam_and_still_loops_without_a_click()
    {
        // 441 Hz: exactly 50 periods in 2500 samples at 22.05 kHz, so the loop itself is seamless.
        var doubled = Upsampler.Double(Sine(441, 22050, 2500), loops: true);
        var expected = Sine(441, 44100, 5000);
        for (var i = 0; i < doubled.Length; i++)
            Assert.Equal(expected[i], doubled[i], 2e-3f);
    }
}
