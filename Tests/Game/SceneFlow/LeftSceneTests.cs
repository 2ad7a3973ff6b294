using System.Runtime.CompilerServices;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.SceneFlow;

/// <summary>
/// A scene that has been left is garbage: nothing of the runtime or the game holds on to it, so the
/// window's collection at each scene change gives its memory back (the soak's memory stays flat).
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LeftSceneTests : IDisposable
{
    readonly GameHarness _game = new(shippedScenes: true);

    public void Dispose() => _game.Dispose();

    // Not inlined: the reference must not stay alive in a local of the test.
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference Visit(string scene, Action inside = null)
    {
        _game.LoadScene(scene);
        _game.Step(10);
        inside?.Invoke();
        return new WeakReference(_game.Runtime.Roots.First(r => !r.KeptAcrossScenes));
    }

    [Fact]
    public void EverySceneLeftIsCollected()
    {
        _game.WriteSave("0101_01_00_00", "Office");
        var left = new List<(string, WeakReference)>
        {
            // The load screen's slots listen to a process-wide notification while the title shows.
            ("Start", Visit("Start", () =>
            {
                _game.RunFor(0.6f);
                _game.Platform.Click(_game.ScreenPointOfWorld(_game.Find("fbutton2").Position));
                _game.Step(3);
                _game.Click(_game.Find("LoadGameCanvas/Panel/Saves/Content").GetComponent<ShowSaves>().ActiveItems[0]);   // selected: a raise
            })),
        };
        foreach (var scene in new[] { "Preface", "Office", "DataRoom", "Lab", "Question", "End", "Start" })
            left.Add((scene, Visit(scene)));
        _game.LoadScene("Office");
        _game.Step(2);
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Empty(left.Where(l => l.Item2.IsAlive).Select(l => l.Item1));
    }
}
