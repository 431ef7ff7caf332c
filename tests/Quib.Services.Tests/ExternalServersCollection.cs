namespace Quib.Services.Tests;

/// <summary>The tests that share one PostgreSQL cluster and one Redis server.</summary>
[CollectionDefinition(Name)]
public sealed class ExternalServersCollection : ICollectionFixture<ExternalServers>
{
    public const string Name = "PostgreSQL and Redis";
}
