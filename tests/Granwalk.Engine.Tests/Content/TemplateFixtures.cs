using System.Numerics;
using Granwalk.Engine.Content;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Tests.Content;

public enum TemplateMode
{
    Idle,
    Walk,
    Run,
}

public sealed class TemplateProbe : Behaviour
{
    // Per thread: tests run side by side, each on its own thread with its own loop.
    [ThreadStatic]
    public static int Awakened;

    public float Speed = 1f;
    public int Count;
    public TemplateMode Mode;
    public Color Tint;
    public Quaternion Turn = Quaternion.Identity;
    public List<Vector3> Points = [];
    public string[] Labels = [];
    public Transform? Head;
    public GameObject? Self;
    public TemplateLink? Link;
    public GameObject? Spawn;
    public TemplateSettings? Settings;
    public TemplateNote? Note;
    public TemplateSpan Span = new() { Min = 1, Max = 2 };

    [SerializeField]
    private int _hidden;

    public int Hidden => _hidden;

    protected internal override void Awake() => Awakened++;
}

/// <summary>Notes the frame in which it was copied and whether it has woken, to tell work done ahead from work done at placement.</summary>
public sealed class CopyFrameProbe : Behaviour
{
    public int CopiedAtFrame { get; private set; } = -1;

    public bool Woke { get; private set; }

    internal override void OnCloned() => CopiedAtFrame = Granwalk.Engine.Loop.Time.FrameCount;

    protected internal override void Awake() => Woke = true;
}

[RequireComponent(typeof(TemplateLink))]
public sealed class TemplateNeedsLink : Component;

public sealed class TemplateLink : Component
{
    public TemplateProbe? Back;
    public int Weight;
}

public struct TemplateSpan
{
    public float Min;
    public float Max;
}

public sealed class TemplateSettings : ScriptableAsset
{
    public int Lives;
    public float Gravity;
    public GameObject? Prefab;

    public bool Loaded { get; private set; }

    protected internal override void OnLoaded() => Loaded = true;
}

/// <summary>A text asset registered like the subsystems register theirs.</summary>
public sealed class TemplateNote(string text)
{
    /// <summary>
    /// A static constructor runs at most once, so the extension is registered a single time however
    /// many notes are loaded.
    /// </summary>
    static TemplateNote() => AssetLoaders.Register(".note", (full, _) => new TemplateNote(File.ReadAllText(full)));

    public string Text { get; } = text;
}

/// <summary>An asset whose loader always fails.</summary>
public sealed class TemplateBoom
{
    static TemplateBoom() => AssetLoaders.Register<TemplateBoom>(".boom", (_, _) => throw new InvalidDataException("not a sound"));
}

/// <summary>
/// Two components share the simple name TemplateTwin, so a type given by that name alone is
/// ambiguous.
/// </summary>
public static class TwinA
{
    public sealed class TemplateTwin : Component;
}

public static class TwinB
{
    public sealed class TemplateTwin : Component;
}
