namespace Quillmoor.platform;

/// <summary>Whether the push messaging service can run on this device.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableOther }

/// <summary>One push message as it reached the device.</summary>
public sealed record PushMessage(string MessageId, string From, string Title, string Body);

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>
/// Push messaging: an asynchronous dependency check, then the device's registration token (raised again whenever
/// it changes) and the messages sent to it. Both events are raised on the frame loop.
/// </summary>
public interface IPushMessaging
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}

/// <summary>The game's way into the installed push messaging.</summary>
public static class PushMessaging
{
    public static IPushMessaging Current => Platform.Services.PushMessaging;

    /// <summary>Most characters of a message's text the game takes in; a longer one is cut.</summary>
    public const int MaxText = 4096;
}
