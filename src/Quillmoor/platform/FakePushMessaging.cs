namespace Quillmoor.platform;

/// <summary>Push messaging for tests: the test says what the dependency check finds and hands out tokens and messages.</summary>
public sealed class FakePushMessaging : IPushMessaging
{
    public DependencyStatus Status = DependencyStatus.Available;

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public bool HasListeners => TokenReceived != null && MessageReceived != null;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => Status);

    /// <summary>A new registration token, as the service hands one out (call on the frame loop).</summary>
    public void IssueToken(string token) => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token));

    public void Deliver(PushMessage message) => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message));
}
