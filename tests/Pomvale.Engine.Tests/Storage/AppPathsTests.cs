/*
 * Checks which folder the app uses for its data. AppPaths.Resolve gets the command line,
 * environment, platform and home folder as arguments, so the rules of three platforms can be
 * checked on one machine. The second test goes through SetDataDirectory and PersistentDataPath
 * with real folders and a real environment variable, which it puts back at the end.
 */
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.Storage;

public class AppPathsTests
{
    /// <summary>
    /// The command line wins over POMVALE_DATA_DIR, which wins over the platform's folder. The
    /// first two are used as given, while a platform folder gets "Pomvale" added: "/env/data" stays
    /// as it is, but "/xdg" becomes "/xdg/Pomvale". An empty or relative XDG_DATA_HOME counts as
    /// not set.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string, string> Cases() => new()
    {
        // command line, POMVALE_DATA_DIR, XDG_DATA_HOME, APPDATA, platform, expected
        { null, null, null, null, "Linux", "/home/p/.local/share/Pomvale" },
        { null, null, "/xdg", null, "Linux", "/xdg/Pomvale" },
        { null, null, "relative/xdg", null, "Linux", "/home/p/.local/share/Pomvale" },
        { null, null, "", null, "Linux", "/home/p/.local/share/Pomvale" },
        { null, null, null, null, "MacOS", "/home/p/Library/Application Support/Pomvale" },
        { null, null, null, "/roaming", "Windows", "/roaming/Pomvale" },
        { null, null, null, null, "Windows", "/home/p/AppData/Roaming/Pomvale" },
        { null, "/env/data", "/xdg", null, "Linux", "/env/data" },
        { "/cli/data", "/env/data", "/xdg", null, "Linux", "/cli/data" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_data_folder_follows_command_line_then_environment_then_platform(
        string? commandLine, string? dataDir, string? xdg, string? appData, string platform, string expected)
    {
        var env = new Dictionary<string, string?> { ["POMVALE_DATA_DIR"] = dataDir, ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = appData };
        var got = AppPaths.Resolve(commandLine, k => env.GetValueOrDefault(k), Enum.Parse<AppPaths.Platform>(platform), "/home/p");
        // The expected paths use forward slashes, while a run on Windows can give backslashes.
        Assert.Equal(expected, got.Replace('\\', '/'));
    }

    [Fact]
    public void The_data_folder_is_created_on_first_use_and_the_variable_is_honoured()
    {
        var root = Directory.CreateTempSubdirectory("pomvale-paths-").FullName;
        var oldEnv = Environment.GetEnvironmentVariable(AppPaths.DataDirVariable);
        try
        {
            // Neither level exists yet, so reading PersistentDataPath has to create the parent
            // folder as well.
            var cli = Path.Combine(root, "cli", "nested");
            AppPaths.SetDataDirectory(cli);
            Assert.Equal(cli, AppPaths.PersistentDataPath);
            Assert.True(Directory.Exists(cli));

            var fromEnv = Path.Combine(root, "env");
            Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, fromEnv);
            // Null clears the command-line folder, which would otherwise win over the variable
            // just set.
            AppPaths.SetDataDirectory(null);
            Assert.Equal(fromEnv, AppPaths.PersistentDataPath);
            Assert.True(Directory.Exists(fromEnv));
        }
        finally
        {
            // The variable and the chosen folder belong to the whole process, so both are reset
            // before the delete; later tests must not be led to a folder that is gone.
            Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, oldEnv);
            AppPaths.SetDataDirectory(null);
            Directory.Delete(root, true);
        }
    }
}
