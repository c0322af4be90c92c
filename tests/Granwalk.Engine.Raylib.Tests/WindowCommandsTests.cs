/*
 * Checks how WindowCommands turns key presses into pause, steps, speed and a save request, with
 * and without ReplayControls. Handle tells whether a key was taken, and the Take methods hand over
 * what the keys asked for.
 */
using Granwalk.Engine.Raylib;
using Raylib_cs;

namespace Granwalk.Engine.Raylib.Tests;

public sealed class WindowCommandsTests
{
    [Fact]
    public void AReplaysKeysPauseStepOnlyWhilePausedAndSetItsSpeed()
    {
        var commands = new WindowCommands { ReplayControls = true };

        // The key is taken even while the replay runs, but it leaves no step behind for later.
        Assert.True(commands.Handle(KeyboardKey.Right));
        Assert.False(commands.TakeStep());

        commands.Handle(KeyboardKey.Four);
        commands.Handle(KeyboardKey.Space);
        commands.Handle(KeyboardKey.Right);
        commands.Handle(KeyboardKey.Right);
        Assert.Equal((true, 4), (commands.Paused, commands.Speed));
        // Two presses while paused queued two steps; each call uses one up, so the third finds
        // none.
        Assert.True(commands.TakeStep());
        Assert.True(commands.TakeStep());
        Assert.False(commands.TakeStep());

        // Resuming forgets steps not yet taken.
        commands.Handle(KeyboardKey.Right);
        commands.Handle(KeyboardKey.Space);
        commands.Handle(KeyboardKey.Kp2);
        Assert.Equal((false, 2, false), (commands.Paused, commands.Speed, commands.TakeStep()));
    }

    [Fact]
    public void InPlayOnlyF9IsTakenAndItAsksOnce()
    {
        var commands = new WindowCommands();

        Assert.False(commands.Handle(KeyboardKey.Space));
        Assert.False(commands.Handle(KeyboardKey.Right));
        Assert.False(commands.Paused);
        Assert.True(commands.Handle(KeyboardKey.F9));
        Assert.True(commands.TakeSaveRequest());
        Assert.False(commands.TakeSaveRequest());
    }
}
