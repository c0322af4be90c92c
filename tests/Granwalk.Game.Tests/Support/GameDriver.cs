using System.Numerics;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Cameras;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.Game.Tests.Support;

/// <summary>
/// Plays the real game headless the way a person would: taps buttons where they are drawn, holds and
/// drags the joystick, and runs frames until something has happened. Every input goes through the
/// headless backend's pointer, so the event system, the input service and the joystick see it.
/// </summary>
internal sealed class GameDriver(PlayerLoop loop, HeadlessBackend backend)
{
    /// <summary>Where a thumb rests to steer: low in the middle of the screen, away from every button.</summary>
    public static readonly Vector2 JoystickHome = new(540f, 420f);

    private bool _holding;
    private Vector2 _anchor;

    public PlayerLoop Loop { get; } = loop;

    public HeadlessBackend Backend { get; } = backend;

    /// <summary>Game time in seconds.</summary>
    public double GameSeconds => Loop.Time.GameTime;

    /// <summary>Loads the game scene and runs its first frame.</summary>
    public void Boot()
    {
        Loop.LoadFirstScene("Game");
        Frames(1);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.RunFrame();
        }
    }

    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds / Backend.FrameSeconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, string what, Action? eachFrame = null)
    {
        var frames = (int)Math.Ceiling(maxSeconds / Backend.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }

            eachFrame?.Invoke();
            Loop.RunFrame();
        }

        if (!condition())
        {
            throw new Xunit.Sdk.XunitException($"Not reached within {maxSeconds} s of game time: {what}. Popups: {string.Join(", ", Popups())}");
        }
    }

    /// <summary>The open popups, bottom to top (by drawing order).</summary>
    public List<string> Popups()
    {
        var names = new List<(int Order, string Name)>();
        if (GameObject.Find("@UI_Root") is { } root)
        {
            foreach (var child in root.Transform.Children)
            {
                var popup = child.GameObject;
                if (popup.ActiveSelf && popup.GetComponent<UI_Popup>() is not null && popup.GetComponent<Canvas>() is { } canvas)
                {
                    names.Add((canvas.SortingOrder, popup.Name));
                }
            }
        }

        return names.OrderBy(n => n.Order).Select(n => n.Name).ToList();
    }

    /// <summary>The on-screen centre of the active button named <paramref name="name"/>.</summary>
    public static Vector2 ButtonCentre(string name)
    {
        var button = GameObject.Find(name)?.GetComponent<Button>()
            ?? throw new Xunit.Sdk.XunitException($"No active button \"{name}\" on screen.");
        return button.GetComponent<RectTransform>()!.ScreenRect.Center;
    }

    /// <summary>Presses and releases the pointer on the button named <paramref name="name"/>.</summary>
    public void TapButton(string name)
    {
        var centre = ButtonCentre(name);
        Release();
        Backend.PointerDown(centre);
        Frames(1);
        Backend.PointerUp();
        Frames(2);
    }

    /// <summary>Puts a thumb down at <paramref name="at"/> (default the joystick's home) and keeps it there.</summary>
    public void HoldJoystick(Vector2? at = null)
    {
        Release();
        _anchor = at ?? JoystickHome;
        Backend.PointerDown(_anchor);
        _holding = true;
        Frames(1);
    }

    /// <summary>Moves the held thumb to <paramref name="to"/> in screen pixels.</summary>
    public void DragTo(Vector2 to)
    {
        if (!_holding)
        {
            HoldJoystick();
        }

        Backend.PointerMove(to);
        Frames(1);
    }

    /// <summary>Steers the held joystick towards a world heading (degrees about the vertical, 0 = +z).</summary>
    public void Steer(float headingDegrees, float radiusFraction = 0.8f)
    {
        if (!_holding)
        {
            HoldJoystick();
        }

        var radius = Managers.Game.C_PlayerControl.Radius * radiusFraction;
        var radians = headingDegrees * MathF.PI / 180f;
        var back = Managers.Game.C_PlayerControl.RectBack?.ScreenPosition ?? _anchor;
        Backend.PointerMove(back + new Vector2(MathF.Sin(radians), MathF.Cos(radians)) * radius);
    }

    /// <summary>Lifts the thumb.</summary>
    public void Release()
    {
        if (!_holding)
        {
            return;
        }

        Backend.PointerUp();
        _holding = false;
        Frames(1);
    }

    /// <summary>
    /// One frame of defence: runs the bodyguard at the obstacle nearest to the grandmother that is
    /// still coming (within <paramref name="range"/>), and lets go when nothing threatens.
    /// </summary>
    public void Guard(float range = 14f)
    {
        var game = Managers.Game;
        if (game.IsEnd)
        {
            Release();
            return;
        }

        var grandMother = game.GrandMother_Obj.Transform.Position;
        Obstacle? nearest = null;
        var best = range;
        foreach (var spawned in game.PoolList)
        {
            if (!spawned.IsAlive || !spawned.ActiveInHierarchy || spawned.GetComponent<Obstacle>() is not { } obstacle)
            {
                continue;
            }

            var moving = obstacle.IsMoving || (obstacle is Alligator { IsStunned: false });
            var distance = Vector3.Distance(obstacle.Transform.Position, grandMother);
            if (moving && distance < best)
            {
                best = distance;
                nearest = obstacle;
            }
        }

        if (nearest is null)
        {
            Release();
            return;
        }

        var toward = nearest.Transform.Position - game.Player.Transform.Position;
        Steer(MathF.Atan2(toward.X, toward.Z) * 180f / MathF.PI);
    }

    /// <summary>Moves the walking grandmother into the end trigger of the loaded stage (a shortcut past the road).</summary>
    public static void PutGrandMotherAtEnd()
    {
        var end = GameObject.FindWithTag("END") ?? throw new Xunit.Sdk.XunitException("The stage has no end trigger.");
        var grandMother = Managers.Game.GrandMother_Obj.Transform;
        var position = end.Transform.Position;
        grandMother.Position = new Vector3(position.X, 0f, position.Z);
    }

    /// <summary>Switches off every spawner of the loaded stage, so only a test's own obstacles come.</summary>
    public static void DisarmSpawners()
    {
        var stage = GameObject.Find("STAGE" + Managers.Game.Stage) ?? throw new Xunit.Sdk.XunitException("No stage is loaded.");
        foreach (var spawner in stage.GetComponentsInChildren<ActiveObstacle>())
        {
            spawner.GameObject.SetActive(false);
        }
    }

    /// <summary>The live virtual camera's name, or an empty string.</summary>
    public static string LiveCamera()
        => Managers.Camera.Brain?.ActiveVirtualCamera?.GameObject.Name ?? "";

    /// <summary>Title to the live walk of the loaded stage: taps start and waits for the grandmother.</summary>
    public void StartFromTitle()
    {
        RunUntil(() => Popups().Contains("GameTitle"), 2, "the title");
        TapButton("StartBtn");
        RunUntil(() => !Managers.Game.IsEnd, 60, "the grandmother's walk");
    }
}
