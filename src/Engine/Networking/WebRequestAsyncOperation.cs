using System.Runtime.CompilerServices;

namespace Engine.Networking;

/// <summary>
/// The running transfer of a <see cref="WebRequest"/>. Yield it from a routine, or await it (or its
/// <see cref="Task"/>) from async code; both resume once the request's final state is in place.
/// </summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    private readonly TaskCompletionSource<WebRequest> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    /// <summary>
    /// Completes with the request after <c>completed</c> ran. Never completes when the engine that sent
    /// the request shut down first.
    /// </summary>
    public Task<WebRequest> Task => _done.Task;

    public TaskAwaiter<WebRequest> GetAwaiter() => _done.Task.GetAwaiter();

    internal void SetProgress(float value) => progress = value;

    internal void Finish()
    {
        Complete();
        _done.TrySetResult(webRequest);
    }
}
