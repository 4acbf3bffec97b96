/*
 * Builds the room's surfaces from the shared shell meshes and adds static boxes behind the floor
 * and walls, placed from RoomPlan. Each box is 0.1 thick and centred 0.05 outside its surface, so
 * its inner face lies on the room's boundary. A wall with an opening gets several boxes around the
 * hole, so its mesh and its boxes must agree on where the opening is.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Content;
using Stillroom.Game.Render;
using static Stillroom.Game.Scenes.RoomParts;

namespace Stillroom.Game.Scenes;

/// <summary>The room itself: floor, ceiling, the four walls with their door and window openings and colliders, the reveal and the skirting.</summary>
internal static class RoomShell
{
    // Tints over the generated textures, which carry the patterns and most of the colour.
    private static readonly Color Wall = new(0.85f, 0.86f, 0.9f);
    private static readonly Color Floor = new(0.8f, 0.78f, 0.8f);
    private static readonly Color Ceiling = new(0.62f, 0.62f, 0.64f);

    public static void Build(World world, SceneObject room, RoomTextures textures)
    {
        const float w = RoomPlan.HalfWidth;
        const float back = RoomPlan.Back;
        const float front = RoomPlan.Front;
        const float h = RoomPlan.Height;
        var depth = front - back;
        var shapes = ShellMeshes.Shared;
        var wallpaper = Materials.Surface(Wall, textures.Wallpaper);

        var floor = Surface(world, room, "Floor", shapes.Floor, Materials.Surface(Floor, textures.Carpet));
        // The top face is at -0.05 + 0.1 / 2 = 0, level with the floor.
        StaticBox(floor, new Vector3(0, -0.05f, (front + back) / 2f), new Vector3(2 * w, 0.1f, depth));

        Surface(world, room, "Ceiling", shapes.Ceiling, Materials.Surface(Ceiling, textures.Plaster));

        var frontWall = Surface(world, room, "Front Wall", shapes.FrontWall, wallpaper);
        StaticBox(frontWall, new Vector3(0, h / 2f, front + 0.05f), new Vector3(2 * w, h, 0.1f));

        var leftWall = Surface(world, room, "Left Wall", shapes.LeftWall, wallpaper);
        StaticBox(leftWall, new Vector3(-w - 0.05f, h / 2f, (front + back) / 2f), new Vector3(0.1f, h, depth));

        // The hinge is the doorway's lower-x edge; the opening runs from there towards +x. Both
        // edges must lie between -w and w, or a box below gets a negative width.
        var doorLeft = RoomPlan.DoorHinge.X;
        var doorRight = RoomPlan.DoorHinge.X + RoomPlan.DoorWidth;
        const float doorTop = RoomPlan.DoorHeight;
        var backWall = Surface(world, room, "Back Wall", shapes.BackWall, wallpaper);
        // From the doorway to the right wall: with w = 2 and doorRight = 1, the centre is 1.5 and
        // the width 1.
        StaticBox(backWall, new Vector3((w + doorRight) / 2f, h / 2f, back - 0.05f), new Vector3(w - doorRight, h, 0.1f));
        StaticBox(backWall, new Vector3((-w + doorLeft) / 2f, h / 2f, back - 0.05f), new Vector3(doorLeft + w, h, 0.1f));
        // Only the part above the door, from doorTop to h, which leaves the doorway itself open.
        StaticBox(backWall, new Vector3((doorLeft + doorRight) / 2f, (h + doorTop) / 2f, back - 0.05f), new Vector3(RoomPlan.DoorWidth, h - doorTop, 0.1f));

        // This wall runs along z, so the window's width (WindowSize.X) is measured in z here;
        // winNear is the edge towards the front wall.
        var winNear = RoomPlan.Window.Z + (RoomPlan.WindowSize.X / 2f);
        var winFar = RoomPlan.Window.Z - (RoomPlan.WindowSize.X / 2f);
        var sill = RoomPlan.Window.Y - (RoomPlan.WindowSize.Y / 2f);
        var lintel = RoomPlan.Window.Y + (RoomPlan.WindowSize.Y / 2f);
        var rightWall = Surface(world, room, "Right Wall", shapes.RightWall, wallpaper);
        var rx = w + 0.05f;
        StaticBox(rightWall, new Vector3(rx, h / 2f, (front + winNear) / 2f), new Vector3(0.1f, h, front - winNear));
        StaticBox(rightWall, new Vector3(rx, h / 2f, (winFar + back) / 2f), new Vector3(0.1f, h, winFar - back));
        // Below and above the window the boxes are only as wide as the opening, since the two
        // before them fill the full height on either side.
        StaticBox(rightWall, new Vector3(rx, sill / 2f, RoomPlan.Window.Z), new Vector3(0.1f, sill, RoomPlan.WindowSize.X));
        StaticBox(rightWall, new Vector3(rx, (h + lintel) / 2f, RoomPlan.Window.Z), new Vector3(0.1f, h - lintel, RoomPlan.WindowSize.X));

        Surface(world, room, "Window Reveal", shapes.WindowReveal, Materials.Surface(new Color(0.8f, 0.78f, 0.72f)));
        Surface(world, room, "Skirting", shapes.Skirting, Materials.Surface(new Color(0.82f, 0.8f, 0.74f)));
    }
}
