/*
 * Checks the question sheet from loading its table to the endings: options offered, the choice,
 * the score, the acknowledgement and broken tables. Most tests open QuestionScene, press keys or
 * click, then read ShowQuestions for the current question and SubmitAnswer for choice and
 * evidence. A confirmation scores at once, but the next question comes only when the
 * acknowledgement ends, so tests wait with AwaitNextQuestion or Confirm before answering again.
 * Score and option listeners are static and outlive a scene, so the class shares the GameStatics
 * collection with the drag tests.
 */
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Question;

/// <summary>The question sheet, the options and the scoring in the shipped deduction scene.</summary>
[Collection("GameStatics")]
public class QuestionSheetTests
{
    /// <summary>
    /// The full set of eleven columns. Rows added to it need a cell for each of the eight options,
    /// left empty when unused, or the answer and clue cells shift to the wrong column.
    /// </summary>
    const string Header = "Question,Option1,Option2,Option3,Option4,Option5,Option6,Option7,Option8,CorrectAnswer,CorrectClues\n";

    /// <summary>
    /// Goes through the option with FindChild, which also returns the mark while it is inactive.
    /// Marked depends on that to read ActiveSelf as false.
    /// </summary>
    static SceneObject Mark(QuestionScene s, int option) => s.Find($"{QuestionScene.Area}/Option{option}")?.FindChild("Effect");

    /// <summary>
    /// Returns the numbers of all marked options, not just the first, so a mark left behind by an
    /// earlier choice shows up as an extra number.
    /// </summary>
    static int[] Marked(QuestionScene s) => Enumerable.Range(1, 8).Where(i => Mark(s, i).ActiveSelf).ToArray();

    static string OptionText(QuestionScene s, int option) =>
        s.Find($"{QuestionScene.Area}/Option{option}/Text (TMP)").GetComponent<Label>().Text;

    static Button OptionButton(QuestionScene s, int option) => s.Find($"{QuestionScene.Area}/Option{option}").GetComponent<Button>();

    /// <summary>
    /// Judged by the button's Shown, not by whether the object exists: an unused option can still
    /// be found by its path.
    /// </summary>
    static int[] Offered(QuestionScene s) => Enumerable.Range(1, 8).Where(i => OptionButton(s, i).Shown).ToArray();

    static string QuestionText(QuestionScene s) => s.Find($"{QuestionScene.Area}/Question/TextQuestion").GetComponent<Label>().Text;

    static string Progress(QuestionScene s) => s.Find($"{QuestionScene.Area}/Progress").GetComponent<Label>().Text;

    /// <summary>
    /// Replaces the table of a running scene. LoadTable only reads the rows, and Ask then puts a
    /// question on the sheet, so both are needed in this order.
    /// </summary>
    static void Ask(QuestionScene s, string csv)
    {
        s.Sheet.LoadTable(DataClue.OpenCSVFromTextAsset(new TextResource("q", csv)), "q.csv");
        s.Sheet.Ask();
    }

    // One question of our own in place of the shipped three.
    static void AskOnly(QuestionScene s, string answer, string clues) => Ask(s, Header + $"问题,甲,乙,丙,丁,戊,,,,{answer},{clues}\n");

    /// <summary>
    /// A right option earns 20, each given clue that matches a required one earns 10, and each
    /// wrong or missing clue costs 1. A required cell is split at ";", so an empty cell still
    /// counts as one piece, and that piece costs 1 when unmatched: 20 - 1 = 19.
    /// </summary>
    public static readonly TheoryData<string, string, int, string, int> Scoring = new()
    {
        // answer, required clues, option clicked, evidence given, points
        { "Option3", "12;18", 3, "12;18", 40 },
        { "Option3", "12;18", 3, "12;7", 28 },          // one required, one other: 20 + 10 - 1 - 1
        { "Option3", "12;18", 1, "", -2 },              // wrong and nothing: the total goes below 0
        { "Option3", "5", 3, "5;5", 39 },               // the same clue twice: 20 + 10 + 10 - 1
        { "Option3", "", 3, "", 19 },                   // an empty cell is one required piece nothing matches
        { "Option3", "12;", 3, "12", 29 },              // a trailing ";" leaves an empty last piece
        { "option3", "12;18", 3, "12;18", 20 },         // the answer is compared with its letter case
    };

