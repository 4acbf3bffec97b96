using Raylib_cs;
using Stillroom.Engine.Rendering;
using RaylibApi = Raylib_cs.Raylib;

namespace Stillroom.Raylib;

/// <summary>Gives the open window its icon, in every size the game made: the system picks one for each place it shows.</summary>
internal static class WindowIcon
{
    /// <param name="sizes">The icon as engine images (RGBA, rows top to bottom), one a size.</param>
    public static unsafe void Set(IReadOnlyList<Texture> sizes)
    {
        // A macOS window has no icon of its own: the dock shows the bundle's.
        if (sizes.Count == 0 || OperatingSystem.IsMacOS() || !RaylibApi.IsWindowReady())
            return;

        // Each image's pixels are pinned only for the call: the window system copies them.
        var handles = new System.Runtime.InteropServices.GCHandle[sizes.Count];
        var images = new Image[sizes.Count];
        try
        {
            for (var i = 0; i < sizes.Count; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(sizes[i].Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = sizes[i].Width,
                    Height = sizes[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }

            fixed (Image* first = images)
                RaylibApi.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var handle in handles)
            {
                if (handle.IsAllocated)
                    handle.Free();
            }
        }
    }
}
