using Quelmora.App.scenes;
using Quelmora.App.Tests.instrument;
using Quelmora.App.Tests.interstitials;
using Quelmora.TestKit;
using Quelmora.TestKit.Http;

namespace Quelmora.App.Tests.services;

/// <summary>
/// The whole app on a first start (an empty data folder) against a local service: the shipped resources and packed
/// assets in a content folder of its own whose app configuration names <paramref name="server"/> for the remote
/// configuration and the world clock, and a clean class-wide state, restored again on dispose.
/// </summary>
public sealed class ShippedApp : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("quelmora-content-").FullName;

    public ShippedApp(LocalHttpServer server)
    {
        Reset();
        foreach (string folder in new[] { "Resources", "StreamingAssets" })
        {
            string from = Path.Combine(AppContext.BaseDirectory, folder);
            foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(content, folder, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        string appConfig = Path.Combine(StreamingAssets, "app_config.json");
        File.WriteAllText(appConfig, File.ReadAllText(appConfig)
            .Replace("http://127.0.0.1:8787", server.BaseUrl, StringComparison.Ordinal)
            .Replace("http://127.0.0.1:8788", "http://127.0.0.1:" + LocalHttpServer.ClosedPort(), StringComparison.Ordinal));
        World = new TestWorld(contentFolder: content);
        AppScenes.Register(World.Engine.Scenes);
    }

    public TestWorld World { get; }

    public string StreamingAssets => Path.Combine(content, "StreamingAssets");

    public void Dispose()
    {
        World.Dispose();
        Reset();
        ServiceWorld.TryDelete(content);
    }

    private static void Reset()
    {
        ServiceWorld.ResetStatics();
        InterstitialWorld.ResetStatics();
        InstrumentFixture.ResetStatics();

        // A first start: the services and the consent question as a fresh process has them, whatever ran before here.
        Quelmora.App.Tests.bridges.ServiceWorld.Reset();
    }
}
