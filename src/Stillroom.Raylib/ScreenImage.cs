using Raylib_cs;
using Stillroom.Engine.Rendering;

namespace Stillroom.Raylib;

/// <summary>The game view in the window, as the last destination of a camera's image.</summary>
internal sealed class ScreenImage(PixelRect view, int windowWidth, int windowHeight) : RenderImage(Math.Max(1, view.Width), Math.Max(1, view.Height))
{
    public PixelRect View { get; } = view;

    public int WindowWidth { get; } = windowWidth;

    public int WindowHeight { get; } = windowHeight;

    /// <summary>Whether the view is the whole window (no strip kept under it): then nothing needs clipping to it.</summary>
    public bool IsWholeWindow => View.X == 0 && View.Y == 0 && View.Width == WindowWidth && View.Height == WindowHeight;

    // GL counts rows from the bottom of the window.
    private int GlY => WindowHeight - View.Bottom;

    /// <summary>Draws from here on land in the view: its viewport, and its pixels for raylib's 2D matrices.</summary>
    public void BeginDrawingInView()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(View.X, GlY, Width, Height);
        SceneRenderer.Load2D(Width, Height);
    }

    /// <summary>Back to the whole window.</summary>
    public void EndDrawingInView()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, WindowWidth, WindowHeight);
        SceneRenderer.Load2D(WindowWidth, WindowHeight);
    }

    /// <summary>Nothing drawn from here on leaves the view (window pixels, no change of matrices).</summary>
    public void ClipToView()
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(View.X, GlY, Width, Height);
    }
}
