/*
 * Carries consent requests from the app to the platform's policy plugin and brings the answers
 * back. Callers use the static NativeBridge, which forwards each call to the single INativeBridge
 * held in its nativeBridge field. AndroidBridge turns a call into a plugin method name and returns
 * what the plugin answers, while the LogOnlyBridge classes only write lines and MockBridge answers
 * from collections its user fills. Messages travel the other way, through JavaMessageHandler or a
 * static onMessage, to Policy.onPolicyHandler. The log switches are static, one per bridge class,
 * and start from the same resource setting.
 */
using Quelmora.App.services;
using Quelmora.Platform.Native;

namespace Quelmora.App.bridges.GDPRController;

/// <summary>The consent plugin's operations, in the plugin's order. Main thread.</summary>
public interface INativeBridge
{
    /// <summary>
    /// The two names do not route messages in any bridge here: AndroidBridge and the log-only
    /// bridges just write them to the log, and MockBridge ignores them.
    /// </summary>
    void Activate(string objectName, string handlerMethodName);

    void ShowPolicyContent();

    void ShowRegisterPolicyContent();

    void AcceptBasePolicy();

    void AcceptRegisterPolicy();

    string GetPrivacyUrl();

    string GetEulaUrl();

    string GetTosUrl();

    string GetBaseText();

    string GetRegisterText();

    bool IsPolicyReady();

    bool IsBasePolicyRequired();

    bool IsRegisterPolicyRequired();

    bool IsBasePolicyAccepted();

    bool IsRegisterPolicyAccepted();
}

/// <summary>
/// Holds the consent bridge of the build, made when the class is first used: <see cref="AndroidBridge"/> on every
/// platform but iOS. On the desktop its plugin is the in-process consent plugin (an in-app policy window, acceptance kept
/// in the preference store, texts and addresses from the packed consent configuration).
/// </summary>
public static class NativeBridge
{
    /// <summary>
    /// The forwarders below read this field on each call, so assigning another bridge, such as a
    /// MockBridge, redirects every later call. It must not be set to null, or each forwarder
    /// throws.
    /// </summary>
    public static INativeBridge nativeBridge = Choose();

    public static void Activate(string objectName, string handlerMethodName) => nativeBridge.Activate(objectName, handlerMethodName);

    public static void ShowPolicyContent() => nativeBridge.ShowPolicyContent();

    public static void ShowRegisterPolicyContent() => nativeBridge.ShowRegisterPolicyContent();

    public static void AcceptBasePolicy() => nativeBridge.AcceptBasePolicy();

    public static void AcceptRegisterPolicy() => nativeBridge.AcceptRegisterPolicy();

    public static string GetPrivacyUrl() => nativeBridge.GetPrivacyUrl();

    public static string GetEulaUrl() => nativeBridge.GetEulaUrl();

    public static string GetTosUrl() => nativeBridge.GetTosUrl();

    public static string GetBaseText() => nativeBridge.GetBaseText();

    public static string GetRegisterText() => nativeBridge.GetRegisterText();

    public static bool IsPolicyReady() => nativeBridge.IsPolicyReady();

    public static bool IsBasePolicyRequired() => nativeBridge.IsBasePolicyRequired();

    public static bool IsRegisterPolicyRequired() => nativeBridge.IsRegisterPolicyRequired();

    public static bool IsBasePolicyAccepted() => nativeBridge.IsBasePolicyAccepted();

    public static bool IsRegisterPolicyAccepted() => nativeBridge.IsRegisterPolicyAccepted();

    /// <summary>
    /// Builds a new bridge on each call and leaves nativeBridge as it is; the field changes only by
    /// assignment.
    /// </summary>
    internal static INativeBridge Choose() => NativePlatform.IsIos ? new iOSBridge() : new AndroidBridge();
}

/// <summary>Calls the consent plugin's static methods by name, with no arguments but at activation; guarded, each followed by its debug line.</summary>
public sealed class AndroidBridge : INativeBridge
{
    /// <summary>
    /// Handed to PluginClass as a delegate, so the value is read when that delegate runs, not when
    /// the bridge is constructed.
    /// </summary>
    public static string PluginClassName = "com.quelmora.sdk.consent.PolicyPlugin";
    /// <summary>
    /// Read each time a JavaMessageHandler is constructed, which happens in Activate; a later
    /// change does not reach a handler that already exists.
    /// </summary>
    public static string MessageHandlerInterface = "com.quelmora.sdk.consent.MessageHandler";

