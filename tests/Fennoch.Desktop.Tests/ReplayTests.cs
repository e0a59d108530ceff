/*
 * Plays level 1 once in a child process and checks three things: what the recording holds, that it
 * replays to the same end headless and in a window, and that altered recordings are refused or
 * reported with a fitting exit code and message. The fixture makes the recording in its
 * constructor and the tests of ReplayTests share it, so they must leave it as it is; Variant
 * writes altered copies beside it instead. RecordingTests makes a short run of its own, to see
 * where a recording goes when its path cannot be used.
 */
using System.Text.Json.Nodes;

namespace Fennoch.Desktop.Tests;

/// <summary>One headless run of the first level by the built-in player, recorded once for all replay tests.</summary>
public sealed class RecordedLevel : IDisposable
{
    private readonly TempDir _dir = new();

    public RecordedLevel()
    {
        // Within this class the bare name File is this property, so the framework's file class has
        // to be written out as System.IO.File.
        File = Path.Combine(_dir.Path, "level1.json");
        // A small screen keeps the window replay cheap on a software rasteriser.
        var r = ProgramRunner.Run(["--headless", "--autoplay", "--levels", "1", "--size", "360x640",
            "--data-dir", Path.Combine(_dir.Path, "data"), "--record", File], timeoutSeconds: 300);
        // Throwing here makes the dependent tests fail with the program's own error text instead
        // of a puzzling missing file.
        if (r.ExitCode != 0) throw new InvalidOperationException($"recording failed with exit {r.ExitCode}: {r.StdErr}");
        Json = JsonNode.Parse(System.IO.File.ReadAllText(File))!.AsObject();
    }

    public string File { get; }
    public JsonObject Json { get; }
    public string Folder => _dir.Path;

    /// <summary>A copy of the recording with <paramref name="change"/> applied, written beside it.</summary>
    public string Variant(string name, Action<JsonObject> change)
    {
        // The round trip through text gives a deep copy, so a change to nested nodes cannot reach
        // the shared Json.
        var copy = JsonNode.Parse(Json.ToJsonString())!.AsObject();
        change(copy);
        var path = Path.Combine(_dir.Path, name + ".json");
        System.IO.File.WriteAllText(path, copy.ToJsonString());
        return path;
    }

    public void Dispose() => _dir.Dispose();
}

public class ReplayTests(RecordedLevel recorded) : IClassFixture<RecordedLevel>
{
    [Fact]
    public void A_recording_holds_the_level_its_seed_the_configuration_and_each_tap_with_its_frame()
    {
        var json = recorded.Json;
        Assert.Equal(1, json["level"]!.GetValue<int>());
        Assert.Matches("^[0-9a-f]{16}$", json["configuration"]!.GetValue<string>());
        var inputs = json["inputs"]!.AsArray();
        Assert.Contains(inputs, i => i!["kind"]!.GetValue<string>() == "down");
        Assert.All(inputs, i => Assert.True(i!["frame"]!.GetValue<long>() >= 0));
        // The run was limited to one level, so exactly one end is expected.
        var end = Assert.Single(json["ends"]!.AsArray())!;
        Assert.Equal(1, end["level"]!.GetValue<int>());
    }

    [Fact]
    public void The_recording_replays_headless_to_the_same_end()
    {
        var r = ProgramRunner.Run(["--headless", "--replay", recorded.File], timeoutSeconds: 300);

        // The condition is checked with a message so that a failure shows what the child process
        // printed.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.StdOut}\nstderr: {r.StdErr}");
        Assert.StartsWith("replay matches: level 1 ", r.StdOut.Trim());
    }

    [WindowFact]
    public void The_recording_replays_in_the_window_to_the_same_end()
    {
        var r = ProgramRunner.Run(["--replay", recorded.File, "--mute", "--stats", "--data-dir", Path.Combine(recorded.Folder, "window")], timeoutSeconds: 300);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\nstdout: {r.StdOut}\nstderr: {r.StdErr}");
        // With --stats the output can carry more than the verdict, so the text may stand anywhere
        // in it.
        Assert.Contains("replay matches: level 1 ", r.StdOut);
    }

    /// <summary>Moves the press and release of the middle tap one frame later.</summary>
    private static void MoveOneTap(JsonObject json)
    {
        var inputs = json["inputs"]!.AsArray();
        var downs = Enumerable.Range(0, inputs.Count).Where(i => inputs[i]!["kind"]!.GetValue<string>() == "down").ToList();
        // These are positions in inputs, not frames. With 7 presses, 7 / 2 = 3 picks the fourth.
        int k = downs[downs.Count / 2];
        // Relies on a release directly following its press in the list. Moving both keeps the
        // length of the tap: frames 120 and 124 become 121 and 125.
        foreach (var i in new[] { k, k + 1 }) inputs[i]!["frame"] = inputs[i]!["frame"]!.GetValue<long>() + 1;
    }

    /// <summary>
    /// Exit code 1 goes with a replay that ran and ended differently, 2 with a recording that was
    /// turned down.
    /// </summary>
    public static TheoryData<string, int, string> Spoiled() => new()
    {
        { "moved-tap", 1, "replay differs: " },
        { "other-configuration", 2, "fennoch: the recording was made with another game configuration" },
        { "other-format", 2, "is a recording of format 99" },
        { "not-json", 2, "is not a recording" },
    };

    [Theory, MemberData(nameof(Spoiled))]
    public void A_changed_or_foreign_recording_is_named_as_such(string variant, int exitCode, string expected)
    {
        // The last case bypasses Variant, which can write nothing but valid JSON.
        var path = variant switch
        {
            "moved-tap" => recorded.Variant(variant, MoveOneTap),
            "other-configuration" => recorded.Variant(variant, j => j["configuration"] = "0123456789abcdef"),
            "other-format" => recorded.Variant(variant, j => j["format"] = 99),
            _ => WriteText(Path.Combine(recorded.Folder, variant + ".json"), "{ not a recording"),
        };

        var r = ProgramRunner.Run(["--headless", "--replay", path], timeoutSeconds: 300);

        Assert.True(r.ExitCode == exitCode, $"exit {r.ExitCode}\nstdout: {r.StdOut}\nstderr: {r.StdErr}");
        var said = exitCode == 1 ? r.StdOut : r.StdErr;
        // Lines that begin with '[' are passed over; exactly one other must remain, so a stack
        // trace or a second message fails the test too.
        var line = Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith('['));
        Assert.Contains(expected, line);
    }

    private static string WriteText(string path, string text)
    {
        File.WriteAllText(path, text);
        return path;
    }
}

public class RecordingTests
{
    [Fact]
    public void A_recording_that_cannot_be_written_where_asked_goes_to_the_data_folder()
    {
        using var tmp = new TempDir();
        // A plain file stands where the recording's folder would have to be, so the path below it
        // cannot be created.
        var blocker = Path.Combine(tmp.Path, "a-file");
        File.WriteAllText(blocker, "");
        var data = Path.Combine(tmp.Path, "data");

        var r = ProgramRunner.Run(["--headless", "--frames", "30", "--data-dir", data, "--record", Path.Combine(blocker, "run.json")]);

        // Saving elsewhere still counts as a failed run, because the requested path was not
        // honoured.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot write the recording", r.StdErr);
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(data, "recordings")));
        // The message has to name the full path of the file that was really written.
        Assert.Contains(saved, r.StdErr);
        Assert.Equal(30, Recording.Load(saved).Frames);
    }
}