    /// <summary>
    /// Evidence goes in through AddClue instead of drags, which allows numbers the record does not
    /// hold and the same number twice. An empty evidence string adds nothing, because empty pieces
    /// are removed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scoring))]
    public void A_confirmation_scores_the_question_as_the_worked_examples(string answer, string clues, int option, string evidence, int points)
    {
        using var s = new QuestionScene();
        AskOnly(s, answer, clues);
        s.Click($"{QuestionScene.Area}/Option{option}");
        foreach (var clue in evidence.Split(';', StringSplitOptions.RemoveEmptyEntries)) s.Submit.AddClue(clue);
        s.Press(Key.Enter);

        // Read straight after Enter, since the score is added on confirming and not when the
        // acknowledgement ends. With a single question the points and the total are the same
        // number.
        Assert.Equal(points, s.Score);
        Assert.Contains($"线索得分: {points}, 总分: {points}", s.P.LogSink.Messages(LogLevel.Info));
        Assert.Equal(answer == $"Option{option}", s.P.LogSink.Messages(LogLevel.Info).Contains("回答正确"));
    }

    /// <summary>
    /// Enter and ButtonConfirm without a choice must change nothing but the notice. The same
    /// evidence then earns the full 40 once an option is chosen, which shows that the refused tries
    /// did not use it up.
    /// </summary>
    [Fact]
    public void Confirming_without_a_choice_only_says_that_an_answer_is_needed()
    {
        using var s = new QuestionScene(12, 18);
        s.DropInBox("12");
        s.DropInBox("18");
        var notice = s.Find($"{QuestionScene.Area}/Feedback/Notice").GetComponent<Label>();
        Assert.Equal("", notice.Text);

        s.Click($"{QuestionScene.Area}/ButtonConfirm");
        Assert.Equal(AnswerFeedback.NeedAnswerText, notice.Text);
        Assert.True(s.Find($"{QuestionScene.Area}/Feedback/Notice").GetComponent<Image>().Enabled, "the notice has no plate");
        // Nothing else: no score, no advance, the evidence stays.
        Assert.Equal(0, s.Score);
        Assert.Equal(0, s.Sheet.curIndex);
        Assert.False(s.Submit.Confirming);
        Assert.Equal(["12", "18"], s.Submit.clues);
        Assert.Equal(["12", "18"], s.BoxedClues());
        Assert.DoesNotContain(s.P.LogSink.Messages(LogLevel.Info), m => m.StartsWith("线索得分"));

        // It goes after a few seconds of real time, paused or not; a second try starts its time again.
        s.P.RunFor(2f);
        // The second try comes 2 s after the first. The notice is still there 2 s later, 4 s after
        // the first try, and gone 1.2 s after that, so its time was restarted and lies between 2
        // and 3.2 s.
        s.Press(Key.Enter);
        s.P.RunFor(2f);
        Assert.Equal(AnswerFeedback.NeedAnswerText, notice.Text);
        // Game time is stopped for the last stretch, so the notice can disappear only if it counts
        // real time.
        s.Rt.Time.Scale = 0f;
        s.P.RunFor(1.2f);
        Assert.Equal("", notice.Text);
        s.Rt.Time.Scale = 1f;

        // Choosing takes it away at once; then the same press scores.
        s.Press(Key.Enter);
        Assert.Equal(AnswerFeedback.NeedAnswerText, notice.Text);
        s.Press(Key.D3);
        Assert.Equal("", notice.Text);
        s.Press(Key.Enter);
        Assert.Equal(40, s.Score);
    }

