using System.Text.Json.Nodes;
using Brainrow.Engine.Storage;
using Brainrow.Game.Managers;
using Brainrow.Game.UI;
using Brainrow.Platform.Cloud;
using Brainrow.Tests.Support;
using static Brainrow.Tests.Board.BoardGame;

namespace Brainrow.Tests.Reports;

/// <summary>Reporting a question from the board: the dialogue, one report per question, and delivery that survives a kill.</summary>
public class ReportTests
{
    /// <summary>The embedded backend with its reports refused, as an offline day leaves them.</summary>
    private sealed class Offline(EmbeddedCloud inner, Action<Action> post) : ICloudBackend, IQuestionReports
    {
        public ICloudAuth Auth => inner.Auth;
        public ICloudDatabase Database => inner.Database;
        public IAnalytics Analytics => inner.Analytics;
        public int Attempts;

        public void Send(QuestionReport report, Action<WriteResult> completion)
        {
            Attempts++;
            post(() => completion(new WriteResult(CloudStatus.Failed, "the network is down")));
        }
    }

    private static TestGame Board(string dir, Func<Action<Action>, ICloudBackend>? cloud = null)
    {
        var game = TestGame.Start(dir, cloud: cloud);
        game.UntilSignedIn();
        var output = new StringWriter();
        Assert.True(new Brainrow.Hosting.ScriptRunner(new Brainrow.Hosting.HeadlessDriver(game.Host), output).Run(["play game 1 1"]).Passed);
        game.Ui.Wait(1);
        return game;
    }

    private const string Dialog = "GamePlayScreen/ReportDialog/Card";

    private static void Report(TestGame game, int reason, string note)
    {
        game.Ui.Click("GamePlayScreen/Board/QuestionCard/ReportButton");
        game.Ui.Frames(2);
        game.Ui.Click($"{Dialog}/Form/Reason{reason}");
        game.Ui.Type(note);
        game.Ui.Frames(1);
        game.Ui.Click($"{Dialog}/SendButton");
        game.Ui.Frames(2);
    }

    private static string[] Lines(string dir) =>
        File.Exists(Path.Combine(dir, "reports.jsonl")) ? File.ReadAllLines(Path.Combine(dir, "reports.jsonl")) : [];

    [Fact]
    public void A_report_survives_a_kill_and_an_offline_day_and_is_delivered_once()
    {
        var dir = TestGame.NewDataDir();
        Offline? offline = null;
        string key;
        using (var game = Board(dir, post => offline = new Offline(new EmbeddedCloud(dir, post), post)))
        {
            key = Controller.activeRows[Controller.currentRow].question!.key;
            Report(game, 2, "Should be Paris");
            Assert.Equal("Thank you! Your report is on its way.", game.Ui.TextOf($"{Dialog}/Message"));
            game.Ui.Wait(4);
            Assert.True(offline!.Attempts >= 2);
            // On disk before any answer came, as a kill would find it.
            var kept = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "pending-reports.json")))!;
            Assert.Equal(key, (string)kept["pending"]![0]!["key"]!);
        }
        Assert.Empty(Lines(dir));
        using (var game = TestGame.Start(dir))
        {
            game.UntilSignedIn();
            game.Ui.Frames(5);
        }
        using (var game = TestGame.Start(dir))
        {
            game.UntilSignedIn();
            game.Ui.Frames(5);
        }
        var line = Assert.Single(Lines(dir));
        var report = JsonNode.Parse(line)!;
        Assert.Equal(key, (string)report["key"]!);
        Assert.Equal("another-answer", (string)report["reason"]!);
        Assert.Equal("Should be Paris", (string)report["note"]!);
        Assert.Equal("en", (string)report["language"]!);
        Assert.Equal(DataFolder.SavedUserId(dir), (string)report["userId"]!);
        Assert.False(string.IsNullOrEmpty((string)report["bank"]!));
        Assert.Empty(JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "pending-reports.json")))!["pending"]!.AsArray());
    }

    [Fact]
    public void A_report_written_before_a_kill_cut_off_its_acknowledgement_is_kept_once()
    {
        var dir = TestGame.NewDataDir();
        using (var game = Board(dir)) Report(game, 1, "");
        var line = Assert.Single(Lines(dir));
        // The state a kill between the file's line and the outbox's change leaves.
        var report = QuestionReport.FromJson(line)!;
        File.WriteAllText(Path.Combine(dir, "pending-reports.json"), $"{{\"pending\":[{report.ToJson()}],\"reported\":[\"{report.Key}\"]}}");
        using (var game = TestGame.Start(dir))
        {
            game.UntilSignedIn();
            game.Ui.Frames(5);
        }
        Assert.Equal([line], Lines(dir));
    }

    [Fact]
    public void The_answer_shows_only_once_its_row_is_solved_and_a_question_is_reported_once()
    {
        var dir = TestGame.NewDataDir();
        using var game = Board(dir);
        game.Ui.Click("GamePlayScreen/Board/QuestionCard/ReportButton");
        game.Ui.Frames(2);
        var question = Controller.activeRows[Controller.currentRow].question!;
        Assert.Equal(question.question, game.Ui.TextOf($"{Dialog}/ReportQuestion"));
        Assert.Equal("The answer shows here once the row is solved.", game.Ui.TextOf($"{Dialog}/ReportAnswer"));
        // Letters typed go into the note, not into the board's row.
        var before = Letters(Controller.currentRow);
        game.Ui.Type("abc");
        game.Ui.Frames(1);
        Assert.Equal(before, Letters(Controller.currentRow));
        Assert.StartsWith("abc", game.Ui.TextOf($"{Dialog}/Form/NoteField/NoteText"));
        Assert.False(game.Ui.Require($"{Dialog}/SendButton").GetComponent<Brainrow.Engine.Ui.Button>()!.interactable);
        game.Ui.Press(Brainrow.Engine.KeyCode.Escape);
        game.Ui.Frames(1);
        Assert.False(ReportDialog.IsOpen);

        // Solve the row, then report it: now the answer may show.
        int row = Controller.currentRow;
        var answer = question.answer;
        game.Ui.Type(string.Concat(Cells(row).Where(c => c.GetCharacter().Length == 0).Select(c => answer[c._id])));
        game.Ui.Wait(1.5f);
        Controller.SelectRow(row);
        game.Ui.Click("GamePlayScreen/Board/QuestionCard/ReportButton");
        game.Ui.Frames(2);
        Assert.Equal($"Answer: {answer}", game.Ui.TextOf($"{Dialog}/ReportAnswer"));
        game.Ui.Click($"{Dialog}/Form/Reason3");
        game.Ui.Click($"{Dialog}/SendButton");
        game.Ui.Frames(2);
        game.Ui.Click($"{Dialog}/CloseButton");
        game.Ui.Frames(1);

        game.Ui.Click("GamePlayScreen/Board/QuestionCard/ReportButton");
        game.Ui.Frames(2);
        Assert.Equal("You have reported this question already. Thank you!", game.Ui.TextOf($"{Dialog}/Message"));
        Assert.False(game.Ui.Find($"{Dialog}/SendButton", includeInactive: true)!.activeSelf);
        game.Ui.Frames(5);
        Assert.Single(Lines(dir));
    }
}
