using Quelmora.Fuzz;
using Quelmora.TestKit.Fuzzing;

namespace Quelmora.App.Tests.services;

/// <summary>
/// Short seeded mutation runs over the app's readers of outside text (the full runs are the fuzz program's): a damaged
/// remote configuration or localisation file is read or refused, never thrown out of the reader, within the bounds.
/// </summary>
[Collection(SdkStateCollection.Name)]
public sealed class TextMutationTests
{
    [Theory]
    [InlineData("remote configuration")]
    [InlineData("localisation")]
    public void MutatedTextIsReadOrRefusedCleanly(string kind)
    {
        using var sw = new ServiceWorld();
        FuzzTarget target = kind == "localisation" ? AppTargets.Localisation(sw.World) : AppTargets.RemoteConfiguration(sw.World);

        FuzzReport report = Fuzzer.Run(target, count: 2000, seed: 20261225, perInput: TimeSpan.FromSeconds(2), budget: TimeSpan.FromSeconds(4));

        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures.Take(10).Select(f => $"{f.Label}: {f.Problem}")));
        Assert.True(report.Inputs >= 50, $"only {report.Inputs} mutants in the time budget");
    }

    [Fact]
    public void AConfigurationWithAKeyTwiceIsRefusedAsBrokenText()
    {
        using var sw = new ServiceWorld();
        FuzzTarget target = AppTargets.RemoteConfiguration(sw.World);

        // Before, the parse succeeded and the first look-up of the object threw.
        target.Run("""{"offers":{"version":"1","config":{"Interstitial":{},"Interstitial":{}}}}"""u8.ToArray());

        Assert.Null(Quelmora.App.services.GCCconfigsHandler.jsonNode);
    }
}
