using System.Runtime.CompilerServices;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.Loop;

/// <summary>
/// Awaitables on the engine loop, for async methods that run on the main thread:
/// <c>await EngineTask.Delay(1000)</c> waits 1000 ms of game time, <c>await EngineTask.NextFixedStep()</c>
/// resumes at the end of the next physics step, <c>await EngineTask.NextFrame()</c> after the next Update.
/// </summary>
public static class EngineTask
{
    /// <summary>Waits <paramref name="milliseconds"/> of game time, counted in the frame update.</summary>
    public static DelayAwaitable Delay(int milliseconds, CancellationToken cancellation = default)
        => new(milliseconds / 1000.0, cancellation);

    /// <summary>Resumes at the end of the next physics step.</summary>
    public static FixedStepAwaitable NextFixedStep(CancellationToken cancellation = default) => new(cancellation);

    /// <summary>Resumes in the next frame, after Update.</summary>
    public static FrameAwaitable NextFrame(CancellationToken cancellation = default) => new(cancellation);

    /// <summary>
    /// Lets a task run on without awaiting it: an exception it ends with is logged as an error
    /// (cancellation is silent) and ends only that task.
    /// </summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted)
        {
            Report(task);
            return;
        }

        task.ContinueWith(static t => Report(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task)
    {
        if (task.IsFaulted && task.Exception is { } aggregate)
        {
            foreach (var inner in aggregate.InnerExceptions)
            {
                Log.Exception(inner);
            }
        }
    }

    private static EngineLoopTasks Tasks => PlayerLoop.Current.Tasks;

    /// <summary>The awaitable of <see cref="Delay"/>.</summary>
    public readonly struct DelayAwaitable(double seconds, CancellationToken cancellation) : INotifyCompletion
    {
        /// <summary>Gets the awaiter (itself).</summary>
        public DelayAwaitable GetAwaiter() => this;

        /// <summary>Never complete synchronously: a delay always yields to the loop.</summary>
        public bool IsCompleted => false;

        /// <inheritdoc />
        public void OnCompleted(Action continuation) => Tasks.AddDelay(seconds, continuation, cancellation);

        /// <summary>Throws when the wait was cancelled.</summary>
        public void GetResult() => cancellation.ThrowIfCancellationRequested();
    }

    /// <summary>The awaitable of <see cref="NextFixedStep"/>.</summary>
    public readonly struct FixedStepAwaitable(CancellationToken cancellation) : INotifyCompletion
    {
        /// <summary>Gets the awaiter (itself).</summary>
        public FixedStepAwaitable GetAwaiter() => this;

        /// <summary>Always false.</summary>
        public bool IsCompleted => false;

        /// <inheritdoc />
        public void OnCompleted(Action continuation) => Tasks.AddFixed(continuation);

        /// <summary>Throws when the wait was cancelled.</summary>
        public void GetResult() => cancellation.ThrowIfCancellationRequested();
    }

    /// <summary>The awaitable of <see cref="NextFrame"/>.</summary>
    public readonly struct FrameAwaitable(CancellationToken cancellation) : INotifyCompletion
    {
        /// <summary>Gets the awaiter (itself).</summary>
        public FrameAwaitable GetAwaiter() => this;

        /// <summary>Always false.</summary>
        public bool IsCompleted => false;

        /// <inheritdoc />
        public void OnCompleted(Action continuation) => Tasks.AddFrame(continuation);

        /// <summary>Throws when the wait was cancelled.</summary>
        public void GetResult() => cancellation.ThrowIfCancellationRequested();
    }
}
