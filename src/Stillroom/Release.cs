using System.Reflection;
using System.Runtime.InteropServices;

namespace Stillroom;

/// <summary>What this build is: its version (set once, in the launcher's project file) and where its shipped files lie.</summary>
internal static class Release
{
    /// <summary>The version players see: "1.0.0", as the project file gives it.</summary>
    public static string Version { get; } =
        typeof(Release).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The log's first line: which build wrote it, on which system.</summary>
    public static string Banner => $"Stillroom {Version} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})";

    /// <summary>
    /// The folder of the shipped settings.json: beside the program, or, when the program runs from a macOS bundle's
    /// Contents/MacOS, the bundle's Contents/Resources (where a bundle keeps what is not code).
    /// </summary>
    public static string ShippedFolder(string programFolder)
    {
        var folder = Path.TrimEndingDirectorySeparator(programFolder);
        var contents = Path.GetDirectoryName(folder);
        if (Path.GetFileName(folder) == "MacOS" && contents is not null && Path.GetFileName(contents) == "Contents")
        {
            var resources = Path.Combine(contents, "Resources");
            if (Directory.Exists(resources))
                return resources;
        }

        return folder;
    }
}
