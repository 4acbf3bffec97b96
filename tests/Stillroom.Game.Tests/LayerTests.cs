using System.Text.RegularExpressions;
using NetArchTest.Rules;

namespace Stillroom.Game.Tests;

/// <summary>
/// The game's folders stack in layers, each using only the ones below it (README, "Folder map"), and every file's
/// namespace names its folder. A folder reaching up, or a file filed under the wrong namespace, turns this red.
/// </summary>
public sealed partial class LayerTests
{
    /// <summary>Bottom first. A folder may use the folders of lower layers, never those of its own layer or higher.</summary>
    private static readonly string[][] Layers =
    [
        ["Content", "Locale", "Render"],
        ["Player"],
        ["Props", "Ads"],
        ["Survey", "Menus"],
        ["Autoplay"],
        ["Scenes"],
    ];

    /// <summary>The composition root: it builds the game from every folder, so nothing may use it.</summary>
    private const string Root = "Stillroom.Game.StillroomGame";

    private static readonly System.Reflection.Assembly Game = typeof(StillroomGame).Assembly;

    public static TheoryData<string> Folders() => new(Layers.SelectMany(layer => layer));

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_uses_only_the_layers_below_it(string folder)
    {
        var level = Array.FindIndex(Layers, layer => layer.Contains(folder));
        var notBelow = Layers.Skip(level).SelectMany(layer => layer).Where(other => other != folder).Select(Namespace)
            .Append(Root).ToArray();

        var result = Types.InAssembly(Game).That().ResideInNamespace(Namespace(folder))
            .ShouldNot().HaveDependencyOnAny(notBelow).GetResult();

        Assert.True(result.IsSuccessful, $"{folder} uses a folder at or above its layer: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }

    /// <summary>
    /// The compiled check sees what the code uses; this one also sees what it names: a <c>using</c> nothing uses yet, a
    /// constant (copied in at build time), a namespace-qualified name in code or in a doc comment.
    /// </summary>
    [Fact]
    public void No_file_names_a_folder_at_or_above_its_own_layer()
    {
        var folders = string.Join('|', Layers.SelectMany(layer => layer));
        var folderName = new Regex($@"(?<![\w.])(?:Stillroom\.Game\.(?<folder>{folders})\b|(?<folder>{folders})\.[A-Z]\w*)");
        var wrong = new List<string>();
        foreach (var (relative, text) in GameFiles(GameSource()))
        {
            var folder = FolderOf(relative);
            var level = folder is null ? -1 : Array.FindIndex(Layers, layer => layer.Contains(folder));
            foreach (Match used in folderName.Matches(text))
            {
                var target = used.Groups["folder"].Value;
                var targetLevel = Array.FindIndex(Layers, layer => layer.Contains(target));
                var upward = folder is null ? relative != "StillroomGame.cs" : target != folder && targetLevel >= level;
                if (upward)
                    wrong.Add($"{relative}: {used.Value}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_settings_and_launch_options_at_the_top_level_use_no_folder()
    {
        var everyFolder = Layers.SelectMany(layer => layer).Select(Namespace).Append(Root).ToArray();

        var result = Types.InAssembly(Game).That().ResideInNamespaceMatching(@"^Stillroom\.Game$").And().DoNotHaveName("StillroomGame")
            .ShouldNot().HaveDependencyOnAny(everyFolder).GetResult();

        Assert.True(result.IsSuccessful, $"a top-level type uses a game folder: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }

    [Fact]
    public void Every_layer_names_a_folder_and_every_folder_has_a_layer()
    {
        var folders = Directory.GetDirectories(GameSource()).Select(Path.GetFileName)
            .Where(name => name is not ("bin" or "obj")).Select(name => Capitalise(name!)).Order();

        Assert.Equal(folders, Layers.SelectMany(layer => layer).Order());
    }

    [Fact]
    public void Every_file_namespace_names_its_folder()
    {
        var wrong = new List<string>();
        foreach (var (relative, text) in GameFiles(GameSource()))
        {
            var folders = Path.GetDirectoryName(relative)!.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var expected = string.Join('.', new[] { "Stillroom.Game" }.Concat(folders.Select(Capitalise)));
            var declared = NamespaceLine().Matches(text).Select(m => m.Groups[1].Value).ToList();
            if (declared.Count == 0 || declared.Any(name => name != expected))
                wrong.Add($"{relative}: {(declared.Count == 0 ? "no namespace" : string.Join(", ", declared))}, expected {expected}");
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>The game's source files (path relative to the project, text), build output left out.</summary>
    private static IEnumerable<(string Relative, string Text)> GameFiles(string source) =>
        Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(source, file))
            .Where(relative => FolderOf(relative) is not ("Bin" or "Obj"))
            .Select(relative => (relative, File.ReadAllText(Path.Combine(source, relative))));

    /// <summary>The game folder a file is in, as its namespace spells it; null for the project's top level.</summary>
    private static string? FolderOf(string relative) =>
        relative.Split(Path.DirectorySeparatorChar) is { Length: > 1 } parts ? Capitalise(parts[0]) : null;

    private static string Namespace(string folder) => "Stillroom.Game." + folder;

    /// <summary>Folders are lower case on disk (ads/Sdk), namespaces capitalised (Ads.Sdk).</summary>
    private static string Capitalise(string name) => char.ToUpperInvariant(name[0]) + name[1..];

    private static string GameSource()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Stillroom.sln")))
            folder = folder.Parent;
        Assert.NotNull(folder);
        return Path.Combine(folder.FullName, "src", "Stillroom.Game");
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
