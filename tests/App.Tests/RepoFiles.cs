/*
 * Finds the repository by walking up from the test binaries to the nearest directory holding the
 * solution file, and throws if none does.
 */
namespace App.Tests;

/// <summary>Files of the repository the tests were built from.</summary>
public static class RepoFiles
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "VehicleScene.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("no VehicleScene.sln above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// System.IO.Path is spelled out because this method's name hides it.
    /// </summary>
    public static string Path(string relative) => System.IO.Path.Combine(Root, relative);
}
