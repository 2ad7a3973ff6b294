using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Scenes;

/// <summary>
/// The Office from the spawn point to the data room's door: its four clue objects read, both
/// conversations overheard through the one device, a brush with 李姐's cone, and a save that a load
/// from the title brings back.
/// </summary>
public partial class PlaythroughTests
{
    void PlayOffice()
    {
        // Read the attendance terminal by the door once 李姐's sweep has gone past it, then back off
        // out of her reach.
        var attendance = new Vector2(-16.6f, 3.2f);
        var byTheDoor = new Vector2(-20.5f, 1.5f);
        WaitForSweepToPass("NpcLiJie", attendance);
        WalkTo(attendance.X, attendance.Y);
        Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonInteract"), 60), "the interact button did not show");
        Tap(Key.E); _p.Step(2);
        Assert.Equal(0f, Rt.Time.Scale);
        CloseDialogue();
        Assert.True(GameDataManager.Instance.Current.clues[3].isGet);
        WalkTo(byTheDoor.X, byTheDoor.Y);

        // The notebook lists it.
        Tap(Key.Tab); _p.Step(3);
        Assert.Contains(NotebookEntries(), e => e == "3");
        Tap(Key.Tab); _p.Step(3);
        Assert.False(Rt.Find("NotebookCanvas") != null, "the notebook did not close");
        Assert.Equal(1f, Rt.Time.Scale);

        // Slip up beside 李姐 behind her sweep, plant the device and get clear again.
        var besideLiJie = new Vector2(-13.8f, 0.5f);
        WaitForSweepToPass("NpcLiJie", besideLiJie);
        WalkTo(besideLiJie.X, besideLiJie.Y);
        Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonPlace"), 60), "the place button did not show");
        Tap(Key.Q); _p.Step(2);
        WalkTo(byTheDoor.X, byTheDoor.Y);
        // It reports after 3 to 8 seconds of real time; then listen to the whole conversation.
        Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonBug"), 60 * 9), "the device never reported");
        Tap(Key.F); _p.Step(2);
        CloseDialogue();
        Assert.True(GameDataManager.Instance.Current.clues[6].isGet);
        // Back beside her the control offers to take the device back.
        WaitForSweepToPass("NpcLiJie", besideLiJie);
        WalkTo(besideLiJie.X, besideLiJie.Y);
        Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonPlace"), 60), "the recover control did not show");
        Assert.Equal("回收窃听器", Rt.Find("MainCanvas/ButtonPlace/Text (TMP)").GetComponent<Label>().Text);
        Tap(Key.Q); _p.Step(2);
        WalkTo(byTheDoor.X, byTheDoor.Y);
        Assert.Equal(1, Rt.Find("MainCanvas/ButtonPlace").GetComponent<ButtonPlace>().bugCount);

        // Step into her reach and wait: her sweep comes round and sends the detective back.
        var spawn = Rt.Find("SpawnPoint").Position;
        Func<bool> caughtNow = () => Vector3.Distance(Player.Position, spawn) < 0.5f;
        Hold(Key.D);
        _p.RunUntil(() => caughtNow() || Player.Position.X > -15f, 240);
        Release(Key.D);
        bool caught = _p.RunUntil(caughtNow, 900);
        Assert.True(caught, "walking into the cone did not send the detective back");
        _p.Step(20);

        // The rest of the room, each while the sweeps look away: the printer, the minutes, her desk.
        ReadAt("Printer", 1);
        ReadAt("Minutes", 4);
        ReadAt("SuDesk", 0);

        // The device, back in hand, goes on 小陈 for the room's other conversation.
        Sneak(m => m.TargetNamed("NpcXiaoChen"));
        Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonPlace"), 10), "the place control did not show next to 小陈");
        Assert.Equal("放置窃听器", Rt.Find("MainCanvas/ButtonPlace/Text (TMP)").GetComponent<Label>().Text);
        Tap(Key.Q); _p.Step(2);
        Sneak(m => m.Haven());
        Assert.True(_p.RunUntil(() => ButtonShown("MainCanvas/ButtonBug"), 60 * 9), "the device on 小陈 never reported");
        Tap(Key.F); _p.Step(2);
        Assert.Equal(0f, Rt.Time.Scale);
        CloseDialogue();
        Assert.All(OfficeClues, c => Assert.True(GameDataManager.Instance.IsClueObtained(c), $"clue {c} was not obtained"));

        // Save where we wait, go home and load: the Office again, where we stood, every flag back.
        SaveGoHomeAndLoad("办公室", "Office");
        Tap(Key.Tab); _p.Step(3);
        Assert.Equal(OfficeClues.Select(c => c.ToString()).Order(), NotebookEntries().Order());
        Tap(Key.Tab); _p.Step(3);
        Assert.Equal(1f, Rt.Time.Scale);
        Assert.Empty(_p.LogSink.Messages(LogLevel.Error));

        Sneak(m => m.Targets.First(t => t.Name.StartsWith("the forward exit")));
        Assert.True(_p.RunUntil(() => Rt.Scenes.ActiveName == "DataRoom", 60 * 5), "the office's forward exit did not lead to the data room");
        ReleaseKeys();
    }
}
