/*
 * Runs the Demo scene for 120 frames through DemoScene.Run and reads its result from the captured
 * log and the Turner object, both inside the callback because the loop shuts down after it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.App.Tests;

public sealed class DemoSceneTests : RunTest
{
    [Fact]
    public void TheDemoSceneTurnsCallsBackAndLogsEverySecondOfGameTime()
    {
        DemoScene.Run("Demo", 120, lines =>
        {
            var messages = lines.Messages;
            Assert.Equal(3, messages.Count);
            Assert.Equal("Demo: delayed call after 0.5 s", messages[0]);
            // Message 0 is the delayed call, so index 1 or 2 is also the second that line must
            // report.
            for (var second = 1; second <= 2; second++)
            {
                var match = Regex.Match(messages[second], @"^Demo: (\d+) s of game time, turned (\d+) degrees$");
                Assert.True(match.Success, messages[second]);
                Assert.Equal(second, int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));

                // The turner's routine and the task's delay start in the same frame, a step apart at most.
                Assert.InRange(int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture), (90 * second) - 2, (90 * second) + 3);
            }

            // Two seconds at 90 degrees each give about 180, with the same margin as the logged
            // angles.
            Assert.InRange(GameObject.Find("Turner")!.Transform.EulerAngles.Y, 178f, 183f);
        });
    }
}
