using Granwalk.Engine.Audio;
using Granwalk.Engine.Content;
using Granwalk.Engine.Content.Validation;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.App.ContentCheck;

/// <summary>
/// Loads every template, scene and asset of a content folder and checks what the game expects of
/// them: the stage templates (route, end trigger, ground, scenery, spawners, pick-ups, numbering),
/// the character, effect and obstacle templates, the popups with their named children and the game
/// scene's "@Player" and "@Camera", the launch scene, the fonts, pictures and sounds as the native
/// library would read them, and the cross-promotion store links. Each problem is one line that names the file.
/// Main thread; reads every file once (a second or so for the whole store).
/// </summary>
public static class ContentChecker
{
    private static readonly string[] s_sounds = ["Ingame", "Ending", "Punch", "Dog", "Item"];

    /// <summary>Checks the content folder at <paramref name="contentRoot"/>; an empty list when all is well.</summary>
    public static IReadOnlyList<string> Run(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var problems = new List<string>();
        if (!Directory.Exists(contentRoot))
        {
            problems.Add($"{contentRoot}: no such content folder");
            return problems;
        }

        var previousRoot = Resources.ContentRoot;
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Resources.ContentRoot = contentRoot;
            Resources.ClearCache();
            var store = new ContentStore(Resources.ContentRoot, sink, problems);
            store.LoadEverything();
            foreach (var sound in s_sounds)
            {
                // A file that is there but broken was named when everything was loaded.
                if (Resources.Load<AudioClip>("Sounds/" + sound) is null && !store.Exists("Sounds/" + sound, ".wav", ".ogg"))
                {
                    problems.Add($"Sounds/{sound}.wav: missing (the game plays \"{sound}\")");
                }
            }

            TemplateRules.Check(store);
            PopupRules.Check(store);
            SceneRules.Check(store);
            StageRules.Check(store);
            StoreLinkRules.Check(store);
        }
        finally
        {
            Log.RemoveSink(sink);
            Resources.ContentRoot = previousRoot;
            Resources.ClearCache();
        }

        return problems;
    }
}

/// <summary>The loaded content of one check and the problem list it fills.</summary>
internal sealed class ContentStore(string root, MemoryLogSink log, List<string> problems)
{
    public string Root { get; } = root;

    public void Problem(string file, string what) => problems.Add($"{file}: {what}");

    /// <summary>True when a file is stored at the path (no extension) with one of the extensions.</summary>
    public bool Exists(string storePath, params string[] extensions) =>
        extensions.Any(extension => File.Exists(Path.Combine(Root, storePath + extension)));

    /// <summary>Loads every file the engine has a loader for; a file that fails is one problem line.</summary>
    public void LoadEverything()
    {
        foreach (var full in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(Root, full).Replace('\\', '/');
            var extension = Path.GetExtension(relative).ToLowerInvariant();
            var storePath = relative[..^extension.Length];
            if (extension == ".ttf")
            {
                if (FontCheck.Problem(full, FontCheck.GameCodepoints(full)) is { } problem)
                {
                    Problem(relative, problem);
                }

                continue;
            }

            log.Clear();
            var loaded = extension switch
            {
                ".json" when relative.StartsWith("Scenes/", StringComparison.Ordinal) => Resources.LoadScene(storePath["Scenes/".Length..]) is not null,
                ".json" => Resources.Load<GameObject>(storePath) is not null,
                ".asset" => Resources.Load<ScriptableAsset>(storePath) is not null,
                ".wav" or ".ogg" => Resources.Load<AudioClip>(storePath) is not null,
                ".png" => Resources.Load<Sprite>(storePath) is not null,
                ".video" => Resources.Load<VideoClip>(storePath) is not null,
                _ => true,
            };
            var complaints = 0;
            foreach (var (level, line) in log.Lines)
            {
                if (level != LogLevel.Info)
                {
                    // Loaders name files by their full path: the report names them as stored.
                    var message = line.Replace(Root + "/", "", StringComparison.Ordinal);
                    problems.Add(message.StartsWith(relative, StringComparison.Ordinal) ? message : $"{relative}: {message}");
                    complaints++;
                }
            }

            if (!loaded && complaints == 0)
            {
                Problem(relative, "does not load");
            }
        }
    }

    /// <summary>The template at a store path (no extension); null with a problem line when missing.</summary>
    public GameObject? Template(string storePath, string why)
    {
        var template = Resources.Load<GameObject>(storePath);
        if (template is null && !File.Exists(Path.Combine(Root, storePath + ".json")))
        {
            Problem(storePath + ".json", $"missing ({why})");
        }

        return template;
    }
}
