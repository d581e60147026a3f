using System.Text.Encodings.Web;
using System.Text.Json;
using Quelmora.App.bridges.ZadNetworkReachability;
using Quelmora.App.localisation;
using Quelmora.App.services;
using Quelmora.Platform.Core;
using Quelmora.Platform.Native;

namespace Quelmora.App.bridges;

/// <summary>
/// The desktop build's plugins: in-process implementations of the four native services, registered in a host under
/// the plugin class names the bridges call. A class the host already has (a test's plugin) is left as it is.
/// <list type="bullet">
/// <item>Ads: nothing is ever ready, so no banner or content is requested on the desktop.</item>
/// <item>Reachability: fetches the check page over HTTP and answers with the plugin's messages.</item>
/// <item>Consent: an in-app policy window; acceptance lives in the preference store; addresses and texts come from the app configuration.</item>
/// <item>Analytics: each call becomes one JSON line in "analytics/events.jsonl" of the data folder, only after the base
/// policy was accepted; nothing leaves the machine.</item>
/// </list>
/// Messages are delivered on the main thread at the next frame start.
/// </summary>
public static class DesktopPlugins
{
    public static void Install(NativeHost host, Engine engine)
    {
        var consent = new DesktopConsentPlugin(engine.Prefs);
        host.Register(new DesktopAdPlugin());
        host.Register(new DesktopReachabilityPlugin(engine));
        host.Register(consent);
        host.Register(new DesktopAnalyticsPlugin(Path.Combine(engine.Application.PersistentDataPath, "analytics", "events.jsonl"),
            host.Find<DesktopConsentPlugin>(GDPRController.AndroidBridge.PluginClassName) ?? consent));
    }
}

/// <summary>The desktop ad plugin: keeps its handlers and status; nothing is ever ready to show.</summary>
public sealed class DesktopAdPlugin() : NativePlugin(ZadManager.AndroidBridge.PluginClassName)
{
    private string status = "";

    public JavaProxy? Handler { get; private set; }

    public void setDelegateHandler(JavaProxy handler, JavaObject activity)
    {
        _ = activity;
        Handler = handler;
    }

    public void setInternalContent(JavaProxy callback) => _ = callback;

    public void presentStandardBannerWithParameters(string parameters) => _ = parameters;

    public bool isContentReadyForEventWithName(string eventName, string parameters) => false;

    public void dismissStandardBanner()
    {
    }

    public bool isRewardedVideoReadyToShow() => false;

    public void setAdStatus(string value) => status = value;

    public string getAdStatus() => status;

    public void closeInternalContent()
    {
    }
}

/// <summary>
/// The desktop reachability plugin: GETs the check page (the app configuration's address unless one is given) and
/// reports "connectionSucceeded", or "connectionNotEstablished" with the error text or "HTTP " + the code. Answers
/// arrive on the main thread at a frame start; periodic checks are started from the engine's frame start, counted in
/// real time, so nothing runs on other threads.
/// </summary>
public sealed class DesktopReachabilityPlugin : NativePlugin
{
    /// <summary>Seconds a check may take.</summary>
    public const int TimeoutSeconds = 10;

    private readonly Engine engine;
    private JavaProxy? handler;
    private string periodicUrl = "";
    private double interval;
    private double nextCheck;
    private bool periodic;

    public DesktopReachabilityPlugin(Engine engine) : base(ZadNetworkReachability.AndroidBridge.PluginClassName)
    {
        this.engine = engine;
        engine.FrameStart += OnFrameStart;
    }

    public void setDelegateHandler(JavaProxy messageHandler) => handler = messageHandler;

    public void checkInternetAccess() => checkInternetAccess("");

    public void checkInternetAccess(string url)
    {
        var request = new Platform.Net.WebRequest(string.IsNullOrWhiteSpace(url) ? InternetChecker.ConfiguredUrl : url) { Timeout = TimeoutSeconds };
        request.Completed += done =>
        {
            bool usable = InternetChecker.IsUsable(done);
            string data = usable ? "" : done.Error ?? ("HTTP " + done.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            done.Dispose();
            handler?.Invoke("onMessage", usable ? "connectionSucceeded" : "connectionNotEstablished", data);
        };
        request.Send();
    }

    /// <summary>Checks now and then every <paramref name="timeInterval"/> seconds of real time (at least 1) until stopped.</summary>
    public void startInternetChecking(string url, int timeInterval)
    {
        periodicUrl = url;
        interval = Math.Max(1, timeInterval);
        periodic = true;
        nextCheck = engine.Time.RealtimeSinceStartup + interval;
        checkInternetAccess(url);
    }

    public void stopInternetChecking() => periodic = false;

    private void OnFrameStart()
    {
        if (periodic && engine.Time.RealtimeSinceStartup >= nextCheck)
        {
            nextCheck = engine.Time.RealtimeSinceStartup + interval;
            checkInternetAccess(periodicUrl);
        }
    }
}

/// <summary>
/// The desktop consent plugin. Acceptance of each form lives in the preference store; the addresses and texts come
/// from the app configuration's "consent" block (<see cref="ZadAppParamsInside"/>), read at every call. Showing a form
/// opens the in-app <see cref="GDPRController.ConsentWindow"/> and sends "policyShown"; its answers send
/// "policyAccepted" or "policyRevoked" with the form ("base" or "register"). "policyReady" is sent once a handler is
/// set. Messages arrive on the main thread at the next frame start.
/// </summary>
public sealed class DesktopConsentPlugin(Platform.Storage.Preferences prefs) : NativePlugin(GDPRController.AndroidBridge.PluginClassName)
{
    public const string BaseAcceptedKey = "policy_base_accepted";
    public const string RegisterAcceptedKey = "policy_register_accepted";

