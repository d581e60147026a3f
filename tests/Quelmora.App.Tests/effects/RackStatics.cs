namespace Quelmora.App.Tests.effects;

/// <summary>Tests that write the rack's class-wide parameters run alone and put them back afterwards.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RackStatics
{
    public const string Name = "effects rack class-wide parameters";
}
