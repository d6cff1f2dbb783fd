/*
 * Checks the rules for the data and log folders of Linux, Windows and macOS on whatever machine
 * runs the tests. That works because DataFolder.For is handed the system, the name and two lookup
 * functions instead of asking the machine itself. Each row of the table writes its environment and
 * system folders as text, which Pairs turns into the dictionaries behind those lookups. The second
 * test then ties the rules to the real machine by comparing For, given the real lookups, with the
 * static properties of DataFolder.
 */
using Engine.Storage;
using static Engine.Storage.DataFolder;

namespace Engine.Tests.Storage;

/// <summary>Where each desktop system keeps saved data and the log, from its environment and its own folder names.</summary>
public class DataFolderSystemsTests
{
    // "-" stands for a variable that is not set, "" for one set empty; the system's own folders are given after.
    public static TheoryData<string, string, string, string?, string?> Cases => new()
    {
        // Linux: the XDG bases when absolute, else the home folder's .local; a relative HOME gives no folder at all.
        { "Linux", "HOME=/home/zoë müller", "profile=-", "/home/zoë müller/.local/share/slopestorm", "/home/zoë müller/.local/state/slopestorm" },
        { "Linux", "HOME=/home/p;XDG_DATA_HOME=/d;XDG_STATE_HOME=/s/", "profile=-", "/d/slopestorm", "/s/slopestorm" },
        { "Linux", "HOME=/home/p;XDG_DATA_HOME=rel;XDG_STATE_HOME=", "profile=-", "/home/p/.local/share/slopestorm", "/home/p/.local/state/slopestorm" },
        { "Linux", "HOME=relative", "profile=/from/passwd", null, null },
        { "Linux", "HOME=-", "profile=/from/passwd", "/from/passwd/.local/share/slopestorm", "/from/passwd/.local/state/slopestorm" },
        { "Linux", "HOME=relative;XDG_DATA_HOME=/d", "profile=-", "/d/slopestorm", null },
        // Windows: %LOCALAPPDATA%\Slopestorm and its Logs; XDG and a Unix HOME (Wine passes one along) are not read.
        { "Windows", @"LOCALAPPDATA=C:\Users\Zoë Müller\AppData\Local;HOME=/home/zoe;XDG_DATA_HOME=/d", @"profile=C:\Users\Zoë Müller",
            @"C:\Users\Zoë Müller\AppData\Local\Slopestorm", @"C:\Users\Zoë Müller\AppData\Local\Slopestorm\Logs" },
        { "Windows", @"LOCALAPPDATA=D:/Local/", @"profile=-", @"D:/Local/Slopestorm", @"D:/Local/Slopestorm\Logs" },
        { "Windows", @"LOCALAPPDATA=\\server\share\p", @"profile=-", @"\\server\share\p\Slopestorm", @"\\server\share\p\Slopestorm\Logs" },
        { "Windows", @"LOCALAPPDATA=AppData\Local", @"local=C:\Users\p\AppData\Local", @"C:\Users\p\AppData\Local\Slopestorm", @"C:\Users\p\AppData\Local\Slopestorm\Logs" },
        { "Windows", @"LOCALAPPDATA=-", @"local=C:\Users\p\AppData\Local", @"C:\Users\p\AppData\Local\Slopestorm", @"C:\Users\p\AppData\Local\Slopestorm\Logs" },
        { "Windows", @"LOCALAPPDATA=\Local", @"local=", null, null },
        { "Windows", @"LOCALAPPDATA=C:", @"local=-", null, null },
        // macOS: Application Support and Logs under the home folder's Library; XDG is not read there either.
        { "MacOS", "HOME=/Users/zoë müller;XDG_DATA_HOME=/d", "profile=-",
            "/Users/zoë müller/Library/Application Support/Slopestorm", "/Users/zoë müller/Library/Logs/Slopestorm" },
        { "MacOS", "HOME=-", "profile=/Users/p", "/Users/p/Library/Application Support/Slopestorm", "/Users/p/Library/Logs/Slopestorm" },
        { "MacOS", "HOME=Users/p", "profile=/Users/q", null, null },
    };

    /// <summary>
    /// The data and log folders are chosen separately, and null means there is none: a relative
    /// HOME with XDG_DATA_HOME=/d gives /d/slopestorm for data and null for the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_keeps_saved_data_and_the_log_in_its_own_place(string system, string environment, string folders, string? data, string? state)
    {
        var variables = Pairs(environment);
        var known = Pairs(folders);
        // Stands in for Environment.GetFolderPath, which returns an empty string for a folder that
        // does not exist. A folder that is unset, absent from the row, or of a kind other than
        // these two therefore gives "" and never null.
        string Folder(Environment.SpecialFolder folder)
        {
            string key = folder == Environment.SpecialFolder.UserProfile ? "profile" : folder == Environment.SpecialFolder.LocalApplicationData ? "local" : "";
            return known.TryGetValue(key, out var value) ? value ?? "" : "";
        }
        // The name goes in as lower case, yet the Windows and macOS rows expect "Slopestorm", so
        // the rules for those systems set the capital themselves. A variable marked "-" and one
        // not listed both read as null, while one set empty stays "".
        var chosen = DataFolder.For(Enum.Parse<DesktopSystem>(system), "slopestorm", name => variables.TryGetValue(name, out var value) ? value : null, Folder);
        Assert.Equal(data, chosen.Data);
        Assert.Equal(state, chosen.State);
    }

    [Fact]
    public void The_folders_of_this_machine_are_the_table_rules_for_its_system()
    {
        // Both overrides are static and would hide the real folders, so they are cleared for the
        // comparison and put back in the finally block.
        var saved = (DataFolder.Override, DataFolder.StateOverride);
        try
        {
            DataFolder.Override = null;
            DataFolder.StateOverride = null;
            var expected = DataFolder.For(DataFolder.Current, DataFolder.Name, Environment.GetEnvironmentVariable, Environment.GetFolderPath);
            Assert.Equal(expected.Data != null, DataFolder.HasRoot);
            // Root is read only when a folder is expected, because it throws when there is none.
            if (expected.Data != null)
            {
                Assert.Equal(expected.Data, DataFolder.Root);
            }
            Assert.Equal(expected.State != null, DataFolder.HasStateRoot);
            if (OperatingSystem.IsLinux())
            {
                Assert.Equal(DesktopSystem.Linux, DataFolder.Current);
            }
        }
        finally
        {
            (DataFolder.Override, DataFolder.StateOverride) = saved;
        }
    }

    /// <summary>
    /// Splits text such as "HOME=/home/p;XDG_STATE_HOME=" into names and values; here the second
    /// value is "", whereas "-" would make it null. A value cannot contain a semicolon.
    /// </summary>
    private static Dictionary<string, string?> Pairs(string text)
    {
        var pairs = new Dictionary<string, string?>();
        foreach (var pair in text.Split(';'))
        {
            // Only the first equals sign separates, so a value may contain more of them. A piece
            // without one would throw at the slice below.
            int equals = pair.IndexOf('=');
            string value = pair[(equals + 1)..];
            pairs[pair[..equals]] = value == "-" ? null : value;
        }
        return pairs;
    }
}
