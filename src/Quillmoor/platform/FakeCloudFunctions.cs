/*
 * Stands in for the backend by looking up a handler by function name and running it on the
 * payload. Tests register handlers first; InvokeAsync records the call, then answers with an
 * already completed task. Provider logins are a separate set guarded by its own lock and do not
 * affect the answers.
 */
using System.Collections.Concurrent;
using System.Text;
using Quillmoor.backend;

namespace Quillmoor.platform;

/// <summary>
/// Backend functions answered in memory, for tests: each function answers through a handler of the request
/// text ("{}" for one with none), and every call is kept.
/// </summary>
public sealed class FakeCloudFunctions : ICloudFunctions
{
    private readonly ConcurrentDictionary<string, Func<string, InvokeResult>> _functions = new();
    private readonly ConcurrentQueue<(string function, string qualifier, string payload)> _calls = new();
    private readonly HashSet<string> _logins = new();

    public BackendEndpoints Endpoints { get; set; } = BackendEndpoints.OneBase(new Uri("http://backend.test/"));
    public string IdentityPoolId { get; private set; } = "";
    public int Connects { get; private set; }

    /// <summary>
    /// The reply runs anew at each invocation, and a later Answer or Fail for the same name
    /// replaces it.
    /// </summary>
    public void Answer(string function, Func<string, string> reply) =>
        _functions[function] = body => new InvokeResult(Encoding.UTF8.GetBytes(reply(body)), false);

    public void Fail(string function, string error) => _functions[function] = _ => InvokeResult.Failed(error);

    /// <summary>
    /// This is the live queue, so a reference taken earlier also shows later calls.
    /// </summary>
    public IReadOnlyCollection<(string function, string qualifier, string payload)> Calls => _calls;

    public void Connect(string identityPoolId, string region)
    {
        IdentityPoolId = identityPoolId;
        Connects++;
    }

    public Task<InvokeResult> InvokeAsync(string functionName, string qualifier, string payloadJson)
    {
        _calls.Enqueue((functionName, qualifier, payloadJson));
        // The qualifier plays no part in the choice; a name with no handler succeeds with "{}". An
        // exception from a handler reaches the caller directly, not through the task.
        var result = _functions.TryGetValue(functionName, out var answer) ? answer(payloadJson) : new InvokeResult("{}"u8.ToArray(), false);
        return Task.FromResult(result);
    }

    public bool HasLogin(string provider)
    {
        lock (_logins) return _logins.Contains(provider);
    }

    public void AddLogin(string provider, string token)
    {
        lock (_logins) _logins.Add(provider);
    }

    public void RemoveLogin(string provider)
    {
        lock (_logins) _logins.Remove(provider);
    }

    public void Clear(bool forgetIdentity) { }
}