    /// <summary>
    /// These names are looked up as strings, so a misspelling still compiles and shows only at run
    /// time. MockBridge repeats all but this first one as literals and uses them as keys, so a
    /// rename has to be made there too.
    /// </summary>
    public const string SetDelegateHandler = "setDelegateHandler";
    public const string ShowPolicyContentMethod = "showPolicyContent";
    public const string ShowRegisterPolicyContentMethod = "showRegisterPolicyContent";
    public const string AcceptBasePolicyMethod = "acceptBasePolicy";
    public const string AcceptRegisterPolicyMethod = "acceptRegisterPolicy";
    public const string GetPrivacyUrlMethod = "getPrivacyUrl";
    public const string GetEulaUrlMethod = "getEulaUrl";
    public const string GetTosUrlMethod = "getTosUrl";
    public const string GetBaseTextMethod = "getBaseText";
    public const string GetRegisterTextMethod = "getRegisterText";
    public const string IsPolicyReadyMethod = "isPolicyReady";
    public const string IsBasePolicyRequiredMethod = "isBasePolicyRequired";
    public const string IsRegisterPolicyRequiredMethod = "isRegisterPolicyRequired";
    public const string IsBasePolicyAcceptedMethod = "isBasePolicyAccepted";
    public const string IsRegisterPolicyAcceptedMethod = "isRegisterPolicyAccepted";

    /// <summary>
    /// Copied from the resource setting once, when the class initialises. Later changes to that
    /// setting are not seen here, but assigning this field takes effect from the next debug line.
    /// </summary>
    public static bool DebugMode = OrvoResourcesManager.gdprControllerEnableDebugMode;

    /// <summary>
    /// Despite its name this holds the consent plugin's class, the target of every call this bridge
    /// makes.
    /// </summary>
    private readonly PluginClass playerActivityContext = new(() => PluginClassName, Policy.zadLogger);

    public void Activate(string objectName, string handlerMethodName)
    {
        // Each activation passes the plugin a new handler object, and that object, not the two
        // names, is what leads messages back to Policy.onPolicyHandler.
        playerActivityContext.Call(SetDelegateHandler, new JavaMessageHandler());
        Debug("Activate: " + objectName + "; Handler Method Name: " + handlerMethodName);
    }

    public void ShowPolicyContent() => Run(ShowPolicyContentMethod, "Policy window shown");

    public void ShowRegisterPolicyContent() => Run(ShowRegisterPolicyContentMethod, "Policy window shown for register");

    public void AcceptBasePolicy() => Run(AcceptBasePolicyMethod, "Base policy accepted");

    public void AcceptRegisterPolicy() => Run(AcceptRegisterPolicyMethod, "Register policy accepted");

    public string GetPrivacyUrl() => Text(GetPrivacyUrlMethod, "Request for privacy url: ");

    public string GetEulaUrl() => Text(GetEulaUrlMethod, "Request for EULA url: ");

    public string GetTosUrl() => Text(GetTosUrlMethod, "Request for TOS url: ");

    public string GetBaseText() => Text(GetBaseTextMethod, "Request for base text: ");

    public string GetRegisterText() => Text(GetRegisterTextMethod, "Request for register text: ");

    public bool IsPolicyReady() => Flag(IsPolicyReadyMethod, "Policy window is ready to show: ");

    public bool IsBasePolicyRequired() => Flag(IsBasePolicyRequiredMethod, "Request to show base policy: ");

    public bool IsRegisterPolicyRequired() => Flag(IsRegisterPolicyRequiredMethod, "Request to show policy for registration: ");

    public bool IsBasePolicyAccepted() => Flag(IsBasePolicyAcceptedMethod, "Base policy is ready for display: ");

    public bool IsRegisterPolicyAccepted() => Flag(IsRegisterPolicyAcceptedMethod, "Registrer policy is ready for display: ");

    /// <summary>
    /// For operations without an answer. No outcome of the call is checked, so a line such as "Base
    /// policy accepted" records that the request was made, not that the plugin stored it.
    /// </summary>
    private void Run(string method, string line)
    {
        playerActivityContext.Call(method);
        Debug(line);
    }

