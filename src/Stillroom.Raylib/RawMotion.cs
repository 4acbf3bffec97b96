namespace Stillroom.Raylib;

/// <summary>
/// The pointer's x and y motion in one raw X Input event: the device's own counts before the server's pointer
/// acceleration, as the window library's captured look reads them too, so a hand movement turns the view the same
/// either way. The event lists only the valuators that changed, in valuator order, each one marked in its mask.
/// </summary>
internal static class RawMotion
{
    /// <param name="mask">Bit n of the mask set: valuator n has a value in <paramref name="values"/>.</param>
    /// <param name="values">The values of the marked valuators, lowest valuator first.</param>
    public static (double X, double Y) Of(ReadOnlySpan<byte> mask, ReadOnlySpan<double> values)
    {
        double x = 0, y = 0;
        var next = 0;
        for (var valuator = 0; valuator < 2 && valuator < mask.Length * 8; valuator++)
        {
            if ((mask[valuator >> 3] & (1 << (valuator & 7))) == 0)
                continue;
            if (next >= values.Length)
                break;
            if (valuator == 0)
                x = values[next];
            else
                y = values[next];
            next++;
        }

        return (x, y);
    }
}
