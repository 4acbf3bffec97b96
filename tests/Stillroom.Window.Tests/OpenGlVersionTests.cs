/*
 * Launches the game with one graphics variable overridden and checks that it ends with exit code 1
 * and a single error line naming the reason. The other tests need no window: they hand version
 * texts straight to GlxContextProbe.ParseVersion, covering both the texts it must read and those
 * it must turn down with null.
 */
using Stillroom.Raylib;

namespace Stillroom.Window.Tests;

/// <summary>A display whose OpenGL is too old for the window: one line and exit 1, never a crash in the native start-up.</summary>
public class OpenGlVersionTests
{
    [WindowTheory]
    [InlineData("MESA_GL_VERSION_OVERRIDE", "2.1", "offers OpenGL 2.1")]
    [InlineData("MESA_GL_VERSION_OVERRIDE", "3.0", "offers OpenGL 3.0")]
    [InlineData("MESA_GL_VERSION_OVERRIDE", "3.2", "offers OpenGL 3.2")]
    [InlineData("MESA_GLSL_VERSION_OVERRIDE", "120", "no 3.3 core profile context")]
    [InlineData("MESA_GLSL_VERSION_OVERRIDE", "130", "no 3.3 core profile context")]
    [InlineData("MESA_GLSL_VERSION_OVERRIDE", "320", "no 3.3 core profile context")]
    [InlineData("LIBGL_ALWAYS_INDIRECT", "1", "cannot make an OpenGL 3.3 context")]
    public void AnOpenGlOlderThanThreeThreeGetsOneLineAndExitOne(string variable, string value, string reason)
    {
        Display.Require();
        var folder = Directory.CreateTempSubdirectory("stillroom-gl-").FullName;
        try
        {
            var run = Launcher.Run(["--fixed-dt", "0.02", "--quit-after", "1", "--log", Path.Combine(folder, "log.txt")], TimeSpan.FromSeconds(60),
                env => env[variable] = value);

            Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Errors}");
            // Empty entries are dropped, so a closing newline does not count, but a stack trace or
            // second message after the reason fails here.
            var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Stillroom cannot open its window: the display ", line);
            Assert.Contains(reason, line);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Version equality also compares build and revision, so "3.3.0" must come back as plain 3.3,
    /// without its third number.
    /// </summary>
    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", 4, 5)]
    [InlineData("3.3.0 NVIDIA 535.54", 3, 3)]
    [InlineData("4.50", 4, 5)] // a shading language's minor counts in hundredths
    [InlineData("3.30 NVIDIA via Cg compiler", 3, 3)]
    [InlineData("1.20", 1, 2)]
    public void VersionTextsReadAsOpenGlCountsThem(string text, int major, int minor) =>
        Assert.Equal(new Version(major, minor), GlxContextProbe.ParseVersion(text));

    /// <summary>
    /// A version further into the text does not count, nor does a major number without a minor;
    /// both give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("OpenGL ES 3.2")]
    [InlineData("4")]
    public void TextWithoutALeadingVersionReadsAsNone(string text) => Assert.Null(GlxContextProbe.ParseVersion(text));
}
