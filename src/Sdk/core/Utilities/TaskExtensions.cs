/*
 * Puts a time limit on awaiting a task without stopping the task itself. Both public overloads
 * first let WaitOrTimeout race the task against a delay, then await the task again to get its
 * result or rethrow its failure. After a timeout or an outside cancellation the underlying work
 * keeps running.
 */
namespace ZorvaneSDK.Utilities;

public static class TaskExtensions
{
    public const string TimeoutMessage = "The operation has timed out.";

    /// <summary>The task's result, or a <see cref="TimeoutException"/> when <paramref name="timeout"/> passes first.
    /// A cancellation from outside is logged and ends the wait with <see cref="OperationCanceledException"/>.</summary>
    public static async Task<T> TaskWithTimeoutAndException<T>(this Task<T> task, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        await WaitOrTimeout(task, timeout, cancellationToken).ConfigureAwait(true);
        return await task.ConfigureAwait(true);
    }

    public static async Task TaskWithTimeoutAndException(this Task task, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        await WaitOrTimeout(task, timeout, cancellationToken).ConfigureAwait(true);
        await task.ConfigureAwait(true);
    }

    private static async Task WaitOrTimeout(Task task, TimeSpan timeout, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(task);
        using var scope = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // The linked token ends this delay early on outside cancellation, which also wakes the
        // race below.
        var delay = Task.Delay(timeout, scope.Token);
        Task first;
        try
        {
            first = await Task.WhenAny(task, delay).ConfigureAwait(true);
        }
        finally
        {
            // Stops the delay's timer once the race is over. Cancelling the linked source leaves
            // the caller's token untouched, so the check below sees only outside cancellation.
            scope.Cancel();
        }
        // A faulted or cancelled task also counts as finished here; the caller's second await
        // throws its exception.
        if (first == task) return;
        if (cancellationToken.IsCancellationRequested)
        {
            Zorvane.Logger.LogWarning("Operation was cancelled outside of a scope");
            throw new OperationCanceledException(cancellationToken);
        }
        throw new TimeoutException(TimeoutMessage);
    }
}
