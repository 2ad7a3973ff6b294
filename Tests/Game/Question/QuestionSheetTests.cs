using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Question;

/// <summary>The question sheet, the options and the scoring in the shipped deduction scene.</summary>
[Collection("GameStatics")]
public class QuestionSheetTests
{
    const string Header = "Question,Option1,Option2,Option3,Option4,Option5,Option6,Option7,Option8,CorrectAnswer,CorrectClues\n";

    static SceneObject Mark(QuestionScene s, int option) => s.Find($"{QuestionScene.Area}/Option{option}")?.FindChild("Effect");

    static string OptionText(QuestionScene s, int option) =>
        s.Find($"{QuestionScene.Area}/Option{option}/Text (TMP)").GetComponent<Label>().Text;

    // One question of our own in place of the shipped three.
    static void AskOnly(QuestionScene s, string answer, string clues)
    {
        var sheet = s.Sheet;
        sheet.contents = DataClue.OpenCSVFromTextAsset(new TextResource("q", Header + $"问题,甲,乙,丙,丁,戊,,,,{answer},{clues}\n"));
        sheet.maxIndex = 1;
        sheet.curIndex = 0;
        sheet.SetText();
    }

    public static readonly TheoryData<string, string, int, string, int> Scoring = new()
    {
        // answer, required clues, option clicked (0: none), evidence given, points
        { "Option3", "12;18", 3, "12;18", 40 },
        { "Option3", "12;18", 3, "12;7", 28 },          // one required, one other: 20 + 10 - 1 - 1
        { "Option3", "12;18", 1, "", -2 },              // wrong and nothing: the total goes below 0
        { "Option3", "12;18", 0, "12;18", 20 },         // no choice: no 20 points
        { "Option3", "5", 3, "5;5", 39 },               // the same clue twice: 20 + 10 + 10 - 1
        { "Option3", "", 3, "", 19 },                   // an empty cell is one required piece nothing matches
        { "Option3", "12;", 3, "12", 29 },              // a trailing ";" leaves an empty last piece
        { "option3", "12;18", 3, "12;18", 20 },         // the answer is compared with its letter case
        { "Option6", "12", 6, "12", 30 },               // an option with an empty cell can be the answer
    };

    [Theory]
    [MemberData(nameof(Scoring))]
    public void A_confirmation_scores_the_question_as_the_worked_examples(string answer, string clues, int option, string evidence, int points)
    {
        using var s = new QuestionScene();
        AskOnly(s, answer, clues);
        if (option > 0) s.Click($"{QuestionScene.Area}/Option{option}");
        foreach (var clue in evidence.Split(';', StringSplitOptions.RemoveEmptyEntries)) s.Submit.AddClue(clue);
        s.Press(Key.Enter);

        Assert.Equal(points, s.Score);
        Assert.Contains($"线索得分: {points}, 总分: {points}", s.P.LogSink.Messages(LogLevel.Info));
        Assert.Equal(option > 0 && answer == $"Option{option}", s.P.LogSink.Messages(LogLevel.Info).Contains("回答正确"));
    }

    [Fact]
    public void One_mark_follows_the_choice_and_empty_options_stay_choosable()
    {
        using var s = new QuestionScene();
        // Marks stored shown are gone once the first frame has been drawn.
        for (int i = 1; i <= 8; i++) Assert.False(Mark(s, i).ActiveSelf, $"Option{i}'s mark shows at the start");

        s.Click($"{QuestionScene.Area}/Option2");
        Assert.True(Mark(s, 2).ActiveSelf);
        s.Click($"{QuestionScene.Area}/Option5");
        Assert.Equal([5], Enumerable.Range(1, 8).Where(i => Mark(s, i).ActiveSelf));
        Assert.Equal("Option5", s.Submit.choice);

        // The first question has five options: the rest show empty labels and can still be chosen.
        Assert.Equal("", OptionText(s, 6));
        Assert.NotEqual("", OptionText(s, 5));
        s.Press(Key.D6);
        Assert.Equal("Option6", s.Submit.choice);
        Assert.Equal([6], Enumerable.Range(1, 8).Where(i => Mark(s, i).ActiveSelf));
        Assert.False(s.Submit.choiceRight);
    }

