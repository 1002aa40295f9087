using Capsid.Desktop;

namespace Capsid.Desktop.Tests;

public sealed class OptionsTests : IDisposable
{
    private static readonly string[] Scenes = ["Boot", "Menu", "Game", "PadTest"];
    private readonly string dir = Path.Combine(Path.GetTempPath(), "capsid-options-" + Guid.NewGuid().ToString("N"));

    public OptionsTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static Options Parse(params string[] args) => Options.Parse(args, Scenes);

    [Fact]
    public void A_full_command_line_is_read_and_scene_names_take_their_registered_spelling()
    {
        var o = Parse("--frames", "120", "--screenshot", "a.png", "--input", "s.txt", "--fixed-step", "--seed", "-3",
            "--audio-out", "m.wav", "--scene", "padtest", "--bot", "--size", "720X1280", "--timing");
        Assert.Equal(120, o.Frames);
        Assert.Equal(("a.png", "s.txt", "m.wav"), (o.ScreenshotPath, o.InputPath, o.AudioOut));
        Assert.True(o.FixedStep && o.Bot && o.Timing);
        Assert.Equal(-3, o.Seed);
        Assert.Equal("PadTest", o.Scene);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal((540, 960), (Parse().Width, Parse().Height));
    }

    [Theory]
    [InlineData("--size 180x320", 180, 320)]
    [InlineData("--size 16384x16384", 16384, 16384)]
    public void Window_sizes_at_the_limits_are_accepted(string line, int w, int h)
    {
        var o = Parse(line.Split(' '));
        Assert.Equal((w, h), (o.Width, o.Height));
    }

