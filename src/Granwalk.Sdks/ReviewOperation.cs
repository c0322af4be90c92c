using System.Collections;

namespace Granwalk.Sdks;

/// <summary>
/// A running review flow step. Yield it from a frame routine to wait for it (it is an enumerator that
/// runs until done); <see cref="Error"/> is set once <see cref="IsDone"/>.
/// </summary>
public class ReviewOperation : IEnumerator
{
    /// <summary>True once the step has finished.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The step's error code, valid once done.</summary>
    public ReviewErrorCode Error { get; private set; }

    /// <summary>Always null: the routine waits a frame at a time.</summary>
    public object? Current => null;

    /// <summary>True while the step is still running.</summary>
    public bool MoveNext() => !IsDone;

    /// <summary>Not supported: a flow step runs once.</summary>
    public void Reset() => throw new NotSupportedException();

    internal void Finish(ReviewErrorCode error)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>A review flow step with a result.</summary>
public sealed class ReviewOperation<T> : ReviewOperation
    where T : class
{
    private T? _result;

    /// <summary>The result; null when the step failed or is not done.</summary>
    public T? GetResult() => _result;

    internal void Finish(ReviewErrorCode error, T? result)
    {
        _result = result;
        Finish(error);
    }
}