    [Fact]
    public void Three_questions_in_table_order_then_the_endings_with_the_choice_carried_over()
    {
        using var s = new QuestionScene();
        var text = s.Find($"{QuestionScene.Area}/Question/TextQuestion").GetComponent<Label>();
        var progress = s.Find($"{QuestionScene.Area}/Progress").GetComponent<Label>();
        Assert.Equal("苏婉的真正死因是什么？", text.Text);
        Assert.Equal("第 1 / 3 题", progress.Text);
        Assert.Equal(["12", "18"], s.Sheet.cluesRight);

        s.Press(Key.D3);
        s.Press(Key.Enter);
        Assert.Equal(20 - 2, s.Score);   // right, but neither required clue given
        Assert.Equal("谁最有可能是凶手？", text.Text);
        s.P.Step();
        Assert.Equal("第 2 / 3 题", progress.Text);
        Assert.Equal("周建国", OptionText(s, 2));
        // Nothing is reset by a confirmation: the earlier choice still counts as it was judged when made.
        Assert.Equal("Option3", s.Submit.choice);
        Assert.True(Mark(s, 3).ActiveSelf);

        s.Press(Key.Enter);
        Assert.Equal(18 + 18, s.Score);
        Assert.Contains("线索得分: 18, 总分: 36", s.P.LogSink.Messages(LogLevel.Info));
        Assert.Equal("凶手的动机是什么？", text.Text);
        s.Press(Key.D4);
        s.Press(Key.Enter);
        Assert.Equal("凶手的动机是什么？", text.Text);   // no fourth row is read
        s.P.Step();
        Assert.Equal("End", s.Rt.Scenes.ActiveName);
        Assert.Equal(36 + 18, s.Score);
        Assert.Empty(s.P.LogSink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Every_entry_into_the_scene_starts_the_score_at_zero()
    {
        using var s = new QuestionScene();
        s.Press(Key.D3);
        s.Press(Key.Enter);
        Assert.Equal(18, s.Score);

        s.Enter();
        Assert.Equal(0, s.Score);
        Assert.Equal(0, s.Sheet.curIndex);
        Assert.Null(s.Submit.choice);
        Assert.Equal(8, ButtonOption.buttonClicked.ListenerCount);   // the first visit's options listen no more
    }

    [Fact]
    public void A_missing_question_table_is_reported_by_its_file_name()
    {
        using var s = new QuestionScene();
        s.Sheet.LoadData("missing.csv");
        Assert.Contains(s.P.LogSink.Messages(LogLevel.Error), m => m.StartsWith("无法加载CSV文件: missing.csv"));
    }

    [Fact]
    public void Back_to_the_lab_runs_time_again_and_the_pause_menu_saves_here()
    {
        using var s = new QuestionScene(12);
        s.Press(Key.Escape);
        Assert.Equal(0f, s.Rt.Time.Scale);
        Assert.NotNull(s.Find("PauseCanvas"));
        Assert.Null(s.Find("MainCanvas"));

        s.Click("PauseCanvas/Panel/ButtonSave");
        s.Click("SaveGameCanvas/ButtonSave");
        var save = Assert.Single(Directory.GetFiles(Path.Combine(s.Rt.DataPath, "loads"), "*.json"));
        var record = DataGameJson.Read(File.ReadAllText(save));
        Assert.Equal("Question", record.player.scene);
        Assert.Equal("神秘场景", SetLoad.DisplayName(record.player.scene));
        Assert.True(record.clues[12].isGet);
        s.Press(Key.Escape);   // the save screen's back
        s.Press(Key.Escape);   // resume
        Assert.Equal(1f, s.Rt.Time.Scale);

        s.Rt.Time.Scale = 0f;
        s.Click("MainCanvas/ButtonBack");
        s.P.Step();
        Assert.Equal("Lab", s.Rt.Scenes.ActiveName);
        Assert.Equal(1f, s.Rt.Time.Scale);
    }
}
