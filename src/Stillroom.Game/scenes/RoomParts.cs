using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Content;

namespace Stillroom.Game.Scenes;

/// <summary>The pieces the room's builders make things of: surfaces already in room coordinates, boxes, static colliders.</summary>
internal static class RoomParts
{
    /// <summary>A surface whose mesh is already in room coordinates.</summary>
    public static SceneObject Surface(World world, SceneObject parent, string name, Mesh mesh, Material material)
    {
        var obj = world.CreateObject(name, parent);
        obj.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
        return obj;
    }

    /// <summary>A box-shaped part centred at <paramref name="center"/>.</summary>
    public static SceneObject Part(World world, SceneObject parent, string name, Vector3 center, Vector3 size, Material material)
    {
        var obj = world.CreateObject(name, parent);
        obj.LocalPosition = center;
        obj.Add(new MeshRenderer { Mesh = MeshFactory.Box(size), SharedMaterial = material });
        return obj;
    }

    /// <summary>A static box collider on an object (no body: it never moves), in the object's own coordinates.</summary>
    public static void StaticBox(SceneObject obj, Vector3 worldCenter, Vector3 size)
    {
        var holder = obj.World.CreateObject(obj.Name + " Collider", obj);
        holder.Position = worldCenter;
        holder.Add(new BoxCollider { Size = size });
    }
}
