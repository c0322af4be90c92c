/*
 * Runs the PhysicsDemo scene for 720 frames, 12 seconds of game time, then checks the totals in
 * its last log line and the final positions of the sweeper and the boxes.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.App.Tests;

public sealed class PhysicsDemoTests : RunTest
{
    [Fact]
    public void BoxesLandTheSweeperShovesThemAndTheGateCountsEntries()
    {
        DemoScene.Run("PhysicsDemo", 60 * 12, lines =>
        {
            Assert.Equal(0, Log.ErrorCount);
            Assert.Contains("PhysicsDemo: dropped 100 boxes", lines.Messages);
            // The totals are read from the 12 s line, so they cover the whole run.
            var last = lines.Messages.Last(m => m.StartsWith("PhysicsDemo: 12 s", StringComparison.Ordinal));
            var match = Regex.Match(last, @"collisions (\d+) \(boxes (\d+), sweeper (\d+)\), triggers (\d+), bodies (\d+)$");
            Assert.True(match.Success, last);
            int Figure(int group) => int.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);

            Assert.True(Figure(2) >= 100, last);   // every box lands at least once
            Assert.True(Figure(3) > 0, last);
            Assert.True(Figure(4) > 1, last);      // the sweeper itself passes the gate, and shoved boxes do too
            Assert.Equal(103, Figure(5));

            var sweeper = GameObject.Find("Sweeper")!;
            // Shoving boxes must neither lift the sweeper nor sink it.
            Assert.InRange(sweeper.Transform.Position.Y, 0.99f, 1.01f);
            var resting = 0;
            for (var i = 0; i < 100; i++)
            {
                // Above 0 the box has not fallen through the ground, and below 5 it has not been
                // flung up or left hanging.
                var y = GameObject.Find($"Box{i}")!.Transform.Position.Y;
                Assert.True(y is > 0f and < 5f, $"Box{i} at {GameObject.Find($"Box{i}")!.Transform.Position}; {string.Join(" / ", lines.Messages)}");
                // Boxes lying on others sit higher than 0.6 and are not counted, so only more than
                // half must be on the ground.
                resting += y < 0.6f ? 1 : 0;
            }

            Assert.True(resting > 50, $"{resting} boxes on the ground");
        });
    }
}
