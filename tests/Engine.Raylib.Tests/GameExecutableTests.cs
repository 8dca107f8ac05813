using System.Diagnostics;
using Engine.Render;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>Runs the real game executable in its own process, as a player would start it.</summary>
public sealed class GameExecutableTests
{
    private static (int ExitCode, string Output) RunGame(params string[] args) => RunGameOnDisplay(null, args);

    private static (int ExitCode, string Output) RunGameOnDisplay(string? display, params string[] args) =>
        RunGameWith(display is null ? [] : new() { ["DISPLAY"] = display }, null, args);

    /// <summary>Runs the game with extra environment variables, in a working folder of the test's choice.</summary>
    internal static (int ExitCode, string Output) RunGameWith(Dictionary<string, string> environment, string? workingFolder, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "QzGame.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        if (workingFolder is not null)
        {
            start.WorkingDirectory = workingFolder;
        }

        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("QzGame did not exit within two minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [WindowFact]
    public void Runs_thirty_frames_and_leaves_a_screenshot_of_the_scene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qz-game-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "last.png");
        try
        {
            var (code, output) = RunGame("--frames", "30", "--screenshot", shot, "--size", "360x640", "--persistent", Path.Combine(dir, "data"));
            Assert.True(code == 0, "exit code " + code + ": " + output);
            Assert.True(File.Exists(shot), output);

            var png = Texture.FromPng(File.ReadAllBytes(shot));
            Assert.Equal((360, 640), (png.Width, png.Height));
            // The camera's clear colour shows nowhere: the sky covers the view, and the scene draws on the sky.
            var clear = new Color(0.05f, 0.05f, 0.08f).ToColor32();
            var colours = new HashSet<Color32>();
            int clearPixels = 0;
            for (int y = 0; y < png.Height; y += 4)
            {
                for (int x = 0; x < png.Width; x += 4)
                {
                    var c = png.GetPixel(x, y);
                    colours.Add(c);
                    if (Math.Abs(c.R - clear.R) + Math.Abs(c.G - clear.G) + Math.Abs(c.B - clear.B) < 6)
                    {
                        clearPixels++;
                    }
                }
            }

            Assert.Equal(0, clearPixels);
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: the scene did not draw");
            // Sky gradient: the top is lighter and redder than the bottom.
            var top = png.GetPixel(5, 2);
            var bottom = png.GetPixel(5, png.Height - 3);
            Assert.True(top.R > bottom.R + 40, $"top {top}, bottom {bottom}");
            // First square of the lower row: the red of the palette (rows from the top of the image).
            var square = png.GetPixel(40, png.Height - 1 - 107);
            Assert.True(square.R > 200 && square.G < 130 && square.B < 130, square.ToString());
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(":4321")]
    public void Without_a_display_the_game_says_so_and_exits_with_code_3(string display)
    {
        var (code, output) = RunGameOnDisplay(display, "--frames", "1");
        Assert.True(code == 3, "exit code " + code + ": " + output);
        Assert.Contains("could not open a window", output);
    }

    [Theory]
    [InlineData("--frames needs a positive whole number", "--frames", "0")]
    [InlineData("--frames needs a positive whole number", "--frames", "x")]
    [InlineData("is not WIDTHxHEIGHT", "--size", "12")]
    [InlineData("too small", "--size", "120x90")]
    [InlineData("--screenshot needs a file name", "--screenshot")]
    [InlineData("--persistent needs a folder", "--persistent", "--frames", "10")]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    public void Bad_arguments_exit_with_code_2_and_a_message_and_leave_nothing_behind(string message, params string[] args)
    {
        string cwd = Directory.CreateTempSubdirectory("qz-args-").FullName;
        try
        {
            var (code, output) = RunGameWith([], cwd, args);
            Assert.Equal(2, code);
            Assert.Contains(message, output);
            Assert.Contains("usage: QzGame", output);
            // A flag taken for a value used to become a folder ("--frames") in the working folder.
            Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
        }
        finally
        {
            Directory.Delete(cwd, recursive: true);
        }
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0_without_a_window()
    {
        var (code, output) = RunGameOnDisplay("", "--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--size", "--frames", "--screenshot", "--overlay", "--no-servers", "--persistent", "--stream", "--develop", "--profile-startup", "--help" })
        {
            Assert.Contains(option, output);
        }
        Assert.DoesNotContain("could not open a window", output);
    }

    [WindowFact]
    public void Without_an_OpenGL_driver_the_game_says_what_to_install_and_exits_with_code_3()
    {
        string empty = Directory.CreateTempSubdirectory("qz-nogl-").FullName;
        try
        {
            // Mesa finds no driver in an empty folder: the display has GLX, the client can make no context.
            var (code, output) = RunGameWith(new() { ["LIBGL_DRIVERS_PATH"] = empty }, null, "--frames", "5", "--no-servers", "--persistent", Path.Combine(empty, "data"));
            Assert.True(code == 3, "exit code " + code + ": " + output);
            Assert.Contains("OpenGL", output);
            Assert.Contains("libgl1-mesa-dri", output);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    [WindowFact]
    public void Without_fonts_the_game_says_so_on_the_console_in_its_log_and_in_the_window()
    {
        string dir = Directory.CreateTempSubdirectory("qz-nofonts-").FullName;
        try
        {
            string config = Path.Combine(dir, "fonts.conf");
            File.WriteAllText(config, "<?xml version=\"1.0\"?>\n<!DOCTYPE fontconfig SYSTEM \"fonts.dtd\">\n<fontconfig></fontconfig>\n");
            string shot = Path.Combine(dir, "shot.png");
            var (code, output) = RunGameWith(new() { ["FONTCONFIG_FILE"] = config }, null,
                "--frames", "20", "--no-servers", "--size", "540x960", "--screenshot", shot, "--persistent", Path.Combine(dir, "data"));
            Assert.True(code == 0, "exit code " + code + ": " + output);
            Assert.Contains("no fonts found", output);
            Assert.Contains("fonts-dejavu-core", output);
            string log = string.Join("\n", Directory.GetFiles(Path.Combine(dir, "data"), "log_*.txt").Select(File.ReadAllText));
            Assert.Contains("[error] no fonts found", log);
            // The notice along the bottom: its red band, and its white letters drawn without any installed font.
            var png = Texture.FromPng(File.ReadAllBytes(shot));
            int band = 0, letters = 0;
            for (int y = png.Height - 40; y < png.Height; y++)
            {
                for (int x = 0; x < png.Width; x++)
                {
                    var c = png.GetPixel(x, y);
                    band += c.R > 90 && c.G < 40 && c.B < 40 ? 1 : 0;
                    letters += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
                }
            }
            Assert.True(band > png.Width * 10, $"{band} pixels of the notice's band");
            Assert.True(letters > 200, $"{letters} pixels of the notice's letters");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string ReadLogs(string data) => !Directory.Exists(data) ? "" : string.Join("\n", Directory.GetFiles(data, "log_*.txt").Order(StringComparer.Ordinal).Select(f =>
    {
        using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }));

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }

    [WindowTheory]
    // An edit to a script shows on the next start, with no build in between.
    [InlineData("cs.Logger.LogEx(\"demo\", \"hello from the edited copy\")", "【demo】hello from the edited copy")]
    // A script that fails: its error goes to the log file as well as the console.
    [InlineData("local broken = nil; broken()", "attempt to call")]
    public void Development_mode_runs_an_edited_script_of_a_copy_of_the_content_source(string line, string expected)
    {
        string dir = Directory.CreateTempSubdirectory("qz-develop-").FullName;
        try
        {
            string media = Path.Combine(dir, "Media");
            CopyFolder(Path.GetFullPath(Path.Combine(DemoFlowTests.GameFolder(), "../../../../../demo/Media")), media);
            string script = Path.Combine(media, "Engine/Preload/Scripts/InitializeGame.lua");
            File.WriteAllText(script, File.ReadAllText(script).Replace("Game.states = require", line + "\nGame.states = require", StringComparison.Ordinal));
            string data = Path.Combine(dir, "data");

            var (code, output) = RunGameWith(new() { ["QZ_DEVELOP"] = "1", ["QZ_MEDIA_DIR"] = media }, null, "--frames", "10", "--no-servers", "--persistent", data);
            Assert.True(code == 0, "exit code " + code + ": " + output);
            string log = ReadLogs(data);
            Assert.Contains(expected, log);
            if (expected == "attempt to call")
            {
                Assert.Contains("attempt to call", output);
                Assert.Contains("[error]", log);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void Development_mode_draws_the_login_from_the_repositorys_svg_art_without_import_errors()
    {
        string dir = Directory.CreateTempSubdirectory("qz-develop-").FullName;
        try
        {
            string data = Path.Combine(dir, "data"), shot = Path.Combine(dir, "login.png");
            var (code, output) = RunGameWith(new() { ["QZ_DEVELOP"] = "1" }, null, "--frames", "240", "--size", "540x960", "--screenshot", shot, "--persistent", data);
            Assert.True(code == 0, "exit code " + code + ": " + output);
            string log = ReadLogs(data);
            Assert.Contains("【demo】window LoginWindow opened", log);
            Assert.DoesNotContain("cannot import", output);
            Assert.DoesNotContain("not found", output);
            // The login panel's slate: a sprite of the SVG atlas, packed on load.
            var png = Texture.FromPng(File.ReadAllBytes(shot));
            var panel = png.GetPixel(70, 480);
            Assert.True(panel.B > panel.R + 25 && panel.R is > 30 and < 75, $"panel {panel}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void A_second_game_on_the_same_data_folder_writes_a_log_of_its_own()
    {
        string dir = Directory.CreateTempSubdirectory("qz-twice-").FullName;
        string data = Path.Combine(dir, "data");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "QzGame.dll"), "--frames", "100000", "--no-servers", "--persistent", data })
        {
            start.ArgumentList.Add(a);
        }

        using var first = Process.Start(start)!;
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        try
        {
            // The first game holds the folder once its log is open.
            for (int i = 0; i < 1200 && !ReadLogs(data).Contains("process " + first.Id, StringComparison.Ordinal); i++)
            {
                Assert.False(first.HasExited, "the first game ended early");
                Thread.Sleep(100);
            }
            var (code, output) = RunGame("--frames", "10", "--no-servers", "--persistent", data);
            Assert.True(code == 0, "exit code " + code + ": " + output);
            Assert.Contains("another process logs to", output);

            var logs = Directory.GetFiles(data, "log_*.txt");
            Assert.Equal(2, logs.Length);
            string mine = Assert.Single(logs, f => f.Contains("_pid", StringComparison.Ordinal));
            string theirs = Assert.Single(logs, f => !f.Contains("_pid", StringComparison.Ordinal));
            // Each file holds the lines of one process.
            using (var reader = new StreamReader(new FileStream(theirs, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)))
            {
                string text = reader.ReadToEnd();
                Assert.Contains("process " + first.Id, text);
                Assert.Single(text.Split('\n'), l => l.Contains("==== run start", StringComparison.Ordinal));
            }
            string second = File.ReadAllText(mine);
            Assert.DoesNotContain("process " + first.Id, second);
            Assert.Single(second.Split('\n'), l => l.Contains("==== run start", StringComparison.Ordinal));
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit(10_000);
            Directory.Delete(dir, recursive: true);
        }
    }
}
