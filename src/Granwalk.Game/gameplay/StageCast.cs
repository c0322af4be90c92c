using System.Numerics;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;

/// <summary>
/// The characters of every stage, made once at start-up: the bodyguard the scene carries as
/// "@Player", and the grandmother, the daughter and her guide line from their templates.
/// </summary>
public sealed class StageCast
{
    private StageCast()
    {
    }

    /// <summary>The bodyguard, the scene's "@Player".</summary>
    public GameObject Player { get; private init; } = null!;

    /// <summary>The bodyguard's control component.</summary>
    public PlayerControl PlayerControl { get; private init; } = null!;

    /// <summary>The first child of "@Player": the fever aura.</summary>
    public GameObject? FeverParticle { get; private init; }

    /// <summary>The grandmother's scene object.</summary>
    public GameObject GrandMother { get; private init; } = null!;

    /// <summary>The grandmother's walker.</summary>
    public GrandMother Walker { get; private init; } = null!;

    /// <summary>The daughter's scene object.</summary>
    public GameObject Daughter { get; private init; } = null!;

    /// <summary>The guide line the daughter carries.</summary>
    public ParticleSystem? GuideLine { get; private init; }

    /// <summary>
    /// Finds "@Player" and makes the grandmother, the guide line and the daughter; the line rides on
    /// the daughter. A missing "@Player" is logged and leaves its references empty.
    /// </summary>
    public static StageCast Create(ResourceManager resource)
    {
        var player = GameObject.Find("@Player");
        GameObject? feverParticle = null;
        if (player is null)
        {
            Log.Warning("GameManager: the scene has no \"@Player\".");
        }
        else if (player.Transform.ChildCount > 0)
        {
            feverParticle = player.Transform.GetChild(0).GameObject;
        }

        var grandMother = resource.Instantiate("GrandMother");
        var guideLine = resource.Instantiate("MoveGuideLine")?.GetComponent<ParticleSystem>();
        var daughter = resource.Instantiate("Child");
        if (daughter is not null)
        {
            daughter.Transform.Position = new Vector3(0f, 1f, 0f);
            if (guideLine is not null)
            {
                var line = guideLine.Transform;
                line.SetParent(daughter.Transform, false);
                line.LocalPosition = new Vector3(0f, 0.1f, 0f);
                line.LocalScale = Vector3.One;
            }
        }

        return new StageCast
        {
            Player = player!,
            PlayerControl = player?.GetComponent<PlayerControl>()!,
            FeverParticle = feverParticle,
            GrandMother = grandMother!,
            Walker = grandMother?.GetComponent<GrandMother>()!,
            Daughter = daughter!,
            GuideLine = guideLine,
        };
    }

    /// <summary>Grandmother and daughter shrunk to nothing: hidden until a stage shows them.</summary>
    public void HideWalkers()
    {
        GrandMother?.Transform.LocalScale = Vector3.Zero;
        Daughter?.Transform.LocalScale = Vector3.Zero;
    }
}
