using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Game;

static class LogAssert
{
    /// <summary>What a component throws the runtime logs with its exception; a scene missing parts may not get there.</summary>
    public static void AssertNothingThrew(this GameHarness game) =>
        Assert.DoesNotContain(game.LogSink.Messages(LogLevel.Error), m => m.Contains("Exception"));
}