    /// <summary>
    /// The caller's line ends in a colon and a space because the answer is appended to it. The
    /// whole answer goes into the line, so with debugging on a policy text is logged in full.
    /// </summary>
    private string Text(string method, string line)
    {
        string r = playerActivityContext.CallString(method);
        Debug(line + r);
        return r;
    }

    /// <summary>
    /// Only the logged copy goes through NativeCalls.Text; the caller gets the plugin's boolean
    /// unchanged.
    /// </summary>
    private bool Flag(string method, string line)
    {
        bool r = playerActivityContext.CallBool(method);
        Debug(line + NativeCalls.Text(r));
        return r;
    }

    /// <summary>
    /// LogIf decides by DebugMode whether to write, but the text is joined before that, even when
    /// debugging is off. Example: ShowPolicyContent gives "Call Android. Policy window shown".
    /// </summary>
    private static void Debug(string description) => Policy.zadLogger.LogIf(DebugMode, "Call Android. " + description);
}

/// <summary>The consent plugin's message handler: messages go to <see cref="Policy.onPolicyHandler"/>.</summary>
public sealed class JavaMessageHandler() : MessageHandlerProxy(
    AndroidBridge.MessageHandlerInterface, Policy.onPolicyHandler, static () => AndroidBridge.DebugMode, Policy.zadLogger, Policy.MessageLogPrefix);

/// <summary>Shared shape of the log-only entry points: every operation writes its line; texts are "" and answers false.</summary>
public abstract class LogOnlyBridge : INativeBridge
{
    /// <summary>
    /// Each subclass supplies its own channel, which sets the platform name, switch and logger for
    /// all the operations below. Being private protected and abstract, it can be implemented only
    /// inside this assembly.
    /// </summary>
    private protected abstract LogOnlyChannel Channel { get; }

    /// <summary>
    /// Registers nothing: the subclasses' static onMessage works whether or not this was called.
    /// </summary>
    public void Activate(string objectName, string handlerMethodName) => Channel.Line("Activate: " + objectName + "; Handler Method Name: " + handlerMethodName);

    public void ShowPolicyContent() => Channel.Line("Policy window shown");

    public void ShowRegisterPolicyContent() => Channel.Line("Policy window shown for register");

    /// <summary>
    /// Leaves no state behind, so IsBasePolicyAccepted still answers false afterwards.
    /// </summary>
    public void AcceptBasePolicy() => Channel.Line("Base policy accepted");

    public void AcceptRegisterPolicy() => Channel.Line("Register policy accepted");

    public string GetPrivacyUrl() => NoText("Request for privacy url: ");

    public string GetEulaUrl() => NoText("Request for EULA url: ");

    public string GetTosUrl() => NoText("Request for TOS url: ");

    public string GetBaseText() => NoText("Request for base text: ");

    public string GetRegisterText() => NoText("Request for register text: ");

    public bool IsPolicyReady() => NoFlag("Policy window is ready to show: ");

    public bool IsBasePolicyRequired() => NoFlag("Request to show base policy: ");

    public bool IsRegisterPolicyRequired() => NoFlag("Request to show policy for registration: ");

    public bool IsBasePolicyAccepted() => NoFlag("Base policy is ready for display: ");

    public bool IsRegisterPolicyAccepted() => NoFlag("Registrer policy is ready for display: ");

    /// <summary>
    /// Nothing follows the line's colon, which matches what AndroidBridge logs for an empty answer.
    /// </summary>
    private string NoText(string line)
    {
        Channel.Line(line);
        return "";
    }

    /// <summary>
    /// The logged value and the returned one are both the constant false, so they must be changed
    /// together.
    /// </summary>
    private bool NoFlag(string line)
    {
        Channel.Line(line + NativeCalls.Text(false));
        return false;
    }
}

/// <summary>The iOS entry point in this build: "Call iOS. " lines through the service's logger.</summary>
public sealed class iOSBridge : LogOnlyBridge
{
    /// <summary>
    /// Separate from AndroidBridge.DebugMode: switching one leaves the other as it was.
    /// </summary>
    public static bool DebugMode = OrvoResourcesManager.gdprControllerEnableDebugMode;

    /// <summary>
    /// Static so that every instance and the static onMessage share it. The switch is a lambda and
    /// follows later changes to DebugMode, whereas the logger is taken once, when the class
    /// initialises.
    /// </summary>
    private static readonly LogOnlyChannel IosChannel = new("iOS", static () => DebugMode, Policy.zadLogger);

    private protected override LogOnlyChannel Channel => IosChannel;

