using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Stillroom.Engine.Tests;

/// <summary>
/// Code compiled as the release build compiles it (optimized), beside the engine the tests use: one of the engine's
/// own files, loaded here, or a small program run as a process of its own. The optimizing compiler places some
/// objects differently (a closure can be made at a method's entry instead of in the branch that needs it), so what
/// a frame allocates in the game can differ from the debug build the tests run.
/// </summary>
public static class ReleaseCompiled
{
    // The engine's project gives these usings to every file.
    private const string ImplicitUsings = "global using System; global using System.Collections.Generic; global using System.IO; " +
        "global using System.Linq; global using System.Threading; global using System.Threading.Tasks;";

    /// <summary>An engine file (a path under src/Stillroom.Engine), compiled and loaded until the context is unloaded.</summary>
    public static Assembly EngineFile(string path, AssemblyLoadContext into)
    {
        ArgumentNullException.ThrowIfNull(into);
        using var image = new MemoryStream();
        Emit("EngineFile", File.ReadAllText(Path.Combine(RepositoryFolder(), "src", "Stillroom.Engine", path)), OutputKind.DynamicallyLinkedLibrary, image);
        image.Position = 0;
        return into.LoadFromStream(image);
    }

    /// <summary>
    /// Runs <paramref name="source"/> as a program of its own (top-level statements, the engine beside it) in a
    /// temporary folder, removed afterwards; returns its exit code, standard output and error output.
    /// </summary>
    public static (int Exit, string Output, string Error) Run(string source)
    {
        var folder = Directory.CreateTempSubdirectory("stillroom-program-").FullName;
        try
        {
            var engine = typeof(Diagnostics.Log).Assembly.Location;
            File.Copy(engine, Path.Combine(folder, Path.GetFileName(engine)));
            using (var image = File.Create(Path.Combine(folder, "program.dll")))
                Emit("program", source, OutputKind.ConsoleApplication, image);
            var version = Environment.Version;
            File.WriteAllText(Path.Combine(folder, "program.runtimeconfig.json"),
                System.Text.Json.JsonSerializer.Serialize(new
                {
                    runtimeOptions = new { tfm = $"net{version.Major}.{version.Minor}", framework = new { name = "Microsoft.NETCore.App", version = version.ToString() } },
                }));

            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(folder, "program.dll"));
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2))) // hang guard
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the program did not end");
            }

            return (process.ExitCode, output, error.GetAwaiter().GetResult());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Emit(string name, string source, OutputKind kind, Stream into)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(Diagnostics.Log).Assembly.Location)
            .Select(path => MetadataReference.CreateFromFile(path));
        var compilation = CSharpCompilation.Create(
            name,
            [CSharpSyntaxTree.ParseText(source, parse), CSharpSyntaxTree.ParseText(ImplicitUsings, parse)],
            references,
            new CSharpCompilationOptions(kind, optimizationLevel: OptimizationLevel.Release, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        var emitted = compilation.Emit(into);
        Assert.True(emitted.Success, string.Join(Environment.NewLine, emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
    }

    private static string RepositoryFolder()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Stillroom.sln")))
            folder = folder.Parent;
        Assert.NotNull(folder);
        return folder.FullName;
    }
}
