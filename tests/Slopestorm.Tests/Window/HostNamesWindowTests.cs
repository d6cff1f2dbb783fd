/*
 * Opens a host with a title, data folder name and log file name of its own and checks that
 * DataFolder and EngineLog take the names over. Those names are static, so the test saves them
 * first and puts them back in the finally block.
 */
using Engine.Logging;
using Engine.Raylib;
using Engine.Storage;

namespace Slopestorm.Tests.Window;

public class HostNamesWindowTests
{
    [WindowFact]
    public void The_host_options_name_the_data_folder_and_the_log_file() => WindowTestKit.OnWindowThread(() =>
    {
        string name = DataFolder.Name;
        string file = EngineLog.FileName;
        try
        {
            // Turned off before the host is built, so the log is not written under the new names;
            // the paths alone are checked.
            EngineLog.WriteToFile = false;
            EngineLog.WriteToStandardError = false;
            using var host = new RaylibHost(new RaylibHostOptions
            {
                Hidden = true,
                Audio = false,
                KeepWindowOpen = true,
                Seed = 1,
                Title = "Named Game",
                DataFolderName = "named-game",
                LogFileName = "named.log",
            });
            Assert.Equal("named-game", DataFolder.Name);
            Assert.Equal("named.log", EngineLog.FileName);
            Assert.EndsWith(Path.Combine("named-game", "named.log"), EngineLog.FilePath);
            // The OpenGL description can be asked for once the host has opened its window.
            Assert.StartsWith("OpenGL ", GlInfo.Describe());
            host.Step();
        }
        finally
        {
            DataFolder.Name = name;
            EngineLog.FileName = file;
        }
    });
}