    [Theory]
    // the command line, a part of the one-line message
    [InlineData("--size -5x-5", "--size -5x-5 is out of range: from 180x320 to 16384x16384")]
    [InlineData("--size 1x1", "out of range")]
    [InlineData("--size 0x960", "out of range")]
    [InlineData("--size 179x960", "out of range")]
    [InlineData("--size 540x16385", "out of range")]
    [InlineData("--size 540", "--size takes WIDTHxHEIGHT, for example 540x960, not '540'")]
    [InlineData("--size 540x960x2", "takes WIDTHxHEIGHT")]
    [InlineData("--size axb", "takes WIDTHxHEIGHT")]
    [InlineData("--size 99999999999x960", "takes WIDTHxHEIGHT")]
    [InlineData("--frames 0", "--frames takes a number of frames from 1 up, not 0")]
    [InlineData("--frames -4", "from 1 up, not -4")]
    [InlineData("--frames ten", "--frames takes a number of frames, not 'ten'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--screenshot --frames 3", "--screenshot needs a value")]
    [InlineData("--seed 1.5", "--seed takes a whole number, not '1.5'")]
    [InlineData("--scene Nowhere", "unknown scene 'Nowhere' (scenes: Boot, Menu, Game, PadTest)")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    public void A_bad_command_line_is_one_clear_message(string line, string expected)
    {
        var e = Assert.Throws<ArgumentException>(() => Parse(line.Split(' ')));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Help_is_asked_for_rather_than_an_error()
    {
        Assert.Throws<Options.HelpRequested>(() => Parse("--frames", "3", "--help"));
        Assert.Throws<Options.HelpRequested>(() => Parse("-h"));
        Assert.Throws<Options.VersionRequested>(() => Parse("--seed", "3", "--version"));
        Assert.Contains("--version", Options.Usage);
    }

    [Fact]
    public void The_icons_folder_is_made_and_checked_before_anything_runs()
    {
        var o = Parse("--render-icons", Path.Combine(dir, "icons"));
        o.CheckFiles();
        Assert.True(Directory.Exists(Path.Combine(dir, "icons")));
        File.WriteAllText(Path.Combine(dir, "file"), "");
        var e = Assert.Throws<ArgumentException>(() => Parse("--render-icons", Path.Combine(dir, "file")).CheckFiles());
        Assert.Contains("--render-icons", e.Message);
        Assert.Throws<ArgumentException>(() => Parse("--render-icons"));
    }

    [Theory]
    // which option gets which path ({dir} is a fresh folder, {file} a file in it), a part of the message
    [InlineData("--screenshot", "", "--screenshot needs a file path")]
    [InlineData("--screenshot", "{dir}", "is a folder, not a file")]
    [InlineData("--screenshot", "{dir}/shots/", "is a folder, not a file")]
    [InlineData("--screenshot", "{file}/shot.png", "can't be created")]
    [InlineData("--audio-out", " ", "--audio-out needs a file path")]
    [InlineData("--audio-out", "{dir}", "is a folder, not a file")]
    [InlineData("--audio-out", "/proc/capsid-mix.wav", "--audio-out '/proc/capsid-mix.wav' can't be created")]
    [InlineData("--input", "", "--input needs a file path")]
    [InlineData("--input", "{dir}", "is a folder, not a file")]
    [InlineData("--input", "{dir}/missing.txt", "doesn't exist")]
    [InlineData("--input", "{dangling}", "'{dangling}' doesn't exist")]
    [InlineData("--input", "{fifo}", "'{fifo}' isn't a regular file")]
    [InlineData("--input", "/dev/zero", "'/dev/zero' isn't a regular file")]
    [InlineData("--input", "{zero}", "isn't a regular file")]
    [InlineData("--screenshot", "/dev/full", "--screenshot '/dev/full' isn't a regular file")]
    [InlineData("--screenshot", "{fifo}", "isn't a regular file")]
    [InlineData("--screenshot", "{null}", "isn't a regular file")]
    [InlineData("--audio-out", "/dev/full", "isn't a regular file")]
    public void Unusable_paths_are_refused_before_anything_runs(string option, string path, string expected)
    {
        if (OperatingSystem.IsWindows() && (path.StartsWith('/') || path.Contains("{fifo}"))) return;
        var file = Path.Combine(dir, "file");
        File.WriteAllText(file, "");
        var fifo = Path.Combine(dir, "fifo");
        if (!OperatingSystem.IsWindows())
        {
            System.Diagnostics.Process.Start("mkfifo", fifo).WaitForExit();
            File.CreateSymbolicLink(Path.Combine(dir, "zero"), "/dev/zero");
            File.CreateSymbolicLink(Path.Combine(dir, "null"), "/dev/null");
        }
        File.CreateSymbolicLink(Path.Combine(dir, "dangling"), Path.Combine(dir, "gone"));
        string Fill(string text) => text.Replace("{dir}", dir).Replace("{file}", file).Replace("{fifo}", fifo)
            .Replace("{dangling}", Path.Combine(dir, "dangling")).Replace("{zero}", Path.Combine(dir, "zero")).Replace("{null}", Path.Combine(dir, "null"));
        path = Fill(path);
        expected = Fill(expected);
        var o = Parse(option, path);
        var e = Assert.Throws<ArgumentException>(o.CheckFiles);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Output_folders_are_made_and_nothing_is_left_where_an_output_was_only_checked()
    {
        var shot = Path.Combine(dir, "new", "deeper", "shot.png");
        var kept = Path.Combine(dir, "mix.wav");
        File.WriteAllText(kept, "earlier");
        Parse("--screenshot", shot, "--audio-out", kept).CheckFiles();
        Assert.True(Directory.Exists(Path.GetDirectoryName(shot)));
        Assert.False(File.Exists(shot));
        Assert.Equal("earlier", File.ReadAllText(kept));
    }

    [Fact]
    public void A_bad_script_line_names_the_file_the_line_and_the_reason()
    {
        var path = Path.Combine(dir, "script.txt");
        File.WriteAllLines(path, ["# warm up", "5 press Space", "10 down"]);
        var e = Assert.Throws<ArgumentException>(() => Parse("--input", path).LoadScript());
        Assert.Equal("input script '" + path + "' line 3 ('10 down'): a key name is missing (expected: FRAME down KEY).", e.Message);

        File.WriteAllLines(path, ["5 press Space"]);
        Assert.NotNull(Parse("--input", path).LoadScript());
        Assert.Null(Parse().LoadScript());
    }

    [Fact]
    public void A_binary_script_is_refused_in_one_line_with_its_control_bytes_escaped()
    {
        var path = Path.Combine(dir, "script.bin");
        File.WriteAllBytes(path, [0x1B, (byte)'[', (byte)'2', (byte)'J', 0, 0x07, 0x7F, (byte)' ', (byte)'x', (byte)'\n', 0xFF]);
        var e = Assert.Throws<ArgumentException>(() => Parse("--input", path).LoadScript());
        Assert.Contains("line 1 ('\\x1b[2J\\0\\x07\\x7f x'): the frame number '\\x1b[2J\\0\\x07\\x7f' is not a whole number", e.Message);
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
    }

    [Fact]
    public void A_script_beyond_the_size_limit_is_refused_unread()
    {
        var path = Path.Combine(dir, "huge.txt");
        using (var f = File.Create(path)) f.SetLength(InputScript.MaxFileBytes + 1);
        var e = Assert.Throws<ArgumentException>(() => Parse("--input", path).LoadScript());
        Assert.Equal("--input '" + path + "' is larger than 16 MB.", e.Message);
    }

    [Fact]
    public void A_replay_named_by_a_link_whose_target_is_gone_does_not_exist()
    {
        var link = Path.Combine(dir, "last.capsidreplay");
        File.CreateSymbolicLink(link, Path.Combine(dir, "deleted.capsidreplay"));
        var e = Assert.Throws<ArgumentException>(() => Parse("--replay", link).LoadReplay());
        Assert.Equal("--replay '" + link + "' doesn't exist.", e.Message);
    }

    [Theory]
    [InlineData("--replay r.capsidreplay --bot", "--replay plays a recorded game and cannot be combined with --bot")]
    [InlineData("--replay r.capsidreplay --input s.txt", "cannot be combined with --input")]
    [InlineData("--seed 3 --replay r.capsidreplay", "cannot be combined with --seed")]
    [InlineData("--replay r.capsidreplay --scene Menu", "cannot be combined with --scene")]
    [InlineData("--replay", "--replay needs a value")]
    public void A_replay_brings_its_own_seed_input_and_scene(string line, string expected)
    {
        var e = Assert.Throws<ArgumentException>(() => Parse(line.Split(' ')));
        Assert.Contains(expected, e.Message);
        var o = Parse("--replay", "r.capsidreplay", "--frames", "60", "--screenshot", "a.png", "--audio-out", "m.wav", "--size", "720x1280");
        Assert.Equal("r.capsidreplay", o.ReplayPath);
    }

    [Theory]
    // what the file holds, a part of the message
    [InlineData("missing", "--replay '{path}' doesn't exist.")]
    [InlineData("CAPSIDRP", "replay '{path}' can't be played: the file is cut short.")]
    [InlineData("GIF89a and so on", "replay '{path}' can't be played: it is not a Capsid replay.")]
    public void A_replay_that_cannot_be_played_is_refused_before_the_window_opens_and_left_as_it_is(string content, string expected)
    {
        var path = Path.Combine(dir, "game.capsidreplay");
        if (content != "missing") File.WriteAllText(path, content);
        var e = Assert.Throws<ArgumentException>(() => Parse("--replay", path).LoadReplay());
        Assert.Equal(expected.Replace("{path}", path), e.Message);
        if (content != "missing") Assert.Equal(content, File.ReadAllText(path));
        Assert.Null(Parse().LoadReplay());
    }
}
