using System;
using System.Threading.Tasks;

namespace Tessera;

/// <summary>Reading what a finished task produced, from a routine or a continuation that already waited for it.</summary>
public static class TaskResults
{
    /// <summary>The result of a task that has completed; throws rather than block when it is still running.</summary>
    /// <exception cref="InvalidOperationException">The task has not completed yet.</exception>
    public static T GetResultSafely<T>(this Task<T> task)
    {
        if (!task.IsCompleted) throw new InvalidOperationException("the task's result was read before it completed");
#pragma warning disable RS0030 // completed: this does not block
        return task.Result;
#pragma warning restore RS0030
    }
}