    /// <summary>
    /// Needs no bridge instance. Policy.onPolicyHandler is read on every message here, while
    /// JavaMessageHandler takes it once, at construction.
    /// </summary>
    public static void onMessage(string messageName, string messageData) => IosChannel.Message(Policy.onPolicyHandler, Policy.MessageLogPrefix, messageName, messageData);
}

/// <summary>The macOS entry point: "Call macOS. " lines to the platform log; so on it the policy is never ready, required or accepted.</summary>
public sealed class MacBridge : LogOnlyBridge
{
    public static bool DebugMode = OrvoResourcesManager.gdprControllerEnableDebugMode;

    /// <summary>
    /// The null logger is the difference from the iOS channel, which is given Policy.zadLogger.
    /// </summary>
    private static readonly LogOnlyChannel MacChannel = new("macOS", static () => DebugMode, null);

    private protected override LogOnlyChannel Channel => MacChannel;

    public static void onMessage(string messageName, string messageData) => MacChannel.Message(Policy.onPolicyHandler, Policy.MessageLogPrefix, messageName, messageData);
}

/// <summary>A bridge with no plugin: it records the plugin method of each call and answers from <see cref="Flags"/> and <see cref="Texts"/>.</summary>
public sealed class MockBridge : INativeBridge
{
    /// <summary>
    /// One entry per call, in call order and with repeats. Nothing here clears it, so a reused
    /// bridge keeps its earlier entries.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>Plugin method names whose boolean answer is true.</summary>
    public HashSet<string> Flags { get; } = [];

    /// <summary>Text answers by plugin method name.</summary>
    public Dictionary<string, string> Texts { get; } = [];

    /// <summary>
    /// Records the method name only; both arguments are dropped.
    /// </summary>
    public void Activate(string objectName, string handlerMethodName) => Record(AndroidBridge.SetDelegateHandler);

    public void ShowPolicyContent() => Record("showPolicyContent");

    public void ShowRegisterPolicyContent() => Record("showRegisterPolicyContent");

    public void AcceptBasePolicy() => Record("acceptBasePolicy");

    public void AcceptRegisterPolicy() => Record("acceptRegisterPolicy");

    /// <summary>
    /// Record comes first so that the call is listed even when no text is set. Example: with Texts
    /// empty, Calls gains "getPrivacyUrl" and the answer is ""; with an entry under that key, its
    /// value is returned.
    /// </summary>
    public string GetPrivacyUrl() => Record("getPrivacyUrl") && Texts.TryGetValue("getPrivacyUrl", out string? t) ? t : "";

    public string GetEulaUrl() => Record("getEulaUrl") && Texts.TryGetValue("getEulaUrl", out string? t) ? t : "";

    public string GetTosUrl() => Record("getTosUrl") && Texts.TryGetValue("getTosUrl", out string? t) ? t : "";

    public string GetBaseText() => Record("getBaseText") && Texts.TryGetValue("getBaseText", out string? t) ? t : "";

    public string GetRegisterText() => Record("getRegisterText") && Texts.TryGetValue("getRegisterText", out string? t) ? t : "";

    /// <summary>
    /// True only if Flags holds this exact name, case included; a new bridge therefore answers
    /// false to every question.
    /// </summary>
    public bool IsPolicyReady() => Record("isPolicyReady") && Flags.Contains("isPolicyReady");

    public bool IsBasePolicyRequired() => Record("isBasePolicyRequired") && Flags.Contains("isBasePolicyRequired");

    public bool IsRegisterPolicyRequired() => Record("isRegisterPolicyRequired") && Flags.Contains("isRegisterPolicyRequired");

    /// <summary>
    /// AcceptBasePolicy does not touch Flags, so this stays false after it until
    /// "isBasePolicyAccepted" is added by hand.
    /// </summary>
    public bool IsBasePolicyAccepted() => Record("isBasePolicyAccepted") && Flags.Contains("isBasePolicyAccepted");

    public bool IsRegisterPolicyAccepted() => Record("isRegisterPolicyAccepted") && Flags.Contains("isRegisterPolicyAccepted");

    /// <summary>
    /// The constant true lets the call stand before &amp;&amp; in the one-line members above.
    /// Returning false would skip their lookups and turn every answer into "" or false.
    /// </summary>
    private bool Record(string method)
    {
        Calls.Add(method);
        return true;
    }
}
