using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Device;
using Engine.Raylib;
using Engine.Render;
using Engine.Scene;
using LuaBridge;
using Xunit;

namespace cs.Tests.Device;

/// <summary>Screenshots of a real window, compared with the pixels of the frame they were asked in.</summary>
[Collection(EngineCollection.Name)]
public sealed class CaptureWindowTests
{
    [WindowFact]
    public void A_capture_saves_the_frame_it_was_asked_in_then_scans_it_and_calls_back()
    {
        string folder = Path.Combine(Path.GetTempPath(), "qz-capture-" + Guid.NewGuid().ToString("N"));
        AppFolders.Configure(["--persistent", folder]);
        using var lua = new LuaState();
        try
        {
            using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 240, Height = 320, Resizable = false, Audio = false, Hidden = true });
            var host = new EngineHost(platform);
            PluginBridge.RegisterDesktop();
            var cameraNode = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) };
            cameraNode.AddComponent<Camera>().ClearColor = new Color(0.1f, 0.2f, 0.3f, 1f);
            // Two colours in two places, so a shifted or flipped picture cannot match.
            var red = new Node("Red") { LocalPosition = new Vector3(-1.5f, 2f, 0) };
            red.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Texture.FromPixels(80, 60, Enumerable.Repeat(new Color32(230, 20, 10), 4800).ToArray(), FilterMode.Point));
            var green = new Node("Green") { LocalPosition = new Vector3(1f, -2.5f, 0) };
            green.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Texture.FromPixels(50, 90, Enumerable.Repeat(new Color32(10, 210, 40), 4500).ToArray(), FilterMode.Point));
            host.RunFrame();

            LuaFunction done = lua.DoString<LuaFunction>("return function() called = (called or 0) + 1 end")!;
            long before = DateTime.Now.Ticks;
            DeviceToolsMgr.Get().CaptureScreen("", done);
            long after = DateTime.Now.Ticks;
            host.RunFrame();
            Color32[] expected = platform.ReadLastFrame(out int width, out int height);
            // The next frames look different: the picture must still be of the frame above.
            red.LocalPosition = new Vector3(1.5f, 0, 0);
            for (int i = 0; i < 10 && done.IsAlive; i++)
            {
                host.RunFrame();
            }

            Assert.False(done.IsAlive);
            Assert.Equal(1, lua.DoString<int>("return called"));
            string[] files = Directory.GetFiles(DeviceToolsMgr.CameraFolder);
            string file = Assert.Single(files);
            Match name = Regex.Match(Path.GetFileName(file), @"^qtvb_(\d+)\.png$");
            Assert.True(name.Success, Path.GetFileName(file));
            Assert.InRange(long.Parse(name.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), before, after);

            Color32[] saved = PngCodec.Decode(File.ReadAllBytes(file), out int savedWidth, out int savedHeight);
            Assert.Equal((width, height), (savedWidth, savedHeight));
            Assert.Equal(expected, saved);
            Assert.Contains(saved, p => p.R > 200 && p.G < 40);
            Assert.Contains(saved, p => p.G > 190 && p.R < 40);
            Assert.Equal(file, DesktopDeviceClasses.RecentScans[^1]);

            // A named capture keeps its name, with ".png" added in every case.
            LuaFunction again = lua.DoString<LuaFunction>("return function() end")!;
            DeviceToolsMgr.Get().CaptureScreen("holiday.png", again);
            for (int i = 0; i < 10 && again.IsAlive; i++)
            {
                host.RunFrame();
            }
            Assert.True(File.Exists(Path.Combine(DeviceToolsMgr.CameraFolder, "holiday.png.png")));
            DeviceToolsMgr.Destroy();
            host.RunFrame();
        }
        finally
        {
            AppFolders.Configure([]);
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void Two_screen_shares_in_a_row_overwrite_one_picture_and_hand_its_path_over()
    {
        string folder = Path.Combine(Path.GetTempPath(), "qz-share-" + Guid.NewGuid().ToString("N"));
        AppFolders.Configure(["--persistent", folder]);
        try
        {
            using var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 200, Height = 300, Resizable = false, Audio = false, Hidden = true });
            var host = new EngineHost(platform);
            var cameraNode = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) };
            Camera camera = cameraNode.AddComponent<Camera>();
            camera.ClearColor = new Color(1f, 0f, 0f, 1f);
            var worldNode = new Node("GameWorld");
            worldNode.AddComponent<GameWorld>();
            host.RunFrame();
            LuaManager.Get().DoString("shares = {}");
            string target = Path.Combine(AppFolders.PersistentData, QzPelnorGame.ShareScreenFileName);

            Color32[] Share(Color clear)
            {
                camera.ClearColor = clear;
                LuaFunction got = LuaManager.Get().DoString<LuaFunction>("return function(path) shares[#shares + 1] = path end")!;
                QzPelnorGame.GetShareScreenPngFullPath(got);
                for (int i = 0; i < 10 && got.IsAlive; i++)
                {
                    host.RunFrame();
                }
                Assert.False(got.IsAlive);
                byte[] png = File.ReadAllBytes(target);
                Assert.Equal(2, png[25]); // colour type of the header: RGB without alpha
                return PngCodec.Decode(png, out _, out _);
            }

            Color32[] first = Share(new Color(1f, 0f, 0f, 1f));
            Assert.All(first, p => Assert.Equal(new Color32(255, 0, 0), p));
            Color32[] second = Share(new Color(0f, 0f, 1f, 1f));
            Assert.All(second, p => Assert.Equal(new Color32(0, 0, 255), p));
            Assert.Equal(target + "|" + target, LuaManager.Get().DoString<string>("return table.concat(shares, '|')"));
            Assert.Single(Directory.GetFiles(AppFolders.PersistentData, "share*"));
            EngineObject.Destroy(worldNode);
            host.RunFrame();
        }
        finally
        {
            GameWorld.bStop = false;
            AppFolders.Configure([]);
            Directory.Delete(folder, recursive: true);
        }
    }
}
