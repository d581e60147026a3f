/*
 * Gives the SoundCloud tests a shared xUnit collection and a disposable world, because the
 * client's settings, token and request timeout are static. The constructor starts a local server,
 * points the settings at its port and adds a client; Dispose puts the statics back before it stops
 * the server and the world.
 */
using Quelmora.Platform.Core;
using Quelmora.TestKit;
using Quelmora.TestKit.Http;
using SoundCloud;

namespace Quelmora.App.Tests.soundcloud;

/// <summary>
/// Tests in one collection run one after another, and this flag also keeps them from running beside
/// other collections, so the statics have one user at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundCloudStatics
{
    public const string Name = "soundcloud statics";
}

/// <summary>A started client whose API and web hosts are a local fake service; restores the client's statics after.</summary>
public sealed class SoundCloudWorld : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings from before
    /// the replacement.
    /// </summary>
    private readonly SoundCloudSettings savedSettings = SoundCloudClient.Settings;

    public SoundCloudWorld(Func<LocalHttpRequest, LocalHttpResponse> service, int timeoutMs = 2000)
    {
        World = new TestWorld();
        Server = new LocalHttpServer(service);
        string host = "127.0.0.1:" + Server.Port;
        SoundCloudClient.Settings = new SoundCloudSettings
        {
            ApiHost = host,
            WebHost = host,
            RedirectUri = "quelmora://soundcloud/callback",
            OAuthState = "st@te1",
            ClientId = "client-1",
            ClientSecret = "secret-1",
            TestUser = "tester",
            TimeoutMs = timeoutMs,
            PlainScheme = "http",
            SecureScheme = "http",
        };
        var go = new GameObject("SoundCloud");
        Client = go.AddComponent<SoundCloudClient>();
        Client.ClientId = "client-1";
        Client.ClientSecret = "secret-1";
        World.Step();
        // Cleared after the step so that each world starts signed out.
        SoundCloudClient.AccessToken = "";
    }

    public TestWorld World { get; }

    public LocalHttpServer Server { get; }

    public SoundCloudClient Client { get; }

    public void Dispose()
    {
        SoundCloudClient.AccessToken = "";
        SoundCloudClient.Settings = savedSettings;
        SoundCloudRequest.Timeout = TimeSpan.FromSeconds(10);
        Server.Dispose();
        World.Dispose();
    }
}
