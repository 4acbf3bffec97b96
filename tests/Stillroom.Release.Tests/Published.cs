using System.Diagnostics;
using System.Security.Cryptography;
using System.Xml.Linq;

namespace Stillroom.Release.Tests;

/// <summary>Publishes one package into a temporary folder for a test class, and removes it afterwards.</summary>
public abstract class Published : IDisposable
{
    protected Published(string rid)
    {
        Rid = rid;
        Root = Directory.CreateTempSubdirectory($"stillroom-{rid}-").FullName;
        Package = Path.Combine(Root, rid);
        try
        {
            var (exit, output) = Processes.Run(new ProcessStartInfo("bash") { ArgumentList = { Path.Combine(Repository, "tools", "publish.sh"), rid, Package } }, TimeSpan.FromMinutes(15));
            Assert.True(exit == 0, output);
            PublishOutput = output;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Rid { get; }

    /// <summary>The temporary folder: the package's folder, the archive and SHA256SUMS.</summary>
    public string Root { get; }

    public string Package { get; }

    public string PublishOutput { get; } = "";

    /// <summary>The version the launcher's project file gives.</summary>
    public static string Version { get; } = XDocument.Load(Path.Combine(Repository, "src", "Stillroom", "Stillroom.csproj"))
        .Descendants("Version").Single().Value;

    public string ArchiveName => $"Stillroom-{Version}-{Rid}.{(Rid.StartsWith("win", StringComparison.Ordinal) ? "zip" : "tar.gz")}";

    public string Archive => Path.Combine(Root, ArchiveName);

    public static string Repository
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Stillroom.sln")))
                folder = folder.Parent;
            return folder?.FullName ?? throw new InvalidOperationException("No Stillroom.sln above the tests.");
        }
    }

    /// <summary>SHA256SUMS has one line for the archive, with its hash, in the form `sha256sum -c` reads.</summary>
    public void AssertChecksumListed()
    {
        var lines = File.ReadAllLines(Path.Combine(Root, "SHA256SUMS"));
        var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Archive)));
        Assert.Equal([$"{hash}  {ArchiveName}"], lines);
        var (exit, output) = Processes.Run(new ProcessStartInfo("sha256sum") { ArgumentList = { "-c", "SHA256SUMS" }, WorkingDirectory = Root }, TimeSpan.FromMinutes(1));
        Assert.True(exit == 0, output);
        Assert.Contains($"{ArchiveName}: OK", output);
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }
}

public sealed class LinuxPackage() : Published("linux-x64");

public sealed class MacPackage() : Published("osx-arm64");

public sealed class WindowsPackage() : Published("win-x64");

/// <summary>Publishes one at a time: every package builds in the same project folders.</summary>
[CollectionDefinition(Name)]
public sealed class PublishingCollection
{
    public const string Name = "Publishing";
}

internal static class Processes
{
    /// <param name="hangGuard">Only a hung process runs this long; it is then killed and the test fails.</param>
    public static (int ExitCode, string Output) Run(ProcessStartInfo start, TimeSpan hangGuard)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(hangGuard))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} hung. Output so far: {output.Result}");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result + errors.Result);
    }
}