    /// <summary>String key of the base form's text when the configuration has none, so the window never asks with an empty text.</summary>
    public const string FallbackBaseKey = "consent_fallback_base";

    /// <summary>String key of the register form's text when the configuration has none.</summary>
    public const string FallbackRegisterKey = "consent_fallback_register";

    private JavaProxy? handler;

    public bool BaseAccepted => prefs.GetInt(BaseAcceptedKey, 0) == 1;

    public bool RegisterAccepted => prefs.GetInt(RegisterAcceptedKey, 0) == 1;

    public void setDelegateHandler(JavaProxy messageHandler)
    {
        handler = messageHandler;
        Send("policyReady", "");
    }

    public void showPolicyContent() => Show(GDPRController.ConsentForm.Base);

    public void showRegisterPolicyContent() => Show(GDPRController.ConsentForm.Register);

    public void acceptBasePolicy() => Store(BaseAcceptedKey, true, "policyAccepted", "base");

    public void acceptRegisterPolicy() => Store(RegisterAcceptedKey, true, "policyAccepted", "register");

    public string getPrivacyUrl() => ZadAppParamsInside.privacy_url;

    public string getEulaUrl() => ZadAppParamsInside.eula_url;

    public string getTosUrl() => ZadAppParamsInside.tos_url;

    public string getBaseText() => ZadAppParamsInside.base_policy_text;

    public string getRegisterText() => ZadAppParamsInside.register_policy_text;

    public bool isPolicyReady() => handler is not null;

    public bool isBasePolicyRequired() => !BaseAccepted;

    public bool isRegisterPolicyRequired() => !RegisterAccepted;

    public bool isBasePolicyAccepted() => BaseAccepted;

    public bool isRegisterPolicyAccepted() => RegisterAccepted;

    /// <summary>Whether the form has been accepted (and not withdrawn since).</summary>
    public bool IsAccepted(GDPRController.ConsentForm form) => form == GDPRController.ConsentForm.Register ? RegisterAccepted : BaseAccepted;

    /// <summary>Withdraws an accepted form: "policyRevoked" with the form.</summary>
    public void Revoke(GDPRController.ConsentForm form)
    {
        if (form == GDPRController.ConsentForm.Register)
        {
            Store(RegisterAcceptedKey, false, "policyRevoked", "register");
        }
        else
        {
            Store(BaseAcceptedKey, false, "policyRevoked", "base");
        }
    }

    /// <summary>The form's configured text as configured, or the built-in one in the shown language when the configuration has none.</summary>
    public string TextOf(GDPRController.ConsentForm form)
    {
        string text = form == GDPRController.ConsentForm.Register ? getRegisterText() : getBaseText();
        return !string.IsNullOrWhiteSpace(text) ? text : Localizator.GetString(form == GDPRController.ConsentForm.Register ? FallbackRegisterKey : FallbackBaseKey);
    }

    private void Show(GDPRController.ConsentForm form) => Post(() =>
    {
        GDPRController.ConsentWindow.Open(this, form);
        handler?.Invoke("onMessage", "policyShown", form == GDPRController.ConsentForm.Register ? "register" : "");
    });

    private void Store(string key, bool accepted, string message, string form)
    {
        prefs.SetInt(key, accepted ? 1 : 0);
        prefs.Save();
        Send(message, form);
    }

    private void Send(string name, string data) => Post(() => handler?.Invoke("onMessage", name, data));
}

/// <summary>The desktop analytics plugin: one JSON line per call in a local file, only with the base policy accepted.</summary>
public sealed class DesktopAnalyticsPlugin(string filePath, DesktopConsentPlugin consent) : NativePlugin(analytics.AnalyticsManager.AndroidBridge.PluginClassName)
{
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Lock gate = new();

    public string FilePath { get; } = filePath;

    public void logEvent(string name) => Write("logEvent", name, null, null);

    public void logEventWithData(string name, JavaObject map) => Write("logEventWithData", name, null, map);

    public void setCustomData(JavaObject map) => Write("setCustomData", null, null, map);

    public void setUserProperty(string property, string value) => Write("setUserProperty", property, value, null);

    public void setOnceUserProperty(string property, string value) => Write("setOnceUserProperty", property, value, null);

    public void unsetUserProperty(string property) => Write("unsetUserProperty", property, null, null);

    public void addUserProperty(string property, int amount) => Write("addUserProperty", property, amount, null);

    public void appendUserProperty(string property, string value) => Write("appendUserProperty", property, value, null);

    public void prependUserProperty(string property, string value) => Write("prependUserProperty", property, value, null);

    public void setUserProperties(string properties) => Write("setUserProperties", null, properties, null);

    public void applyUserProperties() => Write("applyUserProperties", null, null, null);

    public void clearUserProperties() => Write("clearUserProperties", null, null, null);

    private void Write(string op, string? name, object? value, JavaObject? map)
    {
        if (!consent.BaseAccepted)
        {
            return;
        }

        var line = new Dictionary<string, object?> { ["time"] = DateTime.UtcNow.ToString("O"), ["op"] = op };
        if (name is not null)
        {
            line["name"] = name;
        }

        if (value is not null)
        {
            line["value"] = value;
        }

        if (map?.Instance is NativeMap m)
        {
            line["data"] = m.Entries.ToDictionary(e => e.Key, e => e.Value);
        }

        string text = JsonSerializer.Serialize(line, Json) + "\n";
        lock (gate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, text);
        }
    }
}
