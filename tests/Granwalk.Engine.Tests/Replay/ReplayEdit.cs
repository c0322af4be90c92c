using Granwalk.Engine.Replay;

namespace Granwalk.Engine.Tests.Replay;

/// <summary>Writes a replay again with one frame changed, as a hand editing the file would.</summary>
internal static class ReplayEdit
{
    /// <summary>
    /// <paramref name="replay"/> written again with frame <paramref name="editAt"/> (from 0) changed by
    /// <paramref name="edit"/>, under <paramref name="header"/> when given.
    /// </summary>
    public static byte[] Reencode(ReplayFile replay, int editAt, Func<ReplayFrame, ReplayFrame> edit, ReplayHeader? header = null)
    {
        using var writer = new ReplayWriter(header ?? replay.Header);
        for (var i = 0; i < replay.Frames.Count; i++)
        {
            writer.Frame(i == editAt ? edit(replay.Frames[i]) : replay.Frames[i]);
            foreach (var reply in replay.Replies.Where(r => r.Frame == i))
            {
                writer.Reply(reply.Channel, reply.Sequence, reply.Answer);
            }

            foreach (var answer in replay.Answers.Where(a => a.Frame == i))
            {
                writer.Answer(answer.Channel, answer.Answer);
            }

            foreach (var check in replay.Checks.Where(c => c.Frame == i))
            {
                writer.Check(check.Hash, check.Parts);
            }
        }

        return writer.ToFile(replay.FinalHash);
    }
}
