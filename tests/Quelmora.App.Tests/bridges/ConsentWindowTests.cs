/*
 * Tests the consent flow from the policy service through the desktop plugin to the window and
 * back. The constructor fills the static configuration, creates a UI root and the Policy
 * component, and records the service's events as short strings in one list. Tests then open a
 * form, press its buttons by executing their click handlers, and step the world so that the
 * effects take place. Results are read from the message list, the policy queries, the stored
 * preferences and the back button stack.
 */
using Quelmora.App.bridges;
using Quelmora.App.bridges.GDPRController;
using Quelmora.App.localisation;
using Quelmora.App.services;
using Quelmora.App.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Consent = Quelmora.App.bridges.GDPRController;

namespace Quelmora.App.Tests.bridges;

/// <summary>The desktop consent plugin with its in-app window, behind the consent service.</summary>
[Collection(NativeServicesCollection.Name)]
public sealed class ConsentWindowTests : IDisposable
{
    private readonly ServiceWorld services = new();
    private readonly List<string> messages = [];

    public ConsentWindowTests()
    {
        ZadAppParamsInside.privacy_url = "https://x.test/privacy";
        ZadAppParamsInside.tos_url = "https://x.test/terms";
        // Left empty on purpose: the first test expects no link for an address that is not
        // configured.
        ZadAppParamsInside.eula_url = "";
        ZadAppParamsInside.base_policy_text = "We count taps.";
        UIRoot.Create();
        new GameObject("GDPRController").AddComponent<Policy>();
        Policy.Shown += () => messages.Add("shown");
        Policy.Accepted += d => messages.Add("accepted:" + d);
        Policy.Revoked += d => messages.Add("revoked:" + d);
        services.World.Step();
    }

    public void Dispose() => services.Dispose();

    private DesktopConsentPlugin Plugin => services.Host.Find<DesktopConsentPlugin>(Consent.AndroidBridge.PluginClassName)!;

    /// <summary>
    /// Opens the base form and steps once before reading the current window. The type assertion
    /// also fails on null, so callers get a window they can use directly.
    /// </summary>
    private ConsentWindow ShowBase()
    {
        Policy.ShowPolicyContent();
        services.World.Step();
        return Assert.IsType<ConsentWindow>(ConsentWindow.Current);
    }

    private static string Caption(UIButton? button) => button!.GetComponentInChildren<UILabel>()!.Text;

    [Fact]
    public void TheWindowShowsTheConfiguredTextAndOnlyTheConfiguredLinks()
    {
        ConsentWindow window = ShowBase();
        Assert.Equal(["shown"], messages);
        Assert.Equal("Your privacy", window.title!.Text);
        Assert.Equal("We count taps.", window.body!.Text);
        // Sorted before comparing, so the test does not depend on the order in which the links
        // were added. The empty licence address yields no entry.
        Assert.Equal(["privacy", "terms"], window.links.Keys.Order());
        Assert.Equal(("Accept", "Not now"), (Caption(window.primary), Caption(window.secondary)));

        window.links["terms"].Clicked.Execute();
        Assert.Equal(["https://x.test/terms"], services.World.OpenedUrls);
    }

    [Fact]
    public void AcceptingStoresTheAnswerClosesTheWindowAndLetsAnalyticsThrough()
    {
        Assert.True(Policy.IsBasePolicyRequired());
        ConsentWindow window = ShowBase();
        window.primary!.Clicked.Execute();
        services.World.Step();

        // Checked after a step, because the click handler alone need not have finished destroying
        // the window.
        Assert.True(window.IsDestroyed);
        Assert.Null(ConsentWindow.Current);
        Assert.Equal(["shown", "accepted:base"], messages);
        Assert.True(Policy.IsBasePolicyAccepted());
        Assert.False(Policy.IsBasePolicyRequired());
        Assert.Equal(1, services.World.Engine.Prefs.GetInt(DesktopConsentPlugin.BaseAcceptedKey, 0));

        // Once consent is given the same form changes its role: the primary button now withdraws
        // it, so pressing it raises the revoked event and makes the policy required again.
        ConsentWindow again = ShowBase();
        Assert.Equal(("Withdraw consent", "Close"), (Caption(again.primary), Caption(again.secondary)));
        again.primary!.Clicked.Execute();
        services.World.Step();
        Assert.Equal("revoked:base", messages[^1]);
        Assert.True(Policy.IsBasePolicyRequired());
    }

    [Fact]
    public void NotNowAndEscapeCloseWithoutAnAnswer()
    {
        // The stack starts with only the quit action. The window adds its own handler on top, so
        // the count becomes 2, and the last entry is the one run here in place of Escape.
        BackButton.onBackPressed = [BackButton.QuitAction];
        ConsentWindow window = ShowBase();
        Assert.Equal(2, BackButton.onBackPressed.Count);
        BackButton.onBackPressed[^1]();
        services.World.Step();
        Assert.True(window.IsDestroyed);
        Assert.Single(BackButton.onBackPressed);
        // Closing by the back handler must use up only the window's entry; the quit action stays
        // on the stack and is not run.
        Assert.False(services.World.Engine.Application.QuitRequested);

        ShowBase().secondary!.Clicked.Execute();
        services.World.Step();
        Assert.Null(ConsentWindow.Current);
        Assert.Single(BackButton.onBackPressed);
        // Neither way of closing counts as an answer, so the policy is still required afterwards.
        Assert.DoesNotContain(messages, m => m.StartsWith("accepted", StringComparison.Ordinal));
        Assert.True(Policy.IsBasePolicyRequired());
    }

    [Fact]
    public void ShowingTwiceKeepsOneWindowAndTheRegisterFormHasItsOwnAnswer()
    {
        ConsentWindow first = ShowBase();
        Policy.ShowRegisterPolicyContent();
        services.World.Step();
        // The second form reuses the open window and replaces its title and body instead of
        // stacking another one. The search over the scene's root objects below confirms that no
        // second window exists.
        Assert.Same(first, ConsentWindow.Current);
        Assert.Equal("Before you sign in", first.title!.Text);
        Assert.Equal(Localizator.GetString(DesktopConsentPlugin.FallbackRegisterKey), first.body!.Text);
        Assert.Single(services.World.Engine.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<ConsentWindow>()));

        first.primary!.Clicked.Execute();
        services.World.Step();
        Assert.Equal("accepted:register", messages[^1]);
        Assert.True(Policy.IsRegisterPolicyAccepted());
        // The two forms keep separate answers: accepting the register form leaves the base policy
        // unaccepted.
        Assert.False(Policy.IsBasePolicyAccepted());
    }

    [Fact]
    public void AddressesAndTextsAreReadFromTheConfigurationAtEachCall()
    {
        Assert.Equal("https://x.test/privacy", Policy.GetPrivacyUrl());
        ZadAppParamsInside.privacy_url = "https://x.test/other";
        ZadAppParamsInside.base_policy_text = "";
        Assert.Equal("https://x.test/other", Policy.GetPrivacyUrl());
        Assert.Equal("", Policy.GetBaseText());
        // With an empty configured text the service returns the empty string as it is, while the
        // plugin's text for the window falls back to the localised default.
        Assert.Equal(Localizator.GetString(DesktopConsentPlugin.FallbackBaseKey), Plugin.TextOf(ConsentForm.Base));
        Assert.Equal("", Policy.GetEulaUrl());
    }
}
