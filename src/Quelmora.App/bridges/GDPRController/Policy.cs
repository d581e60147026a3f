using Quelmora.App.services;
using Quelmora.Platform.Core;

namespace Quelmora.App.bridges.GDPRController;

/// <summary>
/// The consent service: fronts the consent plugin, which shows the privacy-policy window (base and register forms),
/// records acceptance and supplies the texts and the privacy, EULA and terms addresses. The app keeps no consent state:
/// it asks the plugin every time. One live instance per run. Events run on the thread the plugin delivers on.
/// </summary>
public sealed class Policy : Behaviour
{
    public const string ObjectName = "GDPRController";
    public const string HandlerMethodName = "onPolicyHandler";
    public const string MessageLogPrefix = "GDPRController. MessageName: ";

    public static bool DebugMode = OrvoResourcesManager.gdprControllerEnableDebugMode;

    public static ZadLogger zadLogger = ZadLogger.GetInstance("GDPRController: ");

    public static Policy? Instance;

    public static string currentObjectName = "";

    public static event Action? Ready;

    public static event Action? Shown;

    public static event Action<string>? Error;

    public static event Action<string>? Accepted;

    public static event Action<string>? Revoked;

    public override void Awake()
    {
        if (!ServiceStart.TryBecomeInstance(this, ref Instance, ObjectName))
        {
            return;
        }

        currentObjectName = GameObject.Name;
        Activate(currentObjectName, HandlerMethodName);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public static void Activate(string objectName, string handlerMethodName) => NativeBridge.Activate(objectName, handlerMethodName);

    public static void ShowPolicyContent() => NativeBridge.ShowPolicyContent();

    public static void ShowRegisterPolicyContent() => NativeBridge.ShowRegisterPolicyContent();

    public static void AcceptBasePolicy() => NativeBridge.AcceptBasePolicy();

    public static void AcceptRegisterPolicy() => NativeBridge.AcceptRegisterPolicy();

    public static string GetPrivacyUrl() => NativeBridge.GetPrivacyUrl();

    public static string GetEulaUrl() => NativeBridge.GetEulaUrl();

    public static string GetTosUrl() => NativeBridge.GetTosUrl();

    public static string GetBaseText() => NativeBridge.GetBaseText();

    public static string GetRegisterText() => NativeBridge.GetRegisterText();

    public static bool IsPolicyReady() => NativeBridge.IsPolicyReady();

    public static bool IsBasePolicyRequired() => NativeBridge.IsBasePolicyRequired();

    public static bool IsRegisterPolicyRequired() => NativeBridge.IsRegisterPolicyRequired();

    public static bool IsBasePolicyAccepted() => NativeBridge.IsBasePolicyAccepted();

    public static bool IsRegisterPolicyAccepted() => NativeBridge.IsRegisterPolicyAccepted();

    /// <summary>Same as <see cref="IsPolicyReady"/>.</summary>
    public static bool IsReady() => NativeBridge.IsPolicyReady();

    /// <summary>The plugin's messages. Unknown names are ignored.</summary>
    public static void onPolicyHandler(string eventName, string messageData)
    {
        switch (eventName)
        {
            case "policyReady":
                Debug("Policy ready event handled");
                Ready?.Invoke();
                break;
            case "policyShown":
                Debug("Policy shown event handled");
                Shown?.Invoke();
                break;
            case "policyError":
                Debug("Policy error event handled: " + messageData);
                Error?.Invoke(messageData);
                break;
            case "policyAccepted":
                Debug("Policy accepted event handled: " + messageData);
                Accepted?.Invoke(messageData);
                break;
            case "policyRevoked":
                Debug("Policy revoked event handled: " + messageData);
                Revoked?.Invoke(messageData);
                break;
        }
    }

    internal static void ResetState()
    {
        Instance = null;
        currentObjectName = "";
        Ready = null;
        Shown = null;
        Error = null;
        Accepted = null;
        Revoked = null;
    }

    private static void Debug(string line)
    {
        if (DebugMode)
        {
            zadLogger.Log(line);
        }
    }
}