    /// <summary>
    /// Follows one confirmation through its acknowledgement. The old question, choice and mark stay
    /// until it ends, and only then are they replaced or cleared together.
    /// </summary>
    [Fact]
    public void A_confirmation_is_acknowledged_and_the_next_question_starts_with_nothing_chosen()
    {
        using var s = new QuestionScene();
        var ack = s.Find($"{QuestionScene.Area}/Feedback").FindChild("Submitted");
        Assert.False(ack.ActiveSelf);
        Assert.Empty(Marked(s));
        Assert.Null(s.Submit.choice);

        s.Press(Key.D3);
        s.Press(Key.Enter);
        Assert.True(ack.ActiveSelf);
        Assert.Equal("已提交第 1 题", ack.FindChild("Plate/Text").GetComponent<Label>().Text);
        // Option 3 is right for 20 points, and the two required clues, 12 and 18, are missing at 1
        // point each.
        Assert.Equal(18, s.Score);
        // While it shows, the sheet stays and the area's controls take neither keys nor clicks.
        s.P.Step(30);
        Assert.True(ack.ActiveSelf);
        // Enter would score again, and D1 and the click would change the choice, if input were not
        // blocked. The unchanged 18 and Option3 below rule out both.
        s.Press(Key.Enter);
        s.Press(Key.D1);
        s.Click($"{QuestionScene.Area}/Option2");
        Assert.Equal(18, s.Score);
        Assert.Equal("Option3", s.Submit.choice);
        Assert.Equal([3], Marked(s));
        Assert.Equal("苏婉的真正死因是什么？", QuestionText(s));

        s.AwaitNextQuestion();
        Assert.False(ack.ActiveSelf);
        Assert.Equal("谁最有可能是凶手？", QuestionText(s));
        Assert.Equal("第 2 / 3 题", Progress(s));
        Assert.Null(s.Submit.choice);
        Assert.False(s.Submit.choiceRight);
        Assert.Empty(Marked(s));

        // Nothing held over: confirming now scores nothing (it once scored the first answer's 20 again).
        s.Press(Key.Enter);
        Assert.Equal(18, s.Score);
        // curIndex counts from 0 while the progress label counts from 1, so index 1 is the "第 2 /
        // 3 题" seen above.
        Assert.Equal(1, s.Sheet.curIndex);
    }

    /// <summary>
    /// Unlike the notice, the acknowledgement runs on game time. Three seconds with the scale at 0
    /// leave it showing, and it ends only after the game resumes.
    /// </summary>
    [Fact]
    public void The_acknowledgement_waits_while_the_game_is_paused()
    {
        using var s = new QuestionScene();
        s.Press(Key.D3);
        s.Press(Key.Enter);
        s.Press(Key.Escape);
        Assert.Equal(0f, s.Rt.Time.Scale);
        s.P.RunFor(3f);
        Assert.Equal(0, s.Sheet.curIndex);
        Assert.True(s.Submit.Confirming);
        s.Press(Key.Escape);
        s.AwaitNextQuestion();
        Assert.Equal(1, s.Sheet.curIndex);
    }

    /// <summary>
    /// Covers an option from both sides: choosing moves the single mark, and an option without text
    /// in the table is neither drawn nor choosable by click or key.
    /// </summary>
    [Fact]
    public void One_mark_follows_the_choice_and_unused_options_are_not_offered()
    {
        using var s = new QuestionScene();
        // Marks stored shown are gone once the first frame has been drawn.
        Assert.Empty(Marked(s));

        s.Click($"{QuestionScene.Area}/Option2");
        Assert.Equal([2], Marked(s));
        s.Click($"{QuestionScene.Area}/Option5");
        Assert.Equal([5], Marked(s));
        Assert.Equal("Option5", s.Submit.choice);

        // The first question has five options: the other three are hidden, to the eye, the pointer and the keys.
        Assert.Equal([1, 2, 3, 4, 5], Offered(s));
        for (int i = 6; i <= 8; i++)
        {
            var box = s.Find($"{QuestionScene.Area}/Option{i}");
            Assert.False(box.GetComponent<Image>().Enabled, $"Option{i}'s box is drawn");
            Assert.False(box.FindChild("Key").GetComponent<Label>().Enabled, $"Option{i}'s number is drawn");
            s.Click(box);
            // The digit keys are consecutive enum values, so i = 6 gives D6 and i = 8 gives D8.
            s.Press(Key.D1 + (i - 1));
        }
        Assert.Equal("Option5", s.Submit.choice);
        Assert.Equal([5], Marked(s));

        // The second question has six: its sixth comes back, choosable by key.
        s.Confirm();
        Assert.Equal([1, 2, 3, 4, 5, 6], Offered(s));
        Assert.Equal("没有凶手，她是自杀", OptionText(s, 6));
        s.Press(Key.D6);
        Assert.Equal("Option6", s.Submit.choice);
        s.Press(Key.D7);
        Assert.Equal("Option6", s.Submit.choice);
    }

