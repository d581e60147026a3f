namespace Quelmora.Benchmarks;

/// <summary>The repository the benchmarks run from (for fixtures and the built app).</summary>
internal static class Repo
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Quelmora.slnx")))
            {
                return dir;
            }
        }

        throw new DirectoryNotFoundException("repository root");
    }
}
