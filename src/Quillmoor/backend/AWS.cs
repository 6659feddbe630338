using Quillmoor.Engine;

namespace Quillmoor.backend;

// Placeholder with the gateway's final signatures; the backend work fills in the bodies.
public class AWS : Component
{
    public static AWS Instance = null!;
    public static Action OnTokenSaved = () => { };
    public static Action OnFirstSync = () => { };

    public string awsQualifier = "Quillmoor-Dev";

    protected override void Awake() => Instance = this;

    public void CallLambdaFunctionWithoutCallback(string functionName, object payload) { }
    public void CallLambdaFunctionWithTypedCallback<T>(string functionName, object payload, Action<string?, T> callback) where T : new() { }
    public void CallLambdaFunctionAndReturnResponse(string functionName, object payload, Action<string?, string?> callback) { }
    public void CallLambdaFunctionWithCallback(string functionName, object payload, Action<string?> callback) { }
    public void CallLambdaFunctionWithCallbackIfSuccess(string functionName, object payload, Action<string> callback) { }
    public void RecordEvent(string _eventDescription, string _location, float number, float _numberInfo2, string _eventDescription2) { }
    public void RecordTransition(string newLocation) { }
    public void setAwsQualifier(string qualifier) => awsQualifier = qualifier;
    public void GuestLogin() { }
    public void AppleLogin() { }
    public void OnFacebookInitComplete() { }
    public void ClearCache() { }
    public void logout() { }
}