    /// <summary>
    /// Plays the shipped table from start to end without evidence. Each question has two required
    /// clues, so a right answer gives 18 and a wrong one -2: 18, then 16, then 34.
    /// </summary>
    [Fact]
    public void Three_questions_in_table_order_each_answered_afresh_then_the_endings()
    {
        using var s = new QuestionScene();
        Assert.Equal("苏婉的真正死因是什么？", QuestionText(s));
        Assert.Equal("第 1 / 3 题", Progress(s));
        // cluesRight holds the required clues of the question now on the sheet, and is checked
        // again after the advance to see that it was replaced.
        Assert.Equal(["12", "18"], s.Sheet.cluesRight);

        s.Press(Key.D3);
        s.Confirm();
        Assert.Equal(20 - 2, s.Score);   // right, but neither required clue given
        Assert.Equal("谁最有可能是凶手？", QuestionText(s));
        Assert.Equal("周建国", OptionText(s, 2));
        Assert.Equal(["1", "13"], s.Sheet.cluesRight);

        s.Press(Key.D1);
        s.Confirm();
        Assert.Equal(18 - 2, s.Score);
        Assert.Contains("线索得分: -2, 总分: 16", s.P.LogSink.Messages(LogLevel.Info));
        Assert.Equal("凶手的动机是什么？", QuestionText(s));
        Assert.Equal("第 3 / 3 题", Progress(s));

        s.Press(Key.D4);
        s.Press(Key.Enter);
        var ack = s.Find($"{QuestionScene.Area}/Feedback").FindChild("Submitted/Plate/Text").GetComponent<Label>();
        Assert.Equal("已提交第 3 题，推理完成", ack.Text);
        // The last confirmation leads to the End scene instead of another question, so this waits
        // for the scene name and not for AwaitNextQuestion.
        Assert.True(s.P.RunUntil(() => s.Rt.Scenes.ActiveName == "End", 600), "the third confirmation did not open the endings");
        Assert.Equal(16 + 18, s.Score);
        // The shipped scene and table must load without a warning, so a new warning about missing
        // objects or columns fails here.
        Assert.Empty(s.P.LogSink.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Each question can be scored only once, so a strong first answer must not carry the player to
    /// the good ending.
    /// </summary>
    [Fact]
    public void Answering_only_the_first_question_cannot_reach_the_good_ending()
    {
        // Every right clue, all given at the first question: the most one question can score.
        using var s = new QuestionScene(1, 8, 12, 13, 18, 19);
        s.Click($"{QuestionScene.Area}/Option3");
        foreach (var clue in new[] { "12", "18", "1", "13", "8", "19" }) s.DropInBox(clue);
        s.Click($"{QuestionScene.Area}/ButtonConfirm");
        s.AwaitNextQuestion();
        // The answer and clues 12 and 18 give 20 + 10 + 10, and the four clues that belong to
        // other questions cost 1 each: 36.
        Assert.Equal(40 - 4, s.Score);

        // Confirming the other two without answering them moves nothing on.
        for (int i = 0; i < 3; i++)
        {
            // Tries both ways of confirming, then runs 90 frames in case an advance comes late.
            s.Click($"{QuestionScene.Area}/ButtonConfirm");
            s.Press(Key.Enter);
            s.P.Step(90);
        }
        Assert.Equal("谁最有可能是凶手？", QuestionText(s));
        Assert.Equal(36, s.Score);
        Assert.Equal("Question", s.Rt.Scenes.ActiveName);

        // Answered wrong to get past them, the record falls short of the choice and the failure ending plays.
        s.Press(Key.D1);
        s.Confirm();
        s.Press(Key.D1);
        s.Press(Key.Enter);
        Assert.True(s.P.RunUntil(() => s.Rt.Scenes.ActiveName == "End", 600));
        s.P.Step(2);
        // Two wrong answers without evidence cost 2 each, leaving 32. That is below the ending's
        // scoreMin, and ButtonY cannot be found.
        Assert.Equal(36 - 2 - 2, s.Score);
        Assert.True(s.Score < s.Rt.FindFirst<EndPlot>().scoreMin);
        Assert.Null(s.Find("Canvas1/ButtonY"));
    }

    /// <summary>
    /// maxIndex is a setting of the scene and stays at 3, while the table has one row. The progress
    /// label and the move to the endings must follow the number of rows.
    /// </summary>
    [Fact]
    public void A_table_shorter_than_the_setting_asks_only_its_rows()
    {
        using var s = new QuestionScene();
        AskOnly(s, "Option1", "12");
        Assert.Equal(3, s.Sheet.maxIndex);
        s.P.Step();
        Assert.Equal("第 1 / 1 题", Progress(s));
        s.Click($"{QuestionScene.Area}/Option1");
        s.Submit.AddClue("12");
        s.Press(Key.Enter);
        Assert.True(s.P.RunUntil(() => s.Rt.Scenes.ActiveName == "End", 600), "the only question did not lead to the endings");
        // Once, not again for each question the table does not have.
        Assert.Equal(30, s.Score);
        // One right answer with its one clue gives 20 + 10, and the single scoring message shows
        // that the question was not confirmed again on the way to the endings.
        Assert.Single(s.P.LogSink.Messages(LogLevel.Info), m => m.StartsWith("线索得分"));
    }

    /// <summary>
    /// Two kinds of fault: without question text nothing can be asked, which is logged as an error,
    /// while a missing answer, clue or option column or cell still leaves a question to ask and is
    /// logged as a warning.
    /// </summary>
    public static readonly TheoryData<string, string, int, int[], LogLevel, string> BrokenTables = new()
    {
        // case, table (null: no such file), questions asked, options offered, what the log says
        { "no file", null, 0, [], LogLevel.Error, "无法加载CSV文件: missing.csv" },
        { "empty file", "", 0, [], LogLevel.Error, "缺少列: Question" },
        { "header only", Header, 0, [], LogLevel.Error, "没有题目" },
        { "no question column", "Option1,Option2,CorrectAnswer,CorrectClues\n甲,乙,Option1,12\n", 0, [], LogLevel.Error, "缺少列: Question" },
        { "no answer column", "Question,Option1,Option2,CorrectClues\n问,甲,乙,12\n", 1, [1, 2], LogLevel.Warning, "缺少列: CorrectAnswer" },
        { "no clue column", "Question,Option1,Option2,CorrectAnswer\n问,甲,乙,Option1\n", 1, [1, 2], LogLevel.Warning, "缺少列: CorrectClues" },
        { "no eighth option", "Question,Option1,Option2,Option3,Option4,Option5,Option6,Option7,CorrectAnswer,CorrectClues\n问,甲,乙,丙,,,,,Option2,12\n", 1, [1, 2, 3], LogLevel.Warning, "缺少列: Option8" },
        { "short row", Header + "问,甲,乙\n", 1, [1, 2], LogLevel.Warning, "第 1 题的正确答案“”不是本题显示的选项" },
        { "answer names an unused option", Header + "问,甲,乙,,,,,,,Option6,12\n", 1, [1, 2], LogLevel.Warning, "第 1 题的正确答案“Option6”不是本题显示的选项" },
    };

    /// <summary>
    /// Runs each table down one of two paths. With no question the player can only go back to the
    /// lab; with one, any offered option can be confirmed and leads to the endings, even when no
    /// option is the right one.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_question_table_is_reported_and_never_leaves_the_player_stuck(string what, string csv, int asked, int[] offered, LogLevel level, string message)
    {
        using var s = new QuestionScene();
        // A null table goes through LoadData, the path that opens a file by name. The other cases
        // hand their text straight to LoadTable.
        if (csv == null) s.Sheet.LoadData("missing.csv");
        else s.Sheet.LoadTable(DataClue.OpenCSVFromTextAsset(new TextResource("q", csv)), "q.csv");
        s.Sheet.Ask();
        s.P.Step();
        // Looks for part of a message at the exact level, so the wording around it may change but
        // an error turned into a warning fails.
        Assert.True(s.P.LogSink.Messages(level).Any(m => m.Contains(message)), $"{what}: no {level} saying {message}");
        Assert.Equal(asked, s.Sheet.QuestionCount);
        Assert.Equal(offered, Offered(s));
        var confirm = s.Find($"{QuestionScene.Area}/ButtonConfirm").GetComponent<Button>();

        if (asked == 0)
        {
            // Nothing to answer: the sheet says so and only the way back is offered.
            Assert.Equal(ShowQuestions.NoQuestionsText, QuestionText(s));
            Assert.False(confirm.Shown);
            Assert.False(s.Find($"{QuestionScene.Area}/ButtonClear").GetComponent<Button>().Shown);
            Assert.Equal("", Progress(s));
            // Neither key may score or change the scene when there is no question, and 120 frames
            // leave time for a late effect.
            s.Press(Key.Enter);
            s.Press(Key.D1);
            s.P.Step(120);
            Assert.Equal("Question", s.Rt.Scenes.ActiveName);
            Assert.Equal(0, s.Score);
            s.Click("MainCanvas/ButtonBack");
            s.P.Step();
            Assert.Equal("Lab", s.Rt.Scenes.ActiveName);
            return;
        }
        // What can be asked is asked, once, and leads on to the endings.
        Assert.True(confirm.Shown);
        s.Press(Key.D1);
        Assert.Equal("Option1", s.Submit.choice);
        s.Press(Key.Enter);
        Assert.True(s.P.RunUntil(() => s.Rt.Scenes.ActiveName == "End", 600), $"{what}: the question did not lead to the endings");
    }

    /// <summary>
    /// Builds a small scene with one option and a confirm button but without labels, marks,
    /// feedback or box. Each missing object must be named by its full path, and choosing and
    /// confirming must still work without them.
    /// </summary>
    [Fact]
    public void Missing_deduction_objects_are_named_in_the_log()
    {
        using var game = new GameHarness();
        game.LoadSceneDocument("Question", """
            { "objects": [ { "template": "Prefabs/GameData" },
              { "name": "QuestionCanvas", "components": [ { "type": "Canvas" }, { "type": "UiRect" } ], "children": [
                { "name": "QuestionArea", "components": [ { "type": "UiRect" } ], "children": [
                  { "name": "Question", "components": [ { "type": "UiRect" }, { "type": "ShowQuestions" } ] },
                  { "name": "Option1", "components": [ { "type": "UiRect", "AnchoredPosition": [-300, 0] }, { "type": "Image" },
                    { "type": "Button", "onClick": [ { "target": "QuestionCanvas/QuestionArea/Option1", "component": "ButtonOption", "method": "OnChoose" } ] }, { "type": "ButtonOption" } ] },
                  { "name": "ButtonConfirm", "components": [ { "type": "UiRect", "AnchoredPosition": [300, 0] }, { "type": "Image" },
                    { "type": "Button", "onClick": [ { "target": "QuestionCanvas/QuestionArea/ButtonConfirm", "component": "SubmitAnswer", "method": "OnSubmit" } ] }, { "type": "SubmitAnswer" } ] }
                ] } ] } ] }
            """);
        // The frames let the components start and log what they cannot find before the warnings
        // are read.
        game.Platform.Step(2);
        var warnings = game.LogSink.Messages(LogLevel.Warning);
        foreach (var path in new[] { "QuestionCanvas/QuestionArea/Question/TextQuestion", "QuestionCanvas/QuestionArea/Option2/Text (TMP)",
                     "QuestionCanvas/QuestionArea/Option1/Effect", "QuestionCanvas/QuestionArea/Feedback", "QuestionCanvas/QuestionArea/ClueBox" })
            Assert.Contains("未找到推理对象: " + path, warnings);

        // The sheet still asks, with what it has.
        var submit = game.Runtime.FindFirst<SubmitAnswer>();
        game.Platform.ClickOn("QuestionCanvas/QuestionArea/Option1");
        Assert.Equal("Option1", submit.choice);
        game.Platform.ClickOn("QuestionCanvas/QuestionArea/ButtonConfirm");
        // Exactly one scoring message: the confirmation went through without a Feedback object,
        // and scored once.
        Assert.Equal(1, game.LogSink.Messages(LogLevel.Info).Count(m => m.StartsWith("线索得分")));
    }

    /// <summary>
    /// The player record outlives scenes, so the 18 points of the first visit would still be there
    /// if entering did not reset them.
    /// </summary>
    [Fact]
    public void Every_entry_into_the_scene_starts_the_score_at_zero()
    {
        using var s = new QuestionScene();
        s.Press(Key.D3);
        s.Confirm();
        Assert.Equal(18, s.Score);

        s.Enter();
        Assert.Equal(0, s.Score);
        Assert.Equal(0, s.Sheet.curIndex);
        Assert.Null(s.Submit.choice);
        Assert.Equal(8, ButtonOption.buttonClicked.ListenerCount);   // the first visit's options listen no more
    }

    /// <summary>
    /// Covers the two ways out of play here: saving from the pause menu, which must record this
    /// scene and its clues, and the back button, which must leave time running in the lab.
    /// </summary>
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
        // Single both requires exactly one save file and returns its path.
        var save = Assert.Single(Directory.GetFiles(Path.Combine(s.Rt.DataPath, "loads"), "*.json"));
        var record = DataGameJson.Read(File.ReadAllText(save));
        Assert.Equal("Question", record.player.scene);
        Assert.Equal("神秘场景", SetLoad.DisplayName(record.player.scene));
        Assert.True(record.clues[12].isGet);
        s.Press(Key.Escape);   // the save screen's back
        s.Press(Key.Escape);   // resume
        Assert.Equal(1f, s.Rt.Time.Scale);

        // Stops time directly, without the pause menu, so only the back button can be what sets
        // the scale to 1 again.
        s.Rt.Time.Scale = 0f;
        s.Click("MainCanvas/ButtonBack");
        s.P.Step();
        Assert.Equal("Lab", s.Rt.Scenes.ActiveName);
        Assert.Equal(1f, s.Rt.Time.Scale);
    }

    // Every label shown in the scene, with its font size in window pixels.
    static List<(string Path, float Pixels)> ShownText(QuestionScene s)
    {
        var labels = new List<Label>();
        // Both canvases add to the same list. MainCanvas cannot be found in some states, such as
        // during a pause, hence the null check.
        foreach (var canvas in new[] { "QuestionCanvas", "MainCanvas" }) s.Find(canvas)?.GetComponentsInChildren(labels);
        float scale = Canvas.ScaleFor(s.Rt);
        // Labels that are switched off or have no text are left out, since the player does not see
        // them. Multiplying by the canvas scale turns the font size into window pixels.
        return labels.Where(l => l.IsActiveAndEnabled && l.PlainText.Length > 0).Select(l => (l.SceneObject.Path, l.FontSize * scale)).ToList();
    }

    /// <summary>
    /// Walks the scene through the states that bring up different text and collects the labels of
    /// each, then checks the sizes together. A new state with its own text needs its own Look call.
    /// </summary>
    [Fact]
    public void Every_text_of_the_deduction_is_at_least_20_px_at_1280x720_and_note_titles_16()
    {
        using var s = new QuestionScene(8, 12, 18, 19);
        s.Rt.Input.SetScreenSize(1280, 720);
        var seen = new List<(string Path, float Pixels)>();
        // Adds to seen instead of replacing it, because the notice, the acknowledgement and the
        // clue text appear at different times.
        void Look() { s.Rt.ApplyUiLayouts(); seen.AddRange(ShownText(s)); }

        Look();
        s.DragAndHold(s.Center(s.Entry("12")), s.Center(s.Box), touch: false);
        Look();   // the dragged note and its greyed copy
        s.P.MouseUp(s.Center(s.Box));
        s.Settle();
        // No option has been chosen yet, so this Enter brings up the notice. The next one, after
        // D3, brings up the acknowledgement.
        s.Press(Key.Enter);
        Look();   // the notice
        s.Press(Key.D3);
        s.Press(Key.Enter);
        Look();   // the acknowledgement
        s.AwaitNextQuestion();
        s.Click(s.Entry("18"));
        Look();   // the clue's text
        s.Click("QuestionCanvas/Notebook/ButtonBack");
        s.Sheet.LoadData("missing.csv");
        s.Sheet.Ask();
        Look();   // nothing to ask

        // Makes sure the passing states were really captured. Without this, a notice that never
        // appeared would have no label to measure and the size check would pass unnoticed.
        foreach (var path in new[] { "QuestionCanvas/QuestionArea/Feedback/Notice", "QuestionCanvas/QuestionArea/Feedback/Submitted/Plate/Text",
                     "QuestionCanvas/NotePanel/ClueList/NoteSlot/Text", "QuestionCanvas/Notebook/NotebookArea/Text (TMP)", "QuestionCanvas/QuestionArea/Question/TextQuestion" })
            Assert.Contains(seen, t => t.Path == path);
        // A note's title is a small one-line label on its entry: 16 px; everything else is body text.
        static bool NoteTitle(string path) => path.EndsWith("/Clue/Text (TMP)") || path.EndsWith("/NoteSlot/Text");
        // Gathers every label that is too small, without repeats, so one failure message lists
        // them all with their sizes.
        var small = seen.Where(t => t.Pixels < (NoteTitle(t.Path) ? 16f : 20f)).Select(t => $"{t.Path} {t.Pixels:0.#} px").Distinct().ToList();
        Assert.True(small.Count == 0, string.Join("; ", small));
    }
}
