namespace Slopestorm.Tests.Packaging;

/// <summary>Files of the repository the tests were built in, found from the test's own folder upward.</summary>
internal static class RepositoryFile
{
    /// <summary>The full path of <paramref name="relative"/> (a path under the repository's root, with '/').</summary>
    public static string Find(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException($"{relative} not found above {AppContext.BaseDirectory}");
    }
}
