using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Timing;

namespace Stillroom.Game.Props;

/// <summary>The folder on the desk: shows a picture from the player's desktop or pictures folder, opens its lid.</summary>
public sealed class FolderItem : Component
{
    /// <summary>The lid's open angle about its own vertical axis, degrees.</summary>
    private const float OpenLidAngle = -145f;

    /// <summary>Fraction of the remaining swing per second.</summary>
    private const float LidSwingRate = 5f;

    public MeshRenderer? image;
    public SceneObject topOpener = null!;
    public bool isOpen;
    public bool hasImage = true;

    /// <summary>How big a picture file may be read and decoded; the player's files are not trusted.</summary>
    public FolderSettings limits = new();

    protected override void OnStart() => StartSequence(StartItemLoad());

    protected override void OnUpdate()
    {
        if (!image.IsAlive())
            hasImage = false;
    }

    /// <summary>
    /// Puts one random "*.png" of the desktop (else of the pictures folder) on the picture, scaled down to what the
    /// device can show. Reads only. The log names the folder, never the player's file.
    /// </summary>
    public IEnumerator<Wait> StartItemLoad()
    {
        var folder = "the desktop";
        var files = ListPictures(World.Platform.DesktopFolder, folder);
        if (files.Count == 0)
        {
            folder = "the pictures folder";
            files = ListPictures(World.Platform.PicturesFolder, folder);
        }

        if (files.Count == 0)
            yield break;

        var chosen = files[World.Random.Range(0, files.Count)];
        byte[] bytes;
        try
        {
            bytes = World.Platform.ReadAllBytes(chosen, limits.MaxFileBytes);
        }
        catch (IOException e)
        {
            Log.Error($"Folder picture: cannot read a picture from {folder}, keeping the scene's picture ({WithoutPath(e.Message, chosen, "the file")})");
            yield break;
        }

        if (!ImageDecoder.TryDecode(bytes, limits.MaxPixels, World.Graphics.MaxTextureSize, out var texture, out var error))
        {
            Log.Error($"Folder picture: a picture from {folder} is not usable, keeping the scene's picture ({error})");
            yield break;
        }

        if (image.IsAlive() && image!.Material is { } material)
        {
            texture!.Name = Path.GetFileName(chosen); // for tests and tools; never logged
            material.MainTexture = texture;
            texture.Filter = FilterMode.Point;
            Log.Info($"Folder picture: showing a picture from {folder} ({texture.Width}x{texture.Height})");
        }

        yield return Wait.NextFrame;
    }

    /// <summary>A folder that is missing or cannot be listed counts as holding no picture.</summary>
    private IReadOnlyList<string> ListPictures(string path, string folder)
    {
        if (string.IsNullOrEmpty(path))
            return [];
        try
        {
            return World.Platform.ListFiles(path, "*.png");
        }
        catch (IOException e)
        {
            Log.Info($"Folder picture: no pictures from {folder} ({WithoutPath(e.Message, path, "the folder")})");
            return [];
        }
    }

    /// <summary>A system message names the file or folder it failed on: the log says what it was instead.</summary>
    private static string WithoutPath(string message, string path, string what)
    {
        message = message.Replace(path, what, StringComparison.Ordinal);
        var name = Path.GetFileName(path);
        return name.Length == 0 ? message : message.Replace(name, what, StringComparison.Ordinal);
    }

    public void Open()
    {
        StartSequence(OpenAnimation());
        isOpen = true;
    }

    /// <summary>Swings the lid toward its open angle every frame, fast at first; holds it there once open.</summary>
    public IEnumerator<Wait> OpenAnimation()
    {
        while (true)
        {
            if (Owner.EulerAngles.Z == 100f)
                yield break;
            var lid = topOpener;
            var angles = lid.LocalEulerAngles;
            var target = RotationMath.FromEuler(angles.X, OpenLidAngle, angles.Z);
            lid.LocalRotation = RotationMath.Slerp(lid.LocalRotation, target, Math.Min(LidSwingRate * Time.DeltaTime, 1f));
            yield return Wait.NextFrame;
        }
    }
}
