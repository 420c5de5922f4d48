/*
 * Pins down what CommandLine.Parse returns: an options object and a null error for good arguments,
 * or null and a message for a mistake. The tests pass short argument arrays and read back the
 * properties or the error text. Rules that tie two options together have tests of their own, such
 * as a train needing a scene. The lookup of the pictures folder is checked here as well, against a
 * fixed set of paths instead of the disk.
 */
namespace Mainline.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Several inputs differ on purpose from what is expected back: relative paths become full
        // ones, key names may have spaces around them and any case, and the region "de" becomes
        // "DE".
        var o = CommandLine.Parse(new[] { "--scene", "Gallery", "--data-dir", "saves", "--size", "1024x576", "--fullscreen", "--frames", "10",
            "--screenshot", "out/shot.png", "--stats", "--service-url", "http://127.0.0.1:5000/api", "--autodrive", "--net-kbps", "24",
            "--play", "Ghat", "--shot-during-load", "--open", "Career", "--keys", "RightArrow, Return,escape", "--consent-region", "de", "--no-network",
            "--weather", "3", "--hour", "18.5", "--show", "photo", "--lightning" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("Gallery", o!.Scene);
        // Relative paths resolve against the current directory, so the expected value is computed
        // the same way rather than written out.
        Assert.Equal(Path.GetFullPath("saves"), o.DataDirectory);
        Assert.Equal((1024, 576), (o.Width, o.Height));
        Assert.True(o.Fullscreen && o.Stats && o.AutoDrive);
        Assert.Equal(10, o.Frames);
        Assert.Equal(Path.GetFullPath("out/shot.png"), o.ScreenshotPath);
        Assert.Equal("http://127.0.0.1:5000/api/", o.ServiceUrl!.AbsoluteUri); // a base address ends with '/'
        Assert.False(o.Offline);
        Assert.Equal(("Ghat", true, "Career"), (o.Play, o.ShotDuringLoad, o.Open));
        Assert.Equal(new[] { Engine.KeyCode.RightArrow, Engine.KeyCode.Return, Engine.KeyCode.Escape }, o.Keys);
        Assert.Equal((3, 18.5f, "photo", true), (o.Weather, o.Hour, o.Show, o.Lightning));
        Assert.Equal(24, o.NetKbps);
        Assert.Equal(("DE", true), (o.ConsentRegion, o.NoNetwork));
    }

    /// <summary>
    /// "--scene" followed by "--offline", and "--open" followed by "--stats", show that another
    /// option's name is not swallowed as a value: the first option counts as having none.
    /// </summary>
    [Theory]
    [InlineData("--size", "1280")]
    [InlineData("--size", "0x720")]
    [InlineData("--size", "99999x720")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--service-url", "file:///etc/passwd")]
    [InlineData("--service-url", "javascript:alert(1)")]
    [InlineData("--scene", "--offline")]
    [InlineData("--net-kbps", "0")]
    [InlineData("--net-kbps", "fast")]
    [InlineData("--bogus", null)]
    [InlineData("--play", null)]
    [InlineData("--open", "--stats")]
    [InlineData("--keys", "RightArrow,Teleport")]
    [InlineData("--keys", "Count")]
    [InlineData("--view", null)]
    [InlineData("--screenshot-every", "0")]
    [InlineData("--train", "x")]
    [InlineData("--train", "0:13")]
    [InlineData("--train", "0:13x99")]
    [InlineData("--train", "0:13x9+")]
    [InlineData("--weather", "5")]
    [InlineData("--weather", "-1")]
    [InlineData("--hour", "25")]
    [InlineData("--hour", "noon")]
    [InlineData("--show", "everything")]
    [InlineData("--consent-region", "DEU")]
    [InlineData("--consent-region", "1A")]
    [InlineData("--consent-region", null)]
    public void Mistakes_are_refused_with_a_message(string option, string? value)
    {
        // A null value leaves the option as the last argument, so "--play" on its own tests a
        // missing value, not an empty one.
        var args = value is null ? new[] { option } : new[] { option, value };
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void A_screenshot_path_that_is_a_folder_is_refused()
    {
        // The .png ending matters: "shot.bmp" is refused for its extension, so this name has to
        // leave the folder itself as the reason for the refusal.
        var folder = Directory.CreateTempSubdirectory("mainline-shot-").FullName + ".png";
        Directory.CreateDirectory(folder);
        try
        {
            Assert.Null(CommandLine.Parse(new[] { "--screenshot", folder }, out var error));
            Assert.Contains("folder", error);
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    [Fact]
    public void Only_a_size_given_on_the_command_line_marks_it_as_required()
    {
        // Width and Height are filled in even without --size (1280 and 720), so SizeGiven is what
        // tells a requested size from the default.
        Assert.True(CommandLine.Parse(new[] { "--size", "800x600" }, out _)!.SizeGiven);
        Assert.False(CommandLine.Parse(Array.Empty<string>(), out _)!.SizeGiven);
    }

    [Fact]
    public void Offline_and_a_service_address_contradict_each_other()
    {
        Assert.Null(CommandLine.Parse(new[] { "--offline", "--service-url", "https://example.org/" }, out var error));
        Assert.Contains("--offline", error);
    }

    [Fact]
    public void Defaults_open_a_720p_window_that_runs_until_closed()
    {
        var o = CommandLine.Parse(Array.Empty<string>(), out _)!;
        // Frames is 0 when no limit was given, so 0 has to keep meaning "until closed" and not
        // "draw nothing".
        Assert.Equal((1280, 720, 0), (o.Width, o.Height, o.Frames));
        Assert.Null(o.Scene);
        Assert.False(o.Help);
    }

    /// <summary>
    /// The fallback to Pictures under the home folder applies when there is no file or the entry is
    /// a relative path. An entry of "$HOME/" or of a folder that does not exist gives null instead,
    /// even though /home/ana/Pictures exists in this test.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/ana/Bilder")]
    [InlineData("# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/data/photos/\"\n", "/data/photos")]
    [InlineData(null, "/home/ana/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"\n", null)]
    [InlineData("XDG_PICTURES_DIR=relative/path\n", "/home/ana/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Gone\"\n", null)]
    public void The_pictures_folder_is_the_desktops_own(string? userDirs, string? expected)
    {
        var existing = new HashSet<string> { "/home/ana/Bilder", "/data/photos", "/home/ana/Pictures" };
        // The set compares exact strings, so "/data/photos/" is found there only once its final
        // slash has been dropped.
        Assert.Equal(expected, PicturesFolder.FromUserDirs(userDirs, "/home/ana", existing.Contains));
    }

    /// <summary>
    /// In "0:13x9+4" the locomotive is 0, the coach 13, the count 9 and the generator 4. A bare "3"
    /// leaves the coach null and the count 0, while "2:1x0" keeps coach 1 although the count is 0.
    /// </summary>
    [Theory]
    [InlineData("3", 3, null, 0, null)]
    [InlineData("0:13x9+4", 0, 13, 9, 4)]
    [InlineData("2:1x0", 2, 1, 0, null)]
    public void A_train_is_a_locomotive_alone_or_with_its_rake(string spec, int loco, int? coach, int count, int? generator)
    {
        // The scene and the screenshot path are not decoration: --train is refused without the
        // first and --screenshot-every without the second.
        var o = CommandLine.Parse(new[] { "--scene", "BLY", "--train", spec, "--view", "cab", "--screenshot", "s.png", "--screenshot-every", "30" }, out var error);
        Assert.Null(error);
        Assert.Equal(new TrainChoice(loco, coach, count, generator), o!.Train);
        Assert.Equal("cab", o.View);
        Assert.Equal(30, o.ScreenshotEvery);
    }

    [Fact]
    public void A_train_needs_a_scene_and_a_series_of_screenshots_a_path()
    {
        Assert.Null(CommandLine.Parse(new[] { "--train", "0" }, out var e1));
        Assert.Contains("--scene", e1);
        Assert.Null(CommandLine.Parse(new[] { "--screenshot-every", "10" }, out var e2));
        Assert.Contains("--screenshot", e2);
        // The number is padded to four digits and goes before the extension. EndsWith leaves the
        // folder part unchecked.
        Assert.EndsWith("shot-0012.png", CommandLine.NumberedScreenshotPath("/tmp/shot.png", 12));
    }
}
