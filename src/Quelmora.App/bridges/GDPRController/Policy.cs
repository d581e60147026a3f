using Quelmora.App.services;
using Quelmora.Platform.Core;

namespace Quelmora.App.bridges.GDPRController;

/// <summary>
/// The consent service: fronts the consent plugin, which shows the privacy-policy window (base and register forms),
/// records acceptance and supplies the texts and the privacy, EULA and terms addresses. The app keeps no consent state:
/// it asks the plugin every time. One live instance per run. Events run on the thread the plugin delivers on.
/// </summary>
public sealed class Policy() : PluginService<Policy>(ObjectName, HandlerMethodName, Activate)
{
    public const string ObjectName = "GDPRController";
    public const string HandlerMethodName = "onPolicyHandler";
    public const string MessageLogPrefix = "GDPRController. MessageName: ";

    public static bool DebugMode = OrvoResourcesManager.gdprControllerEnableDebugMode;

    public static ZadLogger zadLogger = ZadLogger.GetInstance("GDPRController: ");

    public static event Action? Ready;

    public static event Action? Shown;

    public static event Action<string>? Error;

    public static event Action<string>? Accepted;

    public static event Action<string>? Revoked;

    private static readonly Dictionary<string, PluginMessage> Messages = new(StringComparer.Ordinal)
    {
        ["policyReady"] = new("Policy ready event handled", false, _ => Ready?.Invoke()),
        ["policyShown"] = new("Policy shown event handled", false, _ => Shown?.Invoke()),
        ["policyError"] = new("Policy error event handled: ", true, data => Error?.Invoke(data)),
        ["policyAccepted"] = new("Policy accepted event handled: ", true, data => Accepted?.Invoke(data)),
        ["policyRevoked"] = new("Policy revoked event handled: ", true, data => Revoked?.Invoke(data)),
    };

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
    public static void onPolicyHandler(string eventName, string messageData) => Deliver(Messages, eventName, messageData, Debug);

    internal static void ResetState()
    {
        ForgetInstance();
        Ready = null;
        Shown = null;
        Error = null;
        Accepted = null;
        Revoked = null;
    }

    private static void Debug(string line) => zadLogger.LogIf(DebugMode, line);
}
