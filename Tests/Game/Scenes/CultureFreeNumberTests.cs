using System.Globalization;
using System.Text.RegularExpressions;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Scenes;

/// <summary>Numbers in log lines and notices read the same on every machine, a German one included.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CultureFreeNumberTests
{
    [Fact]
    public void UnderAGermanCultureNumbersKeepTheirPoint()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var game = new GameHarness(shippedScenes: true);
            game.LoadScene("Start");
            game.Step(30);
            game.Find("ButtonDetector").GetComponent<SceneObjectButtonDetector>().SetClickCooldown(0.5f);
            Assert.True(game.Logged(LogLevel.Info, "点击冷却时间设置为: 0.5秒"));

            game.LoadScene("Office");
            game.HoldKey(Key.D, 30);
            game.Step(30);
            // A decimal comma between digits is the sign of a number formatted for the machine's culture.
            var commas = new Regex(@"\d,\d");
            Assert.DoesNotContain(game.LogSink.Entries, e => commas.IsMatch(e.Message));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
