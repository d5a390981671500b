using System.Text.Json.Nodes;
using Brainrow.Engine.Storage;
using Brainrow.Game;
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

    /// <summary>The flag is a target as large as the arrows beside it, its glyph as large as theirs: on a 360×640 window a smaller one is hard to see and to hit.</summary>
    [Fact]
    public void The_flag_is_as_large_as_the_arrows_beside_it()
    {
        using var game = Board(TestGame.NewDataDir());
        var flag = game.Ui.Require("GamePlayScreen/Board/QuestionCard/ReportButton");
        var arrow = game.Ui.Require("GamePlayScreen/Board/QuestionCard/NextButton");
        Assert.True(flag.Rect.rect.Width >= arrow.Rect.rect.Width && flag.Rect.rect.Height >= arrow.Rect.rect.Height,
            $"the flag is {flag.Rect.rect.Width}x{flag.Rect.rect.Height}, the arrow {arrow.Rect.rect.Width}x{arrow.Rect.rect.Height}");
        float Glyph(Brainrow.Engine.GameObject o) => o.Find("Icon")!.GetComponent<Brainrow.Engine.Ui.Text>()!.fontSize;
        Assert.True(Glyph(flag) >= Glyph(arrow), $"the flag's glyph is {Glyph(flag)}, the arrow's {Glyph(arrow)}");
    }

    private const string Complete = "LevelComplete";

    [Fact]
    public void After_the_level_each_of_its_questions_can_be_reported_once_with_its_answer()
    {
        var dir = TestGame.NewDataDir();
        using var game = Board(dir);
        var questions = Controller.activeRows.Select(r => r.question!).ToList();
        game.Ui.AnswerAllRows();
        game.Ui.Wait(2);
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive());

        game.Ui.Click($"{Complete}/Card/ReportLink");
        game.Ui.Frames(2);
        for (int i = 0; i < questions.Count; i++)
        {
            var q = questions[i].question;
            Assert.StartsWith($"{i + 1}.  {q[..Math.Min(q.Length, 40)]}", game.Ui.TextOf($"{Complete}/ReportList/Card/Question{i + 1}/ItemQuestion"));
        }
        Assert.Null(game.Ui.Find($"{Complete}/ReportList/Card/Question{questions.Count + 1}"));

        // The second question: its answer shows, the level being over.
        const string After = $"{Complete}/ReportDialog/Card";
        game.Ui.Click($"{Complete}/ReportList/Card/Question2");
        game.Ui.Frames(2);
        Assert.True(ReportDialog.IsOpen);
        Assert.Equal(questions[1].question, game.Ui.TextOf($"{After}/ReportQuestion"));
        Assert.Equal($"Answer: {questions[1].answer}", game.Ui.TextOf($"{After}/ReportAnswer"));
        game.Ui.Click($"{After}/Form/Reason1");
        game.Ui.Type("Not in 1999");
        game.Ui.Frames(1);
        game.Ui.Click($"{After}/SendButton");
        game.Ui.Frames(2);
        game.Ui.Click($"{After}/CloseButton");
        game.Ui.Frames(1);
        Assert.False(ReportDialog.IsOpen);

        // Once per question: the same question again says so, another may still be reported.
        game.Ui.Click($"{Complete}/ReportList/Card/Question2");
        game.Ui.Frames(2);
        Assert.Equal("You have reported this question already. Thank you!", game.Ui.TextOf($"{After}/Message"));
        game.Ui.Press(Brainrow.Engine.KeyCode.Escape);
        game.Ui.Frames(1);
        game.Ui.Click($"{Complete}/ReportList/Card/Question1");
        game.Ui.Frames(2);
        Assert.True(game.Ui.Require($"{After}/Form").ActiveInHierarchy);
        game.Ui.Press(Brainrow.Engine.KeyCode.Escape);
        game.Ui.Frames(1);
        game.Ui.Click($"{Complete}/ReportList/Card/CloseButton");
        game.Ui.Frames(5);
        Assert.False(game.Ui.Find($"{Complete}/ReportList", includeInactive: true)!.activeSelf);
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.LevelComplete)!.IsActive());

        var report = JsonNode.Parse(Assert.Single(Lines(dir)))!;
        Assert.Equal(questions[1].key, (string)report["key"]!);
        Assert.Equal("wrong-answer", (string)report["reason"]!);
        Assert.Equal("Not in 1999", (string)report["note"]!);
    }
}
