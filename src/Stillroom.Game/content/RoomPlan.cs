using System.Numerics;

namespace Stillroom.Game.Content;

/// <summary>
/// Where things stand in the bedroom, in metres (world units). Origin: the middle of the floor.
/// +x is the player's right, +z the direction the player faces when sitting at the desk, y up.
/// </summary>
public static class RoomPlan
{
    // The room: walls at x = ±HalfWidth, z = Back and z = Front; ceiling at Height.
    public const float HalfWidth = 2.0f;
    public const float Back = -2.2f;
    public const float Front = 1.0f;
    public const float Height = 2.6f;

    /// <summary>The player's eye while seated (the camera rig).</summary>
    public static readonly Vector3 Eye = new(0f, 1.2f, -0.35f);

    // The desk against the front wall.
    public const float DeskTop = 0.75f;
    public static readonly Vector3 DeskCenter = new(0f, DeskTop, 0.6f);
    public static readonly Vector2 DeskSize = new(1.6f, 0.75f);

    /// <summary>Centre of the terminal's screen (the survey's canvas) and its size.</summary>
    public static readonly Vector3 Screen = new(0f, 1.13f, 0.62f);
    public static readonly Vector2 ScreenSize = new(0.5f, 0.34f);

    /// <summary>The folder lies on the desk, left of the keyboard.</summary>
    public static readonly Vector3 Folder = new(-0.5f, DeskTop, 0.35f);

    /// <summary>Bedside table on the player's left, with the alarm clock on it.</summary>
    public static readonly Vector3 BedsideTable = new(-1.45f, 0f, 0.35f);
    public static readonly Vector3 Clock = new(-1.45f, 0.62f, 0.35f);

    /// <summary>The bed along the left wall, behind the bedside table (centre of its foot print); its size across and along.</summary>
    public static readonly Vector3 Bed = new(-1.55f, 0f, -0.83f);
    public static readonly Vector2 BedSize = new(0.88f, 1.8f);

    /// <summary>The chest of drawers in the corner right of the desk (centre of its foot print).</summary>
    public static readonly Vector3 Dresser = new(1.45f, 0f, 0.77f);

    /// <summary>Trash bin on the floor by the desk's left end, in view while the player looks at the folder.</summary>
    public static readonly Vector3 TrashBin = new(-0.95f, 0f, 0.05f);

    /// <summary>Door in the back wall, behind the player; its hinge is on this side.</summary>
    public static readonly Vector3 DoorHinge = new(-0.9f, 0f, Back);
    public const float DoorWidth = 0.9f;
    public const float DoorHeight = 2.05f;

    /// <summary>Window in the right wall; the neighbouring house stands outside it.</summary>
    public static readonly Vector3 Window = new(HalfWidth, 1.4f, -0.4f);
    public static readonly Vector2 WindowSize = new(1.1f, 0.9f);
    public static readonly Vector3 WindowLookPoint = new(1.55f, 1.4f, -0.4f);
    public static readonly Vector3 OtherHouse = new(14f, 0f, -1.5f);

    /// <summary>Where the dark figures stand when they come out: behind the chair.</summary>
    public static readonly Vector3 FiguresArea = new(0f, 0f, -1.5f);

    // Lights.
    public static readonly Vector3 CeilingLamp = new(0f, Height - 0.1f, -0.5f);
    public static readonly Vector3 DeskLamp = new(0.6f, DeskTop, 0.75f);

    // Props placed by the props builder.

    /// <summary>The desk drawer's front, under the desk top on the right.</summary>
    public static readonly Vector3 Drawer = new(0.45f, DeskTop - 0.1f, DeskCenter.Z - (DeskSize.Y / 2f));

    /// <summary>Where a held prop is carried, relative to the camera (right, up, forward).</summary>
    public static readonly Vector3 HoldOffset = new(0.16f, -0.14f, 0.42f);

    /// <summary>Where the figures stand and, behind the back wall, the anchors they withdraw to.</summary>
    public static readonly Vector3[] Figures = [new(-0.7f, 0f, -1.45f), new(0.55f, 0f, -1.7f), new(1.45f, 0f, -1.3f)];
    public static readonly Vector3[] FigureAnchors = [new(-0.7f, 0f, -3.2f), new(0.55f, 0f, -3.2f), new(3.2f, 0f, -1.3f)];
}
