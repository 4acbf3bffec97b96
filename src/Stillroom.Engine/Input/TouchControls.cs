using System.Numerics;

namespace Stillroom.Engine.Input;

/// <summary>
/// The touch-control layer: turns mouse motion or a finger drag into the virtual axes "Mouse X" and
/// "Mouse Y", the right mouse button or a two-finger touch into its mouse button 1, and owns a cursor lock
/// state and visibility of its own. Locking it locks the engine's cursor too.
/// </summary>
public sealed class TouchControls
{
    public const string AxisX = "Mouse X";
    public const string AxisY = "Mouse Y";

    private readonly InputState input;
    private Vector2? lastFinger;
    private Vector2 axes;

    public TouchControls(InputState input) => this.input = input;

    /// <summary>Axis units per pixel of mouse motion (a tenth of a unit per pixel by default).</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>Axis units per pixel of finger drag.</summary>
    public float TouchAxisScale { get; set; } = 0.1f;

    public CursorLockMode CursorLock { get; private set; }

    public bool CursorVisible { get; set; } = true;

    /// <summary>Sets the layer's lock state; the engine's cursor follows it.</summary>
    public void SetCursorLock(CursorLockMode mode)
    {
        CursorLock = mode;
        input.CursorLock = mode;
    }

    /// <summary>Value of a virtual axis for this frame; an unknown name reads 0.</summary>
    public float GetAxis(string name) => name switch
    {
        AxisX => axes.X,
        AxisY => axes.Y,
        _ => 0f,
    };

    /// <summary>Button 0 is the primary (left mouse, one finger); 1 the secondary (right mouse, two fingers).</summary>
    public bool GetMouseButton(int button) => button switch
    {
        0 => input.GetMouseButton(MouseButton.Left) || input.Touches.Count == 1,
        1 => input.GetMouseButton(MouseButton.Right) || input.Touches.Count >= 2,
        _ => false,
    };

    /// <summary>Computes this frame's axes. Mouse y grows downward on screen; the axis grows upward.</summary>
    internal void Update()
    {
        var mouse = input.MouseDelta * MouseAxisScale;
        var finger = Vector2.Zero;
        if (input.Touches.Count == 1)
        {
            var now = input.Touches[0];
            if (lastFinger is { } before)
                finger = (now - before) * TouchAxisScale;
            lastFinger = now;
        }
        else
        {
            lastFinger = null;
        }

        var total = mouse + finger;
        axes = new Vector2(total.X, -total.Y);
    }
}
